using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// Later battles in the real window, reached with the mouse only from home: the current castle part-way through
/// its stages shows that stage's background and stage line; after a surrender and the defeat panel's way home, the
/// endless tower's battle titles the wave that is coming. The screenshots stay in the test's folder
/// (BATTLEKIT_SHOTS keeps them).
/// </summary>
public sealed class BattleStagesWindowTests
{
    [Fact]
    public async Task A_castle_at_a_later_stage_and_an_endless_run_at_its_third_wave_are_reached_by_mouse_from_home()
    {
        using var folder = new TempFolder();
        using var run = await PlayRun.RunAsync(folder, ["--scene", "BattlePlayStages"], TimeSpan.FromMinutes(20));
        var report = run.Report;
        var steps = run.Steps;

        // The sixth castle with 60 of its 100 gone: stage 6 (shown 7), whose background is the castle's fourth.
        Assert.Equal("Arena5", report.GetProperty("CampaignScene").GetString());
        Assert.Equal("Arena5_3", report.GetProperty("CampaignBackground").GetString());
        Assert.Equal(report.GetProperty("StageWord").GetString() + " 7", report.GetProperty("CampaignStage").GetString());
        Assert.True(report.GetProperty("SurrenderedHome").GetBoolean(), steps);
        Assert.Equal(2, report.GetProperty("EndlessWave").GetInt32());
        Assert.Equal(report.GetProperty("WaveWord").GetString() + " 3", report.GetProperty("EndlessTitle").GetString());
        Assert.Equal("Arena_Endless", report.GetProperty("EndlessBackground").GetString());

        var campaign = run.Keep("campaign-later-stage");
        var endless = run.Keep("endless-wave");
        foreach (var picture in new[] { campaign, endless })
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 50, "the field is not drawn");
        }
        // Two backgrounds: the field of one battle is not the other's.
        Assert.NotEqual(campaign.Region(200, 200, 880, 300), endless.Region(200, 200, 880, 300));
    }
}
