using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The home map's modes in the window at 1280x720, reached with the window system's mouse from home: the
/// buildings and, at the map's far end, the tower locked; the boss popup counting down; the events tab, an event's
/// rewards; an event battle scored by the damage dealt to its boss.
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

    /// <summary>
    /// The colossus hoard from the events tab: its battle starts once the player's mana is spent on the field, then
    /// shows the boss's health and the damage score in the corner beside the hand, over a background that fills the
    /// window.
    /// </summary>
    [Fact]
    public async Task An_event_battle_scored_by_damage_shows_its_boss_and_score_once_the_first_units_are_placed()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var script = folder.File("steps.txt");
        File.WriteAllLines(script, new[]
        {
            "wait Canvas/Map/Viewport/Castles/Boss/BG",
            "frames 40",
            "click Canvas/Tabs/Events",
            "wait EventPanel/TopBar/Close",
            "frames 30",
            "click EventPanel/Rows/Viewport/Content/EventUI/Battle",
            "wait EventBattleUI",
            "frames 120",
            // Two cards of 3 mana from the hand onto the player's half spend the 6 the battle starts with.
            "drag 250 640 380 380",
            "frames 30",
            "shot {dir}/placed.png",
            "drag 390 640 380 300",
            "wait EventBattleUI/Block/Damage",
            "frames 240",
            "shot {dir}/damage.png",
        }.Select(s => s.Replace("{dir}", folder.Path, StringComparison.Ordinal)));
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--scene", "ModesShowcase", "--frames", "60000", "--drive", script]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);

        var placed = Picture.Load(folder.File("placed.png"));
        var damage = Picture.Load(folder.File("damage.png"));
        Assert.Equal((1280, 720), (damage.Width, damage.Height));
        // Before the battle runs the corner shows the field; then the plate with the boss and the score.
        Assert.NotEqual(placed.Region(725, 560, 540, 150), damage.Region(725, 560, 540, 150));
        Assert.True(damage.InkShare(880, 570, 300, 40) > 0.01, "no boss name or health on the plate");
        // The battle's title and timer stay clear of the plate.
        Assert.Equal(placed.Region(540, 0, 200, 30), damage.Region(540, 0, 200, 30));
        // The event's background covers the field: no bare camera colour in the four corners of the field.
        foreach (var (x, y) in new[] { (40, 200), (1240, 200), (40, 500), (1240, 500) })
        {
            Assert.NotEqual(0x20303Au, damage.At(x, y));
        }
        var dir = Environment.GetEnvironmentVariable("BATTLEKIT_SHOTS");
        if (!string.IsNullOrEmpty(dir))
        {
            File.Copy(folder.File("damage.png"), Path.Combine(dir, "modes-event-damage.png"), overwrite: true);
        }
    }
}
