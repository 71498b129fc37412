using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The ladder and the saga in the window at 1280x720, reached with the window system's mouse from home: the season
/// popup, the opponent list, the match history, the trophy road, the ranking and the saga popup. The screenshots
/// stay in the test's folder.
/// </summary>
public sealed class LadderWindowTests
{
    [Fact]
    public async Task From_home_the_mouse_reaches_the_season_popup_its_lists_the_trophy_road_the_ranking_and_the_saga_popup()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        string[] back(string panel) => [$"click {panel}/Close", $"gone {panel}", "wait TrophyInfoPanel/Close", "frames 40"];
        string[] steps =
        [
            "wait Canvas/Map/Viewport/Castles/Ladder/BG",
            "frames 30",
            // The map to its left end, where the ladder and the saga stand.
            "drag 200 250 1200 250",
            "frames 40",
            "shot {dir}/home.png",
            "click Canvas/Map/Viewport/Castles/Ladder/BG",
            "wait TrophyInfoPanel/Close",
            "frames 40",
            "shot {dir}/season.png",
            "click TrophyInfoPanel/Battle",
            "wait TrophyPanel/Close",
            "gone TrophyPanel/Rows/Loading",
            "frames 60",
            "shot {dir}/opponents.png",
            .. back("TrophyPanel"),
            "click TrophyInfoPanel/History",
            "wait TrophyHistoryPanel/Close",
            "gone TrophyHistoryPanel/Rows/Loading",
            "frames 60",
            "shot {dir}/history.png",
            .. back("TrophyHistoryPanel"),
            "click TrophyInfoPanel/BG/Road",
            "wait TrophyRewardPanel/Close",
            "frames 60",
            "shot {dir}/road.png",
            .. back("TrophyRewardPanel"),
            "click TrophyInfoPanel/Ranking",
            "wait RankPanel/Close",
            "frames 60",
            "shot {dir}/ranking.png",
            .. back("RankPanel"),
            "click TrophyInfoPanel/Close",
            "gone TrophyInfoPanel",
            "frames 30",
            "click Canvas/Map/Viewport/Castles/Saga/BG",
            "wait SagaInfoPanel/Close",
            "frames 40",
            "shot {dir}/saga.png",
        ];
        var script = folder.File("ladder-steps.txt");
        File.WriteAllLines(script, steps.Select(s => s.Replace("{dir}", folder.Path, StringComparison.Ordinal)));
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--scene", "HomeShowcaseLadder", "--frames", "60000", "--drive", script]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);

        var names = new[] { "home", "season", "opponents", "history", "road", "ranking", "saga" };
        var shots = names.ToDictionary(n => n, n => Picture.Load(folder.File(n + ".png")));
        foreach (var (name, picture) in shots)
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 50, name + " is not drawn");
        }
        // Each screen is another picture in the middle of the window, and none is a popup's empty frame.
        for (var i = 1; i < names.Length; i++)
        {
            Assert.NotEqual(shots[names[i - 1]].Region(240, 120, 800, 480), shots[names[i]].Region(240, 120, 800, 480));
            Assert.True(shots[names[i]].InkShare(240, 120, 800, 480) > 0.02, names[i] + " shows no text or icons");
        }
    }
}
