using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The home map's modes in the window at 1280x720, reached with the window system's mouse from home: the
/// buildings and, at the map's far end, the tower locked; the boss popup counting down; the events tab, an event's
/// rewards.
/// </summary>
public sealed class ModesWindowTests
{
    [Fact]
    public async Task The_mode_buildings_the_locked_tower_the_boss_countdown_the_events_tab_and_the_rewards_popup_are_reached_by_mouse()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var script = folder.File("steps.txt");
        File.WriteAllLines(script, new[]
        {
            "wait Canvas/Map/Viewport/Castles/Boss/BG",
            "frames 40",
            "drag 200 300 1100 300",
            "frames 60",
            "shot {dir}/buildings.png",
            // The far end of the map: the clan-war tower, grey below the clan level.
            "drag 1100 300 100 300",
            "frames 30",
            "drag 1100 300 100 300",
            "frames 60",
            "shot {dir}/locked.png",
            "drag 200 300 1100 300",
            "frames 30",
            "drag 200 300 1100 300",
            "frames 60",
            "click Canvas/Map/Viewport/Castles/Boss/BG",
            "wait BossInfoPanel/Close",
            "frames 60",
            "shot {dir}/boss.png",
            "click BossInfoPanel/Close",
            "gone BossInfoPanel",
            "click Canvas/Tabs/Events",
            "wait EventPanel/TopBar/Close",
            "frames 40",
            "shot {dir}/events.png",
            "click EventPanel/Rows/Viewport/Content/EventUI/Rewards",
            "wait EventRewardPanel/Close",
            "frames 60",
            "shot {dir}/rewards.png",
        }.Select(s => s.Replace("{dir}", folder.Path, StringComparison.Ordinal)));
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--scene", "ModesShowcase", "--frames", "60000", "--drive", script]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);

        foreach (var shot in new[] { "buildings", "locked", "boss", "events", "rewards" })
        {
            var picture = Picture.Load(folder.File(shot + ".png"));
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.InkShare(340, 80, 600, 120) > 0.01, $"{shot}: nothing written at the top");
        }
        var boss = Picture.Load(folder.File("boss.png"));
        var events = Picture.Load(folder.File("events.png"));
        Assert.NotEqual(boss.Region(200, 200, 800, 300), events.Region(200, 200, 800, 300));
        // The far end of the map is not its start.
        Assert.NotEqual(Picture.Load(folder.File("buildings.png")).Region(0, 100, 1280, 380), Picture.Load(folder.File("locked.png")).Region(0, 100, 1280, 380));
        var dir = Environment.GetEnvironmentVariable("BATTLEKIT_SHOTS");
        if (!string.IsNullOrEmpty(dir))
        {
            foreach (var shot in new[] { "buildings", "locked", "boss", "events", "rewards" })
            {
                File.Copy(folder.File(shot + ".png"), Path.Combine(dir, "modes-" + shot + ".png"), overwrite: true);
            }
        }
    }
}
