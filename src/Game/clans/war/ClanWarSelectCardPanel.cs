/*
 * Lets the player edit one clan-war attack deck in place. Load builds a tile for each candidate
 * card and item, then ReLoad redraws the frames and tiles from the deck. Each add or remove
 * changes the deck's own id list first and calls ReLoad afterwards, so the deck is the source of
 * truth and the tiles' isSellected flags only mirror it. Nothing is saved until Accept or Close
 * runs, and Accept also ends in Close, which has the last word on incomplete decks.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The picker of one clan-war attack deck: the player's unit cards and cooldown-free stones as selectable tiles,
/// the deck's 8 cards and 5 items as frames. With enough cards (or items) for three whole decks, one another deck
/// holds is not offered. A card deck left incomplete is emptied when the picker closes.
/// </summary>
public sealed class ClanWarSelectCardPanel : UIPanel, IPanelLoad<int, CardFrameType>, ISelectCardPicker, ISelectCardDeck
{
    public const int CardLimit = 8;
    public const int ItemLimit = 5;

    public GameObject? cardtPanel;
    public GameObject? itemPanel;
    public List<Toggle?> toggles = [];
    public Transform? cardAnchor;
    public Transform? itemAnchor;
    public List<Button?> selectButtons = [];
    public GameObject? selectCardUITemplate;
    public GameObject? selectItemUITemplate;
    public List<CardFrameUI?> selectedCardFramUIs = [];
    public List<CardFrameUI?> selectedItemFramUIs = [];
    [NotSceneField] public List<TradeSelectCardUI> clanWarSelectCardUIs = [];
    [NotSceneField] public int deckIndex;
    [NotSceneField] public int currentTabClanWarSelectDeckId;
    public Button? closeButton;

    static GameManager? Game => GameManager.instance.OrNull();

    /// <summary>
    /// Looked up anew on each use, so it follows deckIndex; null while there is no GameManager.
    /// </summary>
    PlayerDeck? CardDeck => Game?.GetPlayerClanWarAttackCardDeck(deckIndex);

    PlayerDeck? ItemDeck => Game?.GetPlayerClanWarAttackItemDeck(deckIndex);

    protected override void Awake()
    {
        PickerWiring.WireTabs(toggles, OnToggle);
        if (selectButtons.Count > 0)
        {
            selectButtons[0]?.OnClick.AddListener(AcceptCardDeck);
        }
        if (selectButtons.Count > 1)
        {
            selectButtons[1]?.OnClick.AddListener(AcceptItemDeck);
        }
        closeButton?.OnClick.AddListener(Close);
    }

    public void Load(int index, CardFrameType type)
    {
        // Frames of both kinds share one removal handler, which tells them apart by the type in
        // the frame's data.
        PickerWiring.WireRemoval(selectedCardFramUIs.Concat(selectedItemFramUIs), RemoveFrameUI);
        deckIndex = index;
        if (Game is { } game)
        {
            foreach (var id in CandidateCards(game, index))
            {
                Tile(id, selectCardUITemplate, cardAnchor, CardFrameType.Card);
            }
            foreach (var id in CandidateItems(game, index))
            {
                Tile(id, selectItemUITemplate, itemAnchor, CardFrameType.Item);
            }
        }
        ReLoad();
        var tab = type == CardFrameType.Item ? 1 : 0;
        if (tab < toggles.Count && toggles[tab] is { } toggle)
        {
            toggle.IsOn = true;
        }
        // Called directly as well, so the right tab shows even when toggles has no entry for it;
        // if the toggle has already switched the tab, OnToggle returns early.
        OnToggle(tab);
    }

    void Tile(int id, GameObject? template, Transform? anchor, CardFrameType kind)
    {
        if (NewRow<TradeSelectCardUI>(template, "UI/TradeSelectCardUI", anchor) is { } tile)
        {
            tile.GameObject.SetActive(true);
            tile.Load(id, RequestCardType.ClanWarSelect, kind, null);
            clanWarSelectCardUIs.Add(tile);
        }
    }

    /// <summary>The owned unit cards, by rarity; with 24 or more, none another attack deck holds.</summary>
    public static List<int> CandidateCards(GameManager game, int deckIndex)
    {
        var ids = game.myPlayer.playerCards.Where(c => c != null && DataHolder.Card(c.cardId).cardType == CardType.Unit).Select(c => c.cardId).Distinct().ToList();
        // The threshold is 8 * 3 = 24. With 24 cards the two other decks can hold at most 16,
        // which leaves 8 for this one; with 23 nothing is filtered and decks may share cards.
        if (ids.Count >= CardLimit * ClanWarSettingDeckPanel.Decks)
        {
            // This deck's own cards are not counted as taken: they need tiles, because Remove only
            // acts on a card that a selected tile shows.
            var taken = (game.myPlayer.attackCardDecks ?? []).Where(d => d != null && d.deckId != deckIndex).SelectMany(d => d.cards).ToHashSet();
            ids.RemoveAll(taken.Contains);
        }
        // The sort is stable, so cards of equal rarity keep the order in which the player holds
        // them.
        return [.. ids.OrderBy(id => (int)DataHolder.Card(id).rareType)];
    }

    /// <summary>The owned stones without cooldown, by rarity; with 15 or more, none another attack deck holds.</summary>
    public static List<int> CandidateItems(GameManager game, int deckIndex)
    {
        var ids = game.myPlayer.playerItems.Where(i => i != null && DataHolder.Item(i.itemId) is { itemType: ItemType.Stone, coolDown: 0 })
            .Select(i => i.itemId).Distinct().ToList();
        // The same rule as for cards, with 5 * 3 = 15 as the threshold.
        if (ids.Count >= ItemLimit * ClanWarSettingDeckPanel.Decks)
        {
            var taken = (game.myPlayer.attackItemDecks ?? []).Where(d => d != null && d.deckId != deckIndex).SelectMany(d => d.cards).ToHashSet();
            ids.RemoveAll(taken.Contains);
        }
        return [.. ids.OrderBy(id => (int)DataHolder.Item(id).rareType)];
    }

    public void ReLoad()
    {
        // The selection flags must be settled before the tiles refresh their buttons.
        LoadDeck();
        foreach (var tile in clanWarSelectCardUIs)
        {
            tile.LoadButtons();
        }
    }

    void LoadDeck()
    {
        if (CardDeck is not { } cards || ItemDeck is not { } items)
        {
            return;
        }
        // Frames only ever sets the flag, so a card that has left the deck would stay selected
        // without this reset.
        foreach (var tile in clanWarSelectCardUIs)
        {
            tile.isSellected = false;
        }
        Frames(selectedCardFramUIs, cards.cards, CardFrameType.Card);
        Frames(selectedItemFramUIs, items.cards, CardFrameType.Item);
        // Cards need one id per frame, so with 8 frames a deck of 7 keeps the button off; a single
        // item is enough for the item button.
        ModeBuilding.SetUsable(selectButtons.Count > 0 ? selectButtons[0] : null, cards.cards.Count >= selectedCardFramUIs.Count);
        ModeBuilding.SetUsable(selectButtons.Count > 1 ? selectButtons[1] : null, items.cards.Count >= 1);
    }

    void Frames(List<CardFrameUI?> frames, List<int> ids, CardFrameType kind)
    {
        for (var i = 0; i < frames.Count; i++)
        {
            if (frames[i] is not { } frame || !frame.IsAlive())
            {
                continue;
            }
            // Ids fill the frames from the front: 5 ids in 8 frames show frames 0 to 4 and hide 5
            // to 7.
            var shown = i < ids.Count;
            frame.GameObject.SetActive(shown);
            if (shown)
            {
                frame.isLock = true;
                frame.Load(new CardFrameData(ids[i], kind, 1), AddType.None);
            }
        }
        // The kind is compared too, since a card and an item may have the same id number.
        foreach (var tile in clanWarSelectCardUIs.Where(t => t.cardFrameType == kind && ids.Contains(t.cardID)))
        {
            tile.isSellected = true;
        }
    }

    public void AddToDeck(TradeSelectCardUI tile)
    {
        var (deck, limit) = tile.cardFrameType == CardFrameType.Item ? (ItemDeck, ItemLimit) : (CardDeck, CardLimit);
        // A full deck or an id already in it leaves the deck unchanged; the view is refreshed
        // either way.
        if (deck is not null && deck.cards.Count < limit && !deck.cards.Contains(tile.cardID))
        {
            deck.cards.Add(tile.cardID);
        }
        ReLoad();
    }

    public void RemoveFromDeck(TradeSelectCardUI tile) => Remove(tile.cardID, tile.cardFrameType);

    void RemoveFrameUI(CardFrameUI frame)
    {
        if (frame.cardFrameData is { } data)
        {
            Remove(data.cardId, data.type);
        }
    }

    /// <summary>Only a card a selected tile shows leaves the deck.</summary>
    void Remove(int id, CardFrameType kind)
    {
        if (!clanWarSelectCardUIs.Any(t => t.isSellected && t.cardID == id && t.cardFrameType == kind))
        {
            return;
        }
        (kind == CardFrameType.Item ? ItemDeck : CardDeck)?.cards.Remove(id);
        ReLoad();
    }

    public void OnButtonPanel(TradeSelectCardUI tile)
    {
        foreach (var other in clanWarSelectCardUIs.Where(t => t != tile))
        {
            other.DeActive();
        }
        tile.OnActive();
    }

    public void OnToggle(int id)
    {
        // Skips only when the tab is unchanged and exactly one panel is showing. The index starts
        // at 0, so without the second test the first call for tab 0 would leave both panels as the
        // scene had them.
        if (id == currentTabClanWarSelectDeckId && (cardtPanel?.ActiveSelf ?? false) != (itemPanel?.ActiveSelf ?? false))
        {
            return;
        }
        currentTabClanWarSelectDeckId = id;
        if (id == 0)
        {
            ModeBuilding.Show(cardtPanel, true);
            ModeBuilding.Show(itemPanel, false);
        }
        else if (id == 1)
        {
            ModeBuilding.Show(cardtPanel, false);
            ModeBuilding.Show(itemPanel, true);
        }
    }

    public void AcceptCardDeck() => Accept();

    public void AcceptItemDeck() => Accept();

    /// <summary>
    /// Both accept buttons do the same: redraw this deck in the settings panel, save and close.
    /// Accepting items while the deck has 3 cards still empties the card deck, because Close
    /// applies its own check afterwards.
    /// </summary>
    void Accept()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        (UIManager.instance?.clanWarSettingDeckPanel.OrNull() as ClanWarSettingDeckPanel)?.LoadComboAttackDeck(deckIndex);
        Game?.SavePlayer();
        Close();
    }

    /// <summary>An incomplete card deck is emptied (an incomplete item deck stays), then the popup closes.</summary>
    public override void Close()
    {
        // Nothing is left to do with 8 cards and either no items or all 5. With 8 cards and 3
        // items the block runs, but it only saves and redraws.
        if (CardDeck is { } cards && ItemDeck is { } items && !(cards.cards.Count >= CardLimit && (items.cards.Count == 0 || items.cards.Count >= ItemLimit)))
        {
            if (cards.cards.Count < CardLimit)
            {
                cards.cards.Clear();
            }
            Game?.SavePlayer();
            (UIManager.instance?.clanWarSettingDeckPanel.OrNull() as ClanWarSettingDeckPanel)?.LoadComboAttackDeck(deckIndex);
        }
        base.Close();
    }
}
