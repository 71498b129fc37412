using KestroApi;

namespace BattleKit;

/// <summary>The season window of the ladder, always against the server's clock.</summary>
public static class TrophySeason
{
    public const int DailyFreeMatches = 10;

    public static bool NotStarted(DataConfiguration config, DateTime now) => ApiUtils.StringToTime(config.startSeason) - now > TimeSpan.Zero;

    public static bool Ended(DataConfiguration config, DateTime now) => ApiUtils.StringToTime(config.endSeason) - now < TimeSpan.Zero;

    /// <summary>The ladder opens from the fourth stage of the third arena.</summary>
    public static bool Unlocked(GameManager game) =>
        game.myPlayer.arenaId > 2 || (game.myPlayer.arenaId == 2 && game.GetCurrentArenaStage() > 3);

    /// <summary>Days, hours, minutes and seconds, two digits each.</summary>
    public static string Countdown(TimeSpan span)
    {
        if (span < TimeSpan.Zero)
        {
            span = TimeSpan.Zero;
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}:{3:D2}",
            (int)span.TotalDays, span.Hours, span.Minutes, span.Seconds);
    }

    /// <summary>Marks both views of the season board for a fresh fetch (a ladder battle changes the scores).</summary>
    public static void MarkBoardReload(GameManager game)
    {
        var board = RankBoards.Name(LeaderBoardType.Trophy, game.dataConfiguration.seasonId);
        game.SetLeaderBoardReload(RankBoards.Key(board, true), true);
        game.SetLeaderBoardReload(RankBoards.Key(board, false), true);
    }
}
