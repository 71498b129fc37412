using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer scene for playing a campaign battle from home: a player at the first castle (or, by the scene's values,
/// at a later castle part-way through its stages) with every tutorial done and a fixed deck of the first castle's
/// unit cards, then the home scene.
/// </summary>
public sealed class BattlePlayShowcase : Component
{
    /// <summary>Level of every card in the fixed deck.</summary>
    public int cardLevel = 3;

    /// <summary>The player's current castle; the ones before it are won.</summary>
    public int arenaId;

    /// <summary>What stands of the current castle on Easy (100 a fresh one; 40 is its seventh stage).</summary>
    public int castleHp = 100;

    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return ShowcaseArrival.ArriveHome(Runtime, -1, SetUpPlayer);
    }

    private void SetUpPlayer(PlayerData player)
    {
        player.userId = "100002";
        player.playerName = "Player";
        player.coin = 500;
        player.diamond = 20;
        player.level = 1;
        player.arenaId = arenaId;
        player.campaignBattle = 0;
        player.playerArenas = [.. Enumerable.Range(0, arenaId + 1).Select(id =>
        {
            var arena = new PlayerArena(id);
            if (id < arenaId)
            {
                arena.level = 1;
                arena.hp[0] = 0;
            }
            else
            {
                arena.hp[0] = castleHp;
            }
            return arena;
        })];
        player.playerChests = [];
        foreach (var type in Enum.GetValues<TutorialType>())
        {
            var tutorial = player.GetPlayerTutorial(type);
            tutorial.isDone = true;
            tutorial.isLock = false;
        }
        var deck = FixedDeck(arenaId);
        player.playerCards = [.. deck.Select((id, i) => new PlayerCard { realId = i + 1, cardId = id, level = cardLevel, number = 1 })];
        player.deckCardId = 0;
        player.playerCardDecks = [new PlayerDeck { deckId = 0, cards = [.. deck] }];
    }

    /// <summary>The first castle's unit cards in their order, at most eight.</summary>
    public static IReadOnlyList<int> FixedDeck() => FixedDeck(0);

    /// <summary>The unit cards of the castles up to <paramref name="throughArena"/> in their order, at most eight.</summary>
    public static IReadOnlyList<int> FixedDeck(int throughArena)
    {
        var cards = DataHolder.Cards()?.cards ?? [];
        return [.. Enumerable.Range(0, throughArena + 1).SelectMany(a => DataHolder.Arena(a).cardIds)
            .Where(id => id >= 0 && id < cards.Length && cards[id].isAvailable && cards[id].cardType == CardType.Unit)
            .Distinct()
            .Take(8)];
    }
}
