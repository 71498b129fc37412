using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer scene for the home screen without a backend: a player part-way through the campaign (three held
/// chests, one counting down, a badge, locked tabs), then the home scene, then one popup over it.
/// </summary>
public sealed class HomeShowcase : Component
{
    /// <summary>"" for home alone, or "chest", "opening", "castle", "message", "season", "ranking".</summary>
    public string popup = "";

    /// <summary>Frames after home appears before the popup opens.</summary>
    public int popupAfterFrames = 20;

    /// <summary>The language position to show, or -1 for the one chosen at start.</summary>
    public int language = -1;

    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return ShowcaseArrival.ArriveHome(Runtime, language, SetUpPlayer,
            () => DeviceServices.For(Runtime).Store?.SetBool(GameManager.NotificationKeyPrefix + NotificationType.Card, true));
        var game = GameManager.instance!;
        for (var i = 0; i < popupAfterFrames; i++)
        {
            yield return null;
        }
        var ui = UIManager.instance;
        var player = game.myPlayer;
        switch (popup)
        {
            case "chest":
                ui?.OnChestInfoPanel(player.playerChests[0]);
                break;
            case "castle":
                ui?.OnArenaInfoPanel(1);
                break;
            case "message":
                ui?.OnMessagePopup(166);
                break;
            case "season":
                ui?.OnTrophyInfoPanel();
                break;
            case "ranking":
                // Without a backend the board comes from the cache, filled with sample players.
                var board = RankBoards.Name(LeaderBoardType.Trophy, game.dataConfiguration.seasonId);
                game.SetLeaderBoardItems(RankBoards.Key(board, true), SampleBoard());
                ui?.OnRankPanel(LeaderBoardType.Trophy, game.dataConfiguration.seasonId);
                break;
            case "opening":
                game.OpenChest(player.playerChests[2]);
                for (var i = 0; i < 80; i++)
                {
                    yield return null;
                }
                ui?.chestOpeningPanel?.GetComponent<ChestOpeningPanel>()?.OnClick();
                break;
        }
    }

    private static List<Kestro.Models.Users.LeaderBoardItem> SampleBoard()
    {
        string[] names = ["Aurora", "Brennan", "Cassius", "Delphine", "Evander", "Freya", "Gideon"];
        return [.. names.Select((name, i) => new Kestro.Models.Users.LeaderBoardItem
        {
            rank = i + 1,
            score = 2400 - (i * 170),
            user_id = (200001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
            fullname = name,
            player_info = new PlayerInfo { userId = (200001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), fullname = name, avatar = (i % 6).ToString(System.Globalization.CultureInfo.InvariantCulture), title = "Knight", level = 12 - i }.ToJson(),
        })];
    }

    private static void SetUpPlayer(PlayerData player)
    {
        player.userId = "100001";
        player.playerName = "Showcase";
        player.coin = 1250;
        player.diamond = 48;
        player.level = 2;
        player.exp = 30;
        player.arenaId = 2;
        player.chestOpen = 3;
        player.playerArenas = [new PlayerArena(0) { level = 1 }, new PlayerArena(1), new PlayerArena(2)];
        player.playerArenas[1].hp = [40, 100, 100, 100];
        player.playerArenas[2].hp = [80, 100, 100, 100];
        var running = new PlayerTime("Chest1", 3 * 3600);
        running.OnReset();
        player.playerChests =
        [
            new PlayerChest { realId = 1, chestId = 3, arena = 2, state = ChestState.Opening, time = running },
            new PlayerChest { realId = 2, chestId = 1, arena = 1, state = ChestState.Locked, time = new PlayerTime("Chest2", 1800) },
            new PlayerChest { realId = 3, chestId = 2, arena = 2, state = ChestState.Open, time = new PlayerTime("Chest3", 0) },
        ];
    }
}
