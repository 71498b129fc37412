/*
 * Starts the gallery host or the game as a child process, steers OpenAL Soft through two
 * environment variables, and judges the run afterwards by its exit code, error output, JSON report
 * and recorded wave file. Every test keeps its driver settings and results in a temp folder of its
 * own, so one run cannot read another's recording. The child has to end before anything is read,
 * which is why each run is awaited first.
 */
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// Sound end to end through MonoGame's OpenAL Soft, which takes its driver from ALSOFT_DRIVERS and its settings
/// from ALSOFT_CONF: the wave driver records what was played into a file.
/// </summary>
public sealed class AudioTests
{
    [Fact]
    public async Task A_played_sound_lands_in_the_wave_drivers_file()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var wav = folder.File("heard.wav");
        var conf = folder.File("alsoft.conf");
        // The wave driver records into the file named here, so this path and the one checked below
        // must stay the same.
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");

        var result = await ChildProcess.RunAsync(ChildProcess.GalleryHost, ["--play-tone", "--report", folder.File("r.json")],
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = conf });

        Assert.True(result.ExitCode == 0, result.ToString());
        var report = GalleryReport.Load(folder.File("r.json"));
        Assert.Equal("playing", report.Audio);
        // The same run also meets a damaged clip: it has to be refused and reported while the tone
        // still plays.
        Assert.True(report.BrokenClipRefused, "a damaged WAV was accepted");
        Assert.Contains("broken is not a WAV file", result.Stderr);
        Assert.True(File.Exists(wav), $"OpenAL wrote no wave file: {result}");
        // A recording of pure silence would also leave a file, so the loudest sample is measured
        // too.
        var peak = WaveFile.PeakAmplitude(wav);
        Assert.True(peak > 0.05, $"the wave file is silent (peak {peak:F4})");
    }

    [Fact]
    public async Task The_games_own_music_reaches_the_sound_device()
    {
        // The showcase scene starts its music through the game's audio sources, as every screen does.
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var wav = folder.File("music.wav");
        var conf = folder.File("alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");

        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--scene", "ServicesShowcase", "--frames", "60"],
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = conf });

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(wav), $"OpenAL wrote no wave file: {result}");
        var peak = WaveFile.PeakAmplitude(wav);
        Assert.True(peak > 0.05, $"the game's music did not reach the device (peak {peak:F4})");
    }

    /// <summary>
    /// An unknown driver name leaves OpenAL no device to open, hence "silent"; the null driver
    /// opens one that discards its output, so the host still reports "playing".
    /// </summary>
    [Theory]
    [InlineData("no-such-driver", "silent")] // no device at all
    [InlineData("null", "playing")]          // a device that hears nothing
    public async Task Without_a_sound_device_the_game_runs_on_silently(string driver, string audio)
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var conf = folder.File("alsoft.conf");
        File.WriteAllText(conf, "");

        var result = await ChildProcess.RunAsync(ChildProcess.GalleryHost, ["--play-tone", "--report", folder.File("r.json")],
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = driver, ["ALSOFT_CONF"] = conf });

        Assert.True(result.ExitCode == 0, result.ToString());
        var report = GalleryReport.Load(folder.File("r.json"));
        Assert.Equal(audio, report.Audio);
        // A zero exit code alone would not show that drawing went on after the sound failed.
        Assert.True(report.Frames >= 10, $"the game stopped drawing after {report.Frames} frames");
        if (audio == "silent")
            Assert.Contains("runs silent", result.Stderr);
        Assert.DoesNotContain("Unhandled exception", result.Stderr);
    }
}
