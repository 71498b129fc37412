using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer scene for the collection screens without a backend: a player with a full deck and a row of other
/// cards, the home scene, then the deck tab or the card popup of a unit or a spell card.
/// </summary>
public sealed class CollectionShowcase : Component
{
    /// <summary>"deck", "unit" or "spell".</summary>
    public string show = "deck";

    /// <summary>The language position to show, or -1 for the one chosen at start.</summary>
    public int language = -1;

    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return ShowcaseArrival.ArriveHome(Runtime, language, SetUpPlayer);
        var game = GameManager.instance!;
        for (var i = 0; i < 20; i++)
        {
            yield return null;
        }
        var ui = UIManager.instance;
        switch (show)
        {
            case "deck":
                ui?.OnDeckCardPanel();
                break;
            case "unit":
                CardInfoPanel.Open(game.myPlayer.playerCards[0].cardId);
                break;
            case "spell":
                if (Cards().FirstOrDefault(c => DataHolder.Unit(c.unitId).unitMovementType == UnitMovementType.Spell) is { } spell)
                {
                    CardInfoPanel.Open(spell.iD);
                }
                break;
        }
    }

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
        player.playerCards = [.. owned.Select((c, i) => new PlayerCard
        {
            cardId = c.iD,
            level = i % 4,
            number = i % 3 == 0 ? 6 : 1,
            state = i == 9 ? ItemState.New : ItemState.Have,
        })];
        player.deckCardId = 0;
        player.playerCardDecks = [new PlayerDeck(0) { cards = [.. owned.Take(8).Select(c => c.iD)] }];
    }
}
