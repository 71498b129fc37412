using System.Collections;
using System.Globalization;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer scene for the ladder and the saga: a player at the seventh castle with a name, saga keys and ladder
/// wins, arriving home; the season's ranking is in the board cache (sample players), so it shows without a read.
/// Everything else is reached from home by the player's taps.
/// </summary>
public sealed class LadderShowcase : Component
{
    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return ShowcaseArrival.ArriveHome(Runtime, -1, SetUpPlayer, () =>
        {
            var game = GameManager.instance!;
            var board = RankBoards.Name(LeaderBoardType.Trophy, game.dataConfiguration.seasonId);
            game.SetLeaderBoardItems(RankBoards.Key(board, true), SampleBoard());
        });
    }

    private static List<Kestro.Models.Users.LeaderBoardItem> SampleBoard()
    {
        string[] names = ["Aurora", "Brennan", "Cassius", "Delphine", "Evander", "Freya", "Gideon"];
        return [.. names.Select((name, i) =>
        {
            var id = (200001 + i).ToString(CultureInfo.InvariantCulture);
            return new Kestro.Models.Users.LeaderBoardItem
            {
                rank = i + 1,
                score = 2400 - (i * 170),
                user_id = id,
                fullname = name,
                player_info = new PlayerInfo { userId = id, fullname = name, avatar = (i % 6).ToString(CultureInfo.InvariantCulture), title = "Knight", level = 12 - i }.ToJson(),
            };
        })];
    }

    private static void SetUpPlayer(PlayerData player)
    {
        player.playerName = "Showcase";
        player.coin = 4800;
        player.diamond = 120;
        player.level = 7;
        player.arenaId = 6;
        player.playerArenas = [.. Enumerable.Range(0, 7).Select(i => new PlayerArena(i) { level = i < 6 ? 9 : 1 })];
        player.playerSaga.level = [4, 2, 0, 0];
        player.playerItems.RemoveAll(i => i.itemId is 22 or 23);
        player.playerItems.Add(new PlayerItem { itemId = 22, number = 3, state = ItemState.New });
        player.playerItems.Add(new PlayerItem { itemId = 23, number = 1, state = ItemState.New });
        if (GameManager.instance is { } game)
        {
            var season = game.GetPlayerSeason(player);
            season.trophyWin = 46;
            season.trophy = 1520;
            season.todayTrophyMatch = 3;
        }
    }
}
