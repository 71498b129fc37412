using System.Collections;
using BattleKit.Platform;
using KestroApi;

namespace BattleKit;

/// <summary>
/// Developer scene for the home map's modes without a backend: a player at the tenth castle below the clan
/// level, a boss beaten today, the current camp resting, an event scored by its boss's damage, and an event with a
/// score reward to collect.
/// </summary>
public sealed class ModesShowcase : Component
{
    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        StartRoutine(ShowcaseArrival.ArriveHome(Runtime, -1, SetUpPlayer));
        StartRoutine(BeatBossToday());
    }

    // Home's first daily reset clears the day's boss fights: the colossus is beaten after it.
    private static IEnumerator BeatBossToday()
    {
        while (HomeUI.instance is not { isLoad: true } || GameManager.instance is null)
        {
            yield return null;
        }
        GameManager.instance!.GetPlayerBoss(23).battle = 1;
    }

    private static void SetUpPlayer(PlayerData player)
    {
        player.userId = "100002";
        player.playerName = "Showcase";
        player.coin = 4200;
        player.diamond = 120;
        player.level = 4;
        player.arenaId = 9;
        player.playerArenas = [.. Enumerable.Range(0, 10).Select(i => new PlayerArena(i) { level = i < 9 ? 1 : 0 })];
        player.campId = 3;
        var rest = new PlayerTime(CampUI.TimerName(3), CampUI.RestSeconds);
        rest.OnReset();
        player.playerTimes = [rest];
        player.playerBosses = [new PlayerBoss { bossId = 23, level = 3, battle = 1 }, new PlayerBoss { bossId = 38, level = 1 }];
        var now = ServerNow.Utc();
        player.playerEvents =
        [
            // The boss hoard, scored by the damage dealt to its shared boss, listed first.
            new PlayerEvent
            {
                eventId = 206, gameEventId = 5, gameEventType = GameEventType.All, runningNumber = 20261214,
                startDate = ApiUtils.TimeToString(now.AddDays(-1)), endDate = ApiUtils.TimeToString(now.AddDays(6)),
            },
            new PlayerEvent
            {
                eventId = 205, gameEventId = 0, gameEventType = GameEventType.All, score = 140, runningNumber = 20261214,
                startDate = ApiUtils.TimeToString(now.AddDays(-2)), endDate = ApiUtils.TimeToString(now.AddDays(5).AddHours(3)),
            },
            new PlayerEvent
            {
                eventId = 201, gameEventId = 1, gameEventType = GameEventType.All, battleNumber = 2,
                startDate = ApiUtils.TimeToString(now.AddDays(-1)), endDate = ApiUtils.TimeToString(now.AddDays(2)),
            },
        ];
    }
}
