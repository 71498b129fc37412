/*
 * Runs a demo of one collection screen. Start launches Run, which passes SetUpPlayer to
 * ShowcaseArrival, waits for the home scene, then opens the screen named by show. SetUpPlayer
 * fills the player's cards and deck and SetUpItems adds items, emoticons and opponent units, with
 * ids taken from the loaded design tables.
 */
using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer scene for the collection screens without a backend: a player with a full deck and a row of other
/// cards, the home scene, then the deck tab or the card popup of a unit or a spell card.
/// </summary>
public sealed class CollectionShowcase : Component
{
    /// <summary>"deck", "unit", "spell", "items", "inventory", "codex", "wildcards", or "home" (nothing opened).</summary>
    public string show = "deck";

    /// <summary>The language position to show, or -1 for the one chosen at start.</summary>
    public int language = -1;

    /// <summary>
    /// The arrival changes scenes, and Run must outlive that to open its screen afterwards.
    /// </summary>
    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return ShowcaseArrival.ArriveHome(Runtime, language, SetUpPlayer);
        var game = GameManager.instance!;
        // Lets twenty frames pass in the home scene before a screen is opened on it.
        for (var i = 0; i < 20; i++)
        {
            yield return null;
        }
        var ui = UIManager.instance;
        // A value without a case, "home" included, opens nothing.
        switch (show)
        {
            case "deck":
                ui?.OnDeckCardPanel();
                break;
            case "unit":
                CardInfoPanel.Open(game.myPlayer.playerCards[0].cardId);
                break;
            case "items":
                ui?.OnDeckItemPanel();
                break;
            case "inventory":
                ui?.OnInventoryPanel();
                break;
            case "codex":
                ui?.OnWikipediaPanel();
                break;
            case "wildcards":
                // First throws when nothing matches, so this relies on SetUpItems having found an
                // available BlankCard item in the design data.
                var blank = game.myPlayer.playerItems.First(i => DataHolder.Item(i.itemId).itemType == ItemType.BlankCard);
                ui?.OnSelectCardPanel(blank, ActionType.BlankCard);
                break;
            case "spell":
                // Searches the whole card table, not the player's cards, so the popup may show a
                // card the player does not hold.
                if (Cards().FirstOrDefault(c => DataHolder.Unit(c.unitId).unitMovementType == UnitMovementType.Spell) is { } spell)
                {
                    CardInfoPanel.Open(spell.iD);
                }
                break;
        }
    }

    /// <summary>
    /// Evaluated afresh on each use, in id order; without a card table it is empty. Spells pass the
    /// filter too, as they are told apart by their unit row and not by cardType.
    /// </summary>
    private static IEnumerable<Card> Cards() =>
        Enumerable.Range(0, DataHolder.Cards()?.GetDataCount() ?? 0).Select(DataHolder.Card)
            .Where(c => c.isAvailable && c.cardType == CardType.Unit);

    private static void SetUpPlayer(PlayerData player)
    {
        player.userId = "100001";
        player.playerName = "Showcase";
        player.coin = 2400;
        player.diamond = 48;
        player.level = 2;
        player.arenaId = 2;
        var owned = Cards().Take(14).ToList();
        // Varies the cards by position: levels cycle 0 to 3, and every third card has 6 copies
        // instead of 1. Card 9, for example, is New at level 1 with 6 copies.
        player.playerCards = [.. owned.Select((c, i) => new PlayerCard
        {
            cardId = c.iD,
            level = i % 4,
            number = i % 3 == 0 ? 6 : 1,
            state = i == 9 ? ItemState.New : ItemState.Have,
        })];
        player.deckCardId = 0;
        // The deck takes the first eight owned cards, so it never names a card the player lacks,
        // and the New card at position 9 stays outside it.
        player.playerCardDecks = [new PlayerDeck(0) { cards = [.. owned.Take(8).Select(c => c.iD)] }];
        SetUpItems(player);
    }

    /// <summary>Seven stones (four in the item deck), every emoticon, and goods of each kind for the inventory.</summary>
    private static void SetUpItems(PlayerData player)
    {
        // The id is paired with its row before filtering, because afterwards the position in the
        // list no longer equals the id.
        var items = Enumerable.Range(0, DataHolder.Items()?.GetDataCount() ?? 0).Select(id => (Id: id, Row: DataHolder.Item(id))).Where(i => i.Row.isAvailable).ToList();
        var stones = items.Where(i => i.Row.itemType == ItemType.Stone).Take(7).ToList();
        // Stone 5 is the New one, at level 2 with a single copy, and lies outside the four-stone
        // deck below.
        player.playerItems = [.. stones.Select((s, k) => new PlayerItem { itemId = s.Id, level = k % 3, number = k % 2 == 0 ? 3 : 1, state = k == 5 ? ItemState.New : ItemState.Have })];
        player.deckItemId = 0;
        player.playerItemDecks = [new PlayerDeck(0) { cards = [.. stones.Take(4).Select(s => s.Id)] }];
        ItemType[] goods = [ItemType.Key, ItemType.Piece, ItemType.Token, ItemType.BlankCard, ItemType.FillCard, ItemType.FillItem, ItemType.BlankItem];
        // Appends to the list assigned above, so the stones must come first. Up to three Piece
        // items are added and one of each other type.
        foreach (var type in goods)
        {
            foreach (var (id, row) in items.Where(i => i.Row.itemType == type).Take(type == ItemType.Piece ? 3 : 1))
            {
                // A piece needing 10 gets 12, enough to meet its requirement with 2 left over;
                // other goods get 5.
                player.playerItems.Add(new PlayerItem { itemId = id, level = 0, number = type == ItemType.Piece ? row.requireNumber + 2 : 5, state = ItemState.Have });
            }
        }
        player.playerEmoticons = [.. Enumerable.Range(0, DataHolder.Emoticons()?.emoticons.Length ?? 0).Where(e => DataHolder.Emoticon(e).isAvailable).Take(20)];
        // Compares the enum by number, so renumbering the card races would change which cards are
        // picked. Availability is not checked here, unlike in Cards.
        player.opponentUnits = [.. Enumerable.Range(0, DataHolder.Cards()?.GetDataCount() ?? 0).Where(c => (int)DataHolder.Card(c).cardRaceType is >= 4 and <= 8).Take(3)];
    }
}
