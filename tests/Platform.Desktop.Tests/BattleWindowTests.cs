using System.Globalization;
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// Battle scenes in the real window: the field is 171.70044 world units wide whatever the window's shape, with
/// the mode's background and both sides' castles and towers; a battle in progress draws its units and bars.
/// </summary>
public sealed class BattleWindowTests
{
    const float ViewWidth = 171.70044f;

    static async Task<Picture> Shot(TempFolder folder, string scene, string size, int frames, string name)
    {
        var shot = folder.File(name + ".png");
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File(name), "--scene", scene, "--size", size, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot],
            screen: "1600x1200");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);
        var keep = Environment.GetEnvironmentVariable("BATTLEKIT_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        }
        return Picture.Load(shot);
    }

    // The mean colour of a 5 × 5 patch around the screen point of a world point (camera at the origin).
    static (int R, int G, int B) World(Picture picture, float x, float y)
    {
        var ppu = picture.Width / ViewWidth;
        var sx = (int)MathF.Round((picture.Width / 2f) + (x * ppu));
        var sy = (int)MathF.Round((picture.Height / 2f) - (y * ppu));
        int r = 0, g = 0, b = 0;
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var c = picture.At(Math.Clamp(sx + dx, 0, picture.Width - 1), Math.Clamp(sy + dy, 0, picture.Height - 1));
                r += (int)(c >> 16) & 0xFF;
                g += (int)(c >> 8) & 0xFF;
                b += (int)c & 0xFF;
            }
        }
        return (r / 25, g / 25, b / 25);
    }

    static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    // Castles stand at x ±74 on y -6 (their picture's middle about 0.75), towers at x ±60 on y 8 and -22.
    static readonly (float X, float Y)[] Buildings = [(-74, 0.75f), (74, 0.75f), (-60, 12.2f), (60, 12.2f), (-60, -17.8f), (60, -17.8f)];

    [Fact]
    public async Task A_battle_scene_shows_the_whole_field_width_with_its_background_and_both_sides_buildings_at_two_window_sizes()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var wide = await Shot(folder, "Test", "1280x720", 40, "battle-1280x720");
        var square = await Shot(folder, "Test", "1024x768", 40, "battle-1024x768");
        Assert.Equal((1280, 720), (wide.Width, wide.Height));
        Assert.Equal((1024, 768), (square.Width, square.Height));

        foreach (var picture in new[] { wide, square })
        {
            // The background covers the field: no clear colour of the camera anywhere on it.
            Assert.True(picture.DistinctColours(0, 0, picture.Width, picture.Height) > 50, "the background is not drawn");
            foreach (var (x, y) in Buildings)
            {
                Assert.True(Distance(World(picture, x, y), World(picture, x, y + 22)) > 12, $"no building at ({x}, {y}) in the {picture.Width}x{picture.Height} shot");
            }
        }
        // The same world points show the same pictures in both windows: the view is equally wide in world units.
        var matching = Buildings.Count(p => Distance(World(wide, p.X, p.Y), World(square, p.X, p.Y)) < 48);
        Assert.True(matching >= 5, $"only {matching} of the buildings stand at the same place in both windows");
    }

    static bool Green((int R, int G, int B) c) => c.G > 150 && c.R < 110 && c.B < 110;

    static bool Red((int R, int G, int B) c) => c.R > 150 && c.G < 110 && c.B < 110;

    [Fact]
    public async Task A_battle_in_progress_shows_several_kinds_of_fighters_a_projectile_effects_and_health_bars()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var field = await Shot(folder, "Test", "1280x720", 40, "battle-empty");
        // The showcase fights by itself; the host takes its picture at the first frame holding all of these at once.
        using var run = await PlayRun.RunAsync(folder, ["--scene", "BattleShowcase"], TimeSpan.FromMinutes(10));
        var report = run.Report;
        var fight = run.Keep("battle-in-progress");
        Assert.Equal((1280, 720), (fight.Width, fight.Height));

        var kinds = report.GetProperty("UnitKinds").EnumerateArray().Select(k => k.GetString()).ToList();
        Assert.True(kinds.Count >= 4, string.Join(", ", kinds));
        var seen = new[] { "Projectiles", "Effects", "Bars" }.ToDictionary(k => k, k => report.GetProperty(k).EnumerateArray()
            .Select(p => (What: p.GetProperty("What").GetString()!, X: p.GetProperty("X").GetInt32(), Y: p.GetProperty("Y").GetInt32())).ToList());
        Assert.NotEmpty(seen["Projectiles"]);
        Assert.NotEmpty(seen["Effects"]);
        Assert.True(seen["Bars"].Count >= 2, run.Steps);

        // Each one stands where the report says, inside the window, over a field that shows something else there.
        foreach (var (what, x, y) in seen.Values.SelectMany(v => v))
        {
            Assert.InRange(x, 8, 1271);
            Assert.InRange(y, 8, 711);
            Assert.False(fight.Region(x - 4, y - 4, 9, 9).SequenceEqual(field.Region(x - 4, y - 4, 9, 9)), $"nothing drawn for the {what} at {x},{y}");
        }
        // The bars carry their side's colour: green over the player's units, red over the enemy's (one bar may hide
        // another in a crowd, so one of each side is enough).
        var bars = seen["Bars"];
        Assert.Contains(bars, b => b.What == "ally bar" && fight.Share(b.X - 12, b.Y - 2, 25, 5, Green) > 0.05);
        Assert.Contains(bars, b => b.What == "enemy bar" && fight.Share(b.X - 12, b.Y - 2, 25, 5, Red) > 0.05);

        // The middle of the field, where the armies meet, holds far more than the empty field's picture.
        var empty = field.DistinctColours(420, 200, 440, 320);
        var busy = fight.DistinctColours(420, 200, 440, 320);
        Assert.True(busy > empty + 40, $"the fight adds only {busy - empty} colours");
    }
}
