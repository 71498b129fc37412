using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The animation and effect capture scenes in the window: the start button clicked with the window system's mouse,
/// the icons read back from the drawn window and written under the tool data folder.
/// </summary>
public sealed class CaptureWindowTests
{
    [Fact]
    public async Task A_click_on_start_writes_four_icons_along_the_slide_and_one_of_the_idle_pose()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var script = folder.File("steps.txt");
        File.WriteAllLines(script, ["wait Canvas/StartButton", "frames 10", "click Canvas/StartButton", "gone Canvas/StartButton", "wait Canvas/StartButton", "frames 5"]);
        var data = folder.File("tool-data");
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--tool-data", data, "--scene", "CaptureAnimation", "--frames", "60000", "--drive", script]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);

        var slider = Path.Combine(data, "Game", "AssetDataBase", "BakeUnit", "Slider");
        Assert.Equal(["Idle_0.png", "Slide_0.png", "Slide_1.png", "Slide_2.png", "Slide_3.png"],
            Directory.GetFiles(slider).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The model stands further right in each picture of the slide: the middle of what differs from the background.
        var places = new List<double>();
        for (var i = 0; i < 4; i++)
        {
            var icon = Picture.Load(Path.Combine(slider, $"Slide_{i}.png"));
            Assert.Equal((128, 128), (icon.Width, icon.Height));
            places.Add(MiddleOfModel(icon));
        }
        for (var i = 1; i < 4; i++)
            Assert.True(places[i] > places[i - 1] + 10, string.Join(", ", places));
    }

    [Fact]
    public async Task A_click_on_start_writes_six_pictures_of_the_sparks_flying_out()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var script = folder.File("steps.txt");
        File.WriteAllLines(script, ["wait Canvas/StartButton", "frames 10", "click Canvas/StartButton", "gone Canvas/StartButton", "wait Canvas/StartButton", "frames 5"]);
        var data = folder.File("tool-data");
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--tool-data", data, "--scene", "CaptureEffect", "--frames", "60000", "--drive", script]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);

        var graphics = Path.Combine(data, "Game", "BakeEffect", "Graphics");
        Assert.Equal([.. Enumerable.Range(0, 6).Select(n => $"Sparks_{n}.png")],
            Directory.GetFiles(graphics).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The sparks start together at the middle and spread out: the drawn pixels lie further from it later on.
        var spread = new List<double>();
        for (var n = 0; n < 6; n++)
        {
            var icon = Picture.Load(Path.Combine(graphics, $"Sparks_{n}.png"));
            Assert.Equal((128, 128), (icon.Width, icon.Height));
            spread.Add(Spread(icon));
        }
        Assert.True(spread[3] > spread[0] + 5, string.Join(", ", spread));
    }

    // The mean distance from the icon's middle of what differs from the background.
    static double Spread(Picture icon)
    {
        var background = icon.At(0, 0);
        double sum = 0;
        var count = 0;
        for (var y = 0; y < icon.Height; y++)
        {
            for (var x = 0; x < icon.Width; x++)
            {
                if (icon.At(x, y) != background)
                {
                    sum += Math.Sqrt(((x - 64) * (x - 64)) + ((y - 64) * (y - 64)));
                    count++;
                }
            }
        }
        Assert.True(count > 0, "the icon shows only the background");
        return sum / count;
    }

    static double MiddleOfModel(Picture icon)
    {
        var background = icon.At(0, 0);
        double sum = 0;
        var count = 0;
        for (var y = 0; y < icon.Height; y++)
        {
            for (var x = 0; x < icon.Width; x++)
            {
                if (icon.At(x, y) != background)
                {
                    sum += x;
                    count++;
                }
            }
        }
        Assert.True(count > 0, "the icon shows only the background");
        return sum / count;
    }
}
