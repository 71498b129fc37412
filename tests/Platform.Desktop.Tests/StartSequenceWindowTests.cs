using System.Globalization;
using BattleKit.Platform.Desktop.Tests.Support;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The game started as a player starts it: the loader with its bar, the intro, then the next screen, as a series
/// of frames; and the start jingle heard or not by the device settings.
/// </summary>
public sealed class StartSequenceWindowTests
{
    // Colours of the loader scene (assets/Scenes/Loader.yaml) and of today's status screen.
    const uint BarEdge = 0x6B7FB8, BarTrack = 0x1B2236, TitleGold = 0xFFD86B;

    static async Task<Picture> Frame(TempFolder folder, int frames)
    {
        var shot = folder.File($"frame{frames}.png");
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File($"player{frames}"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);
        return Picture.Load(shot);
    }

    [Fact]
    public async Task The_start_shows_the_loader_with_its_bar_then_hands_over_through_the_intro()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();

        var first = await Frame(folder, 2);
        Assert.Equal(BarEdge, first.At(282, 585));
        Assert.Equal(BarTrack, first.At(290, 600));
        Assert.True(first.InkShare(440, 190, 400, 100) > 0.05, "the loader shows no title");
        Assert.Contains(TitleGold, Colours(first, 440, 190, 400, 100));

        // The design data loads in the third frame at the earliest, so the fourth still shows the loader.
        var later = await Frame(folder, 4);
        Assert.Equal(BarEdge, later.At(282, 585));

        // Well after the hand-over the home screen stands where the loader was: its header and its tab bar.
        var arrived = await Frame(folder, 400);
        // The guide's speech box now stands over the bar's place (its fill is the track's navy), so only the edge tells.
        Assert.NotEqual(BarEdge, arrived.At(282, 585));
        Assert.True(arrived.InkShare(0, 0, 1280, 88) > 0.05, "no home header");
        Assert.True(arrived.DistinctColours(0, 630, 1280, 90) > 20, "no home tab bar");
    }

    [Fact]
    public async Task With_sound_and_music_off_the_start_is_silent_and_without_settings_the_jingle_is_heard()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();

        var silentPlayer = folder.File("silent");
        var store = new SaveStore(silentPlayer, new Log(new MemoryLogSink()));
        store.SetFloat("SoundVolume", 0);
        store.SetFloat("MusicVolume", 0);

        var silent = await Record(folder, silentPlayer, "silent.wav", mustExist: false);
        Assert.True(silent < 0.01, $"sound off, yet the start was heard (peak {silent:F4})");

        var heard = await Record(folder, folder.File("fresh"), "heard.wav", mustExist: true);
        Assert.True(heard > 0.05, $"a fresh install's start jingle was not heard (peak {heard:F4})");
    }

    static async Task<double> Record(TempFolder folder, string player, string name, bool mustExist)
    {
        var wav = folder.File(name);
        var conf = folder.File(name + ".conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        // One second: the loader, the intro and the first frames after them.
        var result = await ChildProcess.RunAsync(ChildProcess.BattleKit, ["--data-dir", player, "--frames", "60"],
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = conf });
        Assert.True(result.ExitCode == 0, result.ToString());
        if (!File.Exists(wav))
        {
            // The sound device opens with the first sound played; no file means nothing was played at all.
            Assert.False(mustExist, $"OpenAL wrote no wave file: {result}");
            return 0;
        }
        return WaveFile.PeakAmplitude(wav);
    }

    /// <summary>
    /// A played start (not a scripted run, which draws every frame) read from the screen itself while it runs: the
    /// window opens at the system's default 800x480 and is given 1280x720 before its first frame, and every picture
    /// the player sees fills the window. A first frame drawn before the window's surface took its size shows in the
    /// top-left 800x480, with the rest of the window black.
    /// </summary>
    [Fact]
    public async Task A_played_start_draws_its_first_frames_over_the_whole_window_not_in_its_corner()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var shots = folder.File("screen");
        // The game runs until the watch is over, then is ended by its own pid.
        const string run = "dotnet \"$0\" --data-dir \"$1\" & game=$!; dotnet \"$2\" --watch BattleKit \"$3\" 8; watched=$?; kill $game; wait $game; exit $watched";
        var result = await ChildProcess.RunScriptOnOwnDisplayAsync(run, [ChildProcess.BattleKit, folder.File("player"), ChildProcess.GalleryHost, shots]);
        Assert.True(result.ExitCode == 0, result.ToString());

        var seen = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).ToList();
        var drawn = 0;
        string? loader = null;
        foreach (var file in seen)
        {
            var picture = Picture.Load(file);
            var corner = picture.Share(0, 0, 800, 480, c => c != (0, 0, 0));
            var beyond = (picture.Share(800, 0, 480, 720, c => c != (0, 0, 0)) * 480 * 720 + picture.Share(0, 480, 800, 240, c => c != (0, 0, 0)) * 800 * 240) / ((480 * 720) + (800 * 240));
            Assert.False(corner > 0.5 && beyond < 0.01, $"{Path.GetFileName(file)} (ms after the window took its size): the picture sits in the window's top-left 800x480");
            drawn += beyond > 0.5 ? 1 : 0;
            if (loader is null && picture.At(282, 585) == BarEdge)
            {
                loader = file;
            }
        }
        Assert.True(drawn > 0, $"nothing was drawn over the window in {seen.Count} pictures\n{result}");
        var dir = Environment.GetEnvironmentVariable("BATTLEKIT_SHOTS");
        if (!string.IsNullOrEmpty(dir) && loader is not null)
        {
            File.Copy(loader, Path.Combine(dir, "player-experience-loader-first-frame.png"), overwrite: true);
        }
    }

    static HashSet<uint> Colours(Picture picture, int x0, int y0, int width, int height)
    {
        var set = new HashSet<uint>();
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
                set.Add(picture.At(x, y));
        }
        return set;
    }
}
