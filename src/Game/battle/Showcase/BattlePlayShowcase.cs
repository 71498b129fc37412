using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer scene for playing a campaign battle from home: a player at the first castle with every tutorial done
/// and a fixed deck of the first castle's unit cards, then the home scene.
/// </summary>
public sealed class BattlePlayShowcase : Component
{
    /// <summary>Level of every card in the fixed deck.</summary>
    public int cardLevel = 3;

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
        player.arenaId = 0;
        player.campaignBattle = 0;
        player.playerArenas = [new PlayerArena(0)];
        player.playerChests = [];
        foreach (var type in Enum.GetValues<TutorialType>())
        {
            var tutorial = player.GetPlayerTutorial(type);
            tutorial.isDone = true;
            tutorial.isLock = false;
        }
        var deck = FixedDeck();
        player.playerCards = [.. deck.Select((id, i) => new PlayerCard { realId = i + 1, cardId = id, level = cardLevel, number = 1 })];
        player.deckCardId = 0;
        player.playerCardDecks = [new PlayerDeck { deckId = 0, cards = [.. deck] }];
    }

    /// <summary>The first castle's unit cards in their order, at most eight.</summary>
    public static IReadOnlyList<int> FixedDeck()
    {
        var cards = DataHolder.Cards()?.cards ?? [];
        return [.. DataHolder.Arena(0).cardIds
            .Where(id => id >= 0 && id < cards.Length && cards[id].isAvailable && cards[id].cardType == CardType.Unit)
            .Distinct()
            .Take(8)];
    }
}
