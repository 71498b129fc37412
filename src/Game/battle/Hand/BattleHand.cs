/*
 * Turns a deck into tiles and shows the part of it that HandCycle has dealt. The cycle works on
 * positions in items, not on card ids: its Row lists the tiles in the hand from left to right and
 * nextCardId the one in the preview. Load builds all the tiles and deals, SpawnCard advances the
 * cycle after a deployment, and both end in Layout, which brings the screen in line with the
 * cycle. Until the first Load the cycle is null, and Update, Layout and SpawnCard do nothing.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The battle hand: four card tiles and the preview of the next card, built from the player's current deck.
/// Keys 1 to 4 press tile 1 to 4 at the pointer and release it on key-up, like the mouse.
/// </summary>
public sealed class BattleHand : UIPanel, IBattleHand, IPanelLoad
{
    private const float TileWidth = 120;
    private const float TileHeight = 150;
    public const float RowY = -280;

    private static Vector2 TileSize => new(TileWidth, TileHeight);

    [NotSceneField] public HandCycle? cycle;
    /// <summary>
    /// A tile's place here equals its index field, and the cycle refers to tiles by that place, so
    /// reordering or removing one breaks the hand. Played tiles are hidden, not removed.
    /// </summary>
    [NotSceneField] public List<HandTile> items = [];
    public Image? nextCard;
    public Label? nextCardName;

    /// <summary>
    /// Builds the hand from the player's current deck, or in a clan-war attack from the attack deck chosen for it
    /// (no deck, no tiles).
    /// </summary>
    public void Load()
    {
        // Stays empty without a game manager, which leads to a hand with no tiles.
        var cards = new List<PlayerCard>();
        if (GameManager.instance is { } game)
        {
            var clanWarAttack = LevelEditor.instance is { arenaType: ArenaType.ClanWar } && game.trophyType == TrophyType.Prepare_Attack;
            var deck = clanWarAttack ? game.GetPlayerClanWarAttackCardDeck(game.currentClanWarDeckId) : game.GetPlayerCardDeck();
            foreach (var id in deck.cards)
            {
                // Drops ids outside the card table and cards that are not available, so a tile's
                // index counts the cards kept and can differ from the place in the deck.
                if (DataHolder.Cards() is { } table && id >= 0 && id < table.cards.Length && table.cards[id].isAvailable)
                {
                    // A deck card the player has no record of still gets a tile, with the default
                    // values of PlayerCard for the rest, its level included.
                    cards.Add(game.GetPlayerCard(id) ?? new PlayerCard { cardId = id });
                }
            }
        }
        Load(cards);
    }

    /// <summary>One tile per card, in deck order; four are dealt, the rest wait behind the preview.</summary>
    public void Load(IReadOnlyList<PlayerCard> cards)
    {
        // A second Load starts over: old tiles left in place would carry indices that no longer
        // match the new cycle.
        foreach (var tile in items)
        {
            Runtime.Destroy(tile.GameObject);
        }
        items.Clear();
        for (var i = 0; i < cards.Count; i++)
        {
            items.Add(MakeTile(i, cards[i]));
        }
        // Dealt by count alone, so it has to match the number of tiles just made; Layout below
        // reads the result.
        cycle = HandCycle.Deal(cards.Count, Runtime.Random, GameManager.instance);
        // Built on the first Load only and reused by later ones, as Layout refills its picture and
        // name. The slot is 84 by 105, 0.7 of a tile, and the icon 74 by 75.
        if (nextCard is null)
        {
            var slot = UiFactory.CreateImage(Transform, "NextCard", TileSize * 0.7f, new Color(0.08f, 0.1f, 0.16f, 0.85f), position: new Vector2(-560, RowY));
            slot.RaycastTarget = false;
            nextCard = UiFactory.CreateImage(slot.Transform, "Icon", TileSize * 0.7f - new Vector2(10, 30), sprite: null, position: new Vector2(0, 8));
            nextCard.PreserveAspect = true;
            nextCard.RaycastTarget = false;
            nextCardName = UiFactory.CreateLabel(slot.Transform, "Name", "", new Vector2(84, 22), 13, position: new Vector2(0, -40));
            nextCardName.RaycastTarget = false;
            nextCardName.ShrinkToFit(8);
        }
        Layout();
    }

    /// <summary>
    /// Gives the lowest cost among the tiles in the hand: costs 3, 5, 4 and 2 give 2, while a
    /// cheaper card still waiting is ignored. A destroyed tile among them gives 0, checked first so
    /// that its cost is not read; no visible tile gives 100.
    /// </summary>
    public float GetMinMana()
    {
        var shown = items.Where((t, i) => cycle?.IsVisible(i) ?? false).ToList();
        if (shown.Any(t => !t.IsAlive()))
        {
            return 0;
        }
        return shown.Count == 0 ? 100 : shown.Min(t => t.cardMana);
    }

    /// <summary>Tiles the guide walks through at most.</summary>
    public const int GuidedTiles = 3;

    /// <summary>Mana each guided card adds when the guide gives mana.</summary>
    public const float GuideMana = 5;

    /// <summary>The first battle's guide: one visible tile after another may be dragged, pointed at by the guide hand.</summary>
    public void StartTutorial(bool isMana) => StartRoutine(Tutorial(isMana));

    private System.Collections.IEnumerator Tutorial(bool isMana)
    {
        // Locks the whole hand, so that only the tile being guided can be dragged.
        foreach (var tile in items)
        {
            tile.isDragable = false;
        }
        yield return new WaitForSeconds(1);
        var covered = 0;
        // Walks a copy, because the routine pauses between tiles and a Load in the meantime would
        // change items and break the enumeration.
        foreach (var tile in items.ToList())
        {
            if (covered >= GuidedTiles)
            {
                break;
            }
            // Checked when the loop gets here, not at the start, so a card dealt during the guide
            // can count as one of the three and a hidden one is passed over without counting.
            if (!tile.IsAlive() || !tile.GameObject.ActiveSelf)
            {
                continue;
            }
            covered++;
            tile.OnGuide();
            tile.isDragable = true;
            // The drag hides the guide hand.
            while (tile.IsAlive() && tile.hand.IsAlive() && tile.hand.ActiveSelf)
            {
                yield return Wait.EndOfFrame;
            }
            yield return new WaitForSeconds(1);
            // Locked again before the next tile opens. With isMana the side then gains 5, up to 15
            // over three tiles.
            tile.isDragable = false;
            if (isMana && BattleManager.instance?.GetTeam(1) is { } team)
            {
                team.mana += GuideMana;
            }
        }
        // Reads the current items, not the copy, so tiles made by a Load during the guide are
        // unlocked as well.
        foreach (var tile in items)
        {
            tile.isDragable = true;
        }
        yield return new WaitForSeconds(5);
        // The Intro step is ended before CheckTutorial runs, so the check comes after that step is
        // closed; without a tutorial or game manager the guide simply stops here.
        if (GameSeams.Tutorial is { } tutorial && GameManager.instance is { } game)
        {
            (tutorial as ITutorialStepEnd)?.EndStep(game.myPlayer.GetPlayerTutorial(TutorialType.Intro));
            tutorial.CheckTutorial();
        }
    }

    /// <summary>After a paid deployment the previewed card takes the played tile's slot.</summary>
    public void SpawnCard(HandTile played)
    {
        // The cycle changes only its indices; the tiles on screen follow with the Layout call.
        cycle?.SpawnCard(played.index);
        Layout();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        // Row.Count also bounds the loop, since a deck of fewer than four cards fills fewer slots.
        for (var n = 0; n < HandCycle.HandSize && cycle is not null && n < cycle.Row.Count; n++)
        {
            // Keys follow the slots on screen, not the deck order: with a Row of 5, 1, 2, 3 the
            // key 1 drives items[5].
            var tile = items[cycle.Row[n]];
            var key = Key.D1 + n;
            if (input.WasKeyPressed(key))
            {
                tile.StartDrag(input.PointerPosition);
            }
            else if (input.WasKeyReleased(key))
            {
                tile.EndDrag(input.PointerPosition);
            }
        }
    }

    private void Layout()
    {
        if (cycle is null)
        {
            return;
        }
        for (var i = 0; i < items.Count; i++)
        {
            items[i].GameObject.SetActive(cycle.IsVisible(i));
        }
        for (var slot = 0; slot < cycle.Row.Count; slot++)
        {
            // Slots are 136 apart, the tile width plus a gap of 16, so the four stand at x -390,
            // -254, -118 and 18. Hidden tiles keep their old position until they are dealt again.
            items[cycle.Row[slot]].GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-390 + slot * (TileSize.X + 16), RowY);
        }
        // The preview slot is the icon's parent: hidden with four cards or fewer.
        var hasNext = cycle.nextCardId >= 0;
        // The null-forgiving marks rest on the order in Load, which builds the preview before it
        // calls Layout.
        nextCard!.Transform.Parent!.GameObject.SetActive(hasNext);
        if (hasNext)
        {
            // Despite its name nextCardId is a position in items, so the tile has to be asked for
            // the real card id.
            var next = items[cycle.nextCardId].cardId;
            nextCard.Sprite = Icon(next);
            nextCardName!.Text = ShownName.Of(DataHolder.Card(next).languageItem);
        }
    }

    private HandTile MakeTile(int index, PlayerCard card)
    {
        var row = DataHolder.Card(card.cardId);
        var back = UiFactory.CreateImage(Transform, "Card" + (index + 1), TileSize, new Color(0.26f, 0.34f, 0.5f), CollectionLook.Frame("CardBackground", row.rareType));
        // A sprite is multiplied by the image's colour, so the blue, meant for a tile without a
        // background sprite, is reset to white.
        if (back.Sprite is not null)
        {
            back.Color = Color.White;
        }
        var tile = back.GameObject.AddComponent<HandTile>();
        tile.panel = this;
        // Must be the position the tile gets in items, since SpawnCard passes it to the cycle.
        tile.index = index;
        tile.cardId = card.cardId;
        tile.level = card.level;
        var icon = UiFactory.CreateImage(back.Transform, "Icon", TileSize - new Vector2(14, 44), sprite: Icon(card.cardId), position: new Vector2(0, 14));
        icon.PreserveAspect = true;
        // Icon, labels, badge and overlays let the pointer through, so a press anywhere on the
        // tile reaches the background, which carries the HandTile.
        icon.RaycastTarget = false;
        tile.icon = icon;
        if (CollectionLook.Frame("CardFrame", row.rareType) is { } frameSprite)
        {
            UiFactory.CreateImage(back.Transform, "Frame", TileSize, sprite: frameSprite).RaycastTarget = false;
        }
        tile.cardName = UiFactory.CreateLabel(back.Transform, "Name", ShownName.Of(row.languageItem), new Vector2(TileWidth - 10, 22), 15, position: new Vector2(0, -TileHeight / 2 + 18));
        tile.cardName.ShrinkToFit(8);
        var badge = UiFactory.CreateImage(back.Transform, "Mana", new Vector2(34, 34), new Color(0.23f, 0.44f, 0.85f), position: new Vector2(-TileWidth / 2 + 18, TileHeight / 2 - 18));
        badge.RaycastTarget = false;
        tile.manaText = UiFactory.CreateLabel(badge.Transform, "Text", row.mana.ToString(System.Globalization.CultureInfo.CurrentCulture), new Vector2(34, 34), 20);
        var progress = UiFactory.CreateImage(back.Transform, "Progress", TileSize, new Color(0, 0, 0, 0.55f));
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Vertical;
        progress.RaycastTarget = false;
        tile.progress = progress;
        // The guide hand of the first battle: a bright frame over the tile, hidden until the guide points here.
        var guide = UiFactory.CreateImage(back.Transform, "Hand", TileSize + new Vector2(12, 12), new Color(1f, 0.92f, 0.4f, 0.45f));
        guide.RaycastTarget = false;
        guide.GameObject.SetActive(false);
        tile.hand = guide.GameObject;
        tile.cardName.RaycastTarget = false;
        tile.manaText.RaycastTarget = false;
        return tile;
    }

    /// <summary>
    /// The asset manager's icon goes first; the collection's icon stands in when there is no
    /// manager or it has none, and the result may still be null.
    /// </summary>
    private static Sprite? Icon(int cardId) => AssetManager.instance?.GetCardIcon(cardId) ?? CollectionLook.CardIcon(cardId);
}
