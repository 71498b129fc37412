using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer scene for the trade market: a player at arena 4 holding two Rare trade tokens, ten copies of a Rare
/// card others ask for and ten of two Rare cards to offer, arriving home. The market is reached by the Trade button.
/// </summary>
public sealed class TradeShowcase : Component
{
    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return ShowcaseArrival.ArriveHome(Runtime, -1, SetUpPlayer);
    }

    private static void SetUpPlayer(PlayerData player)
    {
        player.playerName = "Showcase";
        player.level = 9;
        player.arenaId = 4;
        player.playerArenas = [.. Enumerable.Range(0, 5).Select(i => new PlayerArena(i) { level = i < 4 ? 9 : 1 })];
        foreach (var (id, number) in new[] { (4, 10), (15, 10), (16, 10) })
        {
            player.playerCards.RemoveAll(c => c.cardId == id);
            player.playerCards.Add(new PlayerCard { cardId = id, number = number, level = 3, state = ItemState.Have });
        }
        player.playerItems.RemoveAll(i => i.itemId is >= 49 and <= 53);
        player.playerItems.Add(new PlayerItem { itemId = 50, number = 2, state = ItemState.Have });
    }
}
