using System.Numerics;
using BattleKit.App;
using BattleKit.Platform;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Tests.Tools;

/// <summary>
/// The capture scenes as `--scene` opens them, started from their button. The screen read-back answers every
/// request after the frame, as the window does after drawing; its picture marks each pixel with its column, so the
/// icon tells which part of the screen it kept, and the test notes where the model stood when each frame was read.
/// </summary>
public sealed class CaptureToolTests : IAsyncLifetime
{
    readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("capture");
    readonly HeadlessRunner _runner = new(RepoPaths.Assets) { FrameTime = 1f / 30 };
    readonly FrameReadBack _readBack = new();
    readonly List<(float Time, float X)> _reads = [];
    readonly List<(float Time, int Particles)> _effectReads = [];
    GameHost? _game;

    string Data => Path.Combine(_temp.FullName, "not", "made", "yet");

    void Open(string scene)
    {
        UiSystem.For(_runner.Runtime).ScreenSize = new Vector2(1280, 720);
        _game = GameHost.Create(_runner.Runtime, Path.Combine(_temp.FullName, "player"));
        ToolComponents.Register(_runner.Runtime);
        _runner.Runtime.Services.Register(_readBack);
        _runner.Runtime.Services.Register(new ToolDataFolder(Data));
        Assert.True(_game.HasScene(scene));
        _game.LoadFirstScene(scene);
        _runner.Step();
    }

    GameObject Model(string name) => _runner.Runtime.FindObjectsOfType<Animator>().Single(a => a.GameObject.Name == name).GameObject;

    // One frame, then the read-back the host does after drawing it.
    void Frame()
    {
        _runner.Step();
        _readBack.Deliver(() =>
        {
            if (_runner.Runtime.FindObjectsOfType<Animator>().FirstOrDefault(a => a.GameObject.ActiveInHierarchy) is { } animator)
                _reads.Add((animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, animator.Transform.Position.X));
            if (_runner.Runtime.FindObjectsOfType<ParticleSystem>().FirstOrDefault() is { } effect)
                _effectReads.Add((effect.CycleTime, effect.ParticleCount));
            var screen = new PixelBuffer(1280, 720);
            for (var y = 0; y < 720; y++)
                for (var x = 0; x < 1280; x++)
                    screen[x, y] = new Rgba32((byte)(x & 255), (byte)(x >> 8), 0, 255);
            return screen;
        });
    }

    void RunUntilIdle(PhotoTool tool, Action? during = null)
    {
        Frame();
        Assert.True(tool.isBusy);
        Assert.False(tool.startButton!.ActiveSelf);
        for (var n = 0; n < 600 && tool.isBusy; n++)
        {
            during?.Invoke();
            Frame();
        }
        Assert.False(tool.isBusy);
    }

    void AssertRestored(PhotoTool tool)
    {
        Assert.Equal(1f, _runner.Runtime.Time.TimeScale);
        Assert.True(tool.startButton!.ActiveSelf);
        Assert.False(tool.isBusy);
    }

    static int Column(Rgba32 c) => c.R | (c.G << 8);

    [Fact]
    public void The_animation_capture_takes_each_entry_along_its_animation_and_ignores_a_second_start()
    {
        Open("CaptureAnimation");
        var tool = _runner.Runtime.FindObjectsOfType<TakePhotoAnimation>().Single();
        _runner.Tap(tool.startButton!);
        RunUntilIdle(tool, during: tool.StartCapture);
        AssertRestored(tool);

        // Slide with 4 pictures: normalised 0, 1/3, 2/3, 1, the model from -3 to 3; Idle with 1: at 0; the entry not taken writes nothing.
        float[] times = [0, 1 / 3f, 2 / 3f, 1, 0];
        float[] places = [-3, -1, 1, 3];
        Assert.Equal(times.Length, _reads.Count);
        for (var i = 0; i < times.Length; i++)
            Assert.Equal(times[i], _reads[i].Time, 3);
        for (var i = 0; i < places.Length; i++)
            Assert.Equal(places[i], _reads[i].X, 3);
        var folder = Path.Combine(Data, "Game", "AssetDataBase", "BakeUnit", "Slider");
        Assert.Equal(
            ["Idle_0.png", "Slide_0.png", "Slide_1.png", "Slide_2.png", "Slide_3.png"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The icon is the centred 720 square of the 1280x720 screen (columns 280 to 999), 128 pixels on a side.
        var icon = PngCodec.Decode(File.ReadAllBytes(Path.Combine(folder, "Slide_0.png")), new Log(new MemoryLogSink()))!;
        Assert.Equal((128, 128), (icon.Width, icon.Height));
        Assert.InRange(Column(icon[0, 64]), 280, 285);
        Assert.InRange(Column(icon[127, 64]), 994, 999);
        Assert.Equal(Column(icon[64, 0]), Column(icon[64, 127]));

        // A second run after the first replaces the files and restores everything again.
        _reads.Clear();
        _runner.Tap(tool.startButton!);
        RunUntilIdle(tool);
        Assert.Equal(times.Length, _reads.Count);
        AssertRestored(tool);
    }

    [Fact]
    public void The_icon_capture_skips_a_model_without_a_unit_and_logs_it()
    {
        Open("CaptureIcons");
        var tool = _runner.Runtime.FindObjectsOfType<TakePhoto>().Single();
        Assert.Equal(["Slider", "Faceless"], tool.animators.Select(a => a.GameObject.Name));
        _runner.Tap(tool.startButton!);
        RunUntilIdle(tool);
        AssertRestored(tool);
        Assert.Single(_reads);
        var icons = Path.Combine(Data, "Game", "AssetDataBase", "BakeUnit", "Icons");
        Assert.Equal(["Slider.png"], Directory.GetFiles(icons).Select(Path.GetFileName));
        Assert.True(_runner.LogSink.Contains("Faceless", LogLevel.Warning));
        // The camera stands 2 above the model's Unit.
        Assert.Equal(Model("Slider").Transform.Find("Unit")!.Position.Y + 2f, Camera.Main!.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_effect_capture_plays_the_stopped_sparks_and_pictures_them_six_times_a_sixth_of_a_second_apart()
    {
        Open("CaptureEffect");
        var tool = _runner.Runtime.FindObjectsOfType<TakePhotoEffect>().Single();
        var sparks = Assert.Single(tool.effect);
        // Stopped when the scene starts: nothing flies before the run.
        _runner.Step(10);
        Assert.False(sparks.IsPlaying);
        Assert.Equal(0, sparks.ParticleCount);

        _runner.Tap(tool.startButton!);
        RunUntilIdle(tool, during: tool.StartCapture);
        AssertRestored(tool);
        var folder = Path.Combine(Data, "Game", "BakeEffect", "Graphics");
        Assert.Equal(["Sparks_0.png", "Sparks_1.png", "Sparks_2.png", "Sparks_3.png", "Sparks_4.png", "Sparks_5.png"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal((128, 128), PngCodec.Decode(File.ReadAllBytes(Path.Combine(folder, "Sparks_5.png")), new Log(new MemoryLogSink())) is { } icon ? (icon.Width, icon.Height) : (0, 0));

        // One read-back a picture; picture n shows the effect some n sixths of a second after it started, plus
        // the frames each picture takes (two at 1/30 s) and the frame end after the start.
        Assert.Equal(6, _effectReads.Count);
        Assert.All(_effectReads, r => Assert.True(r.Particles > 0));
        for (var n = 0; n < 6; n++)
            Assert.InRange(_effectReads[n].Time, n / 6f, n / 6f + ((2 * n) + 3) / 30f + 0.001f);
    }

    [Theory]
    [InlineData("CaptureAnimation")]
    [InlineData("CaptureEffect")]
    public void A_picture_that_cannot_be_written_ends_the_run_with_everything_restored_and_the_fault_logged(string scene)
    {
        Open(scene);
        // A file where the picture's folder should be: the folder cannot be made.
        var blocked = scene == "CaptureEffect"
            ? Path.Combine(Data, "Game", "BakeEffect", "Graphics")
            : Path.Combine(Data, "Game", "AssetDataBase", "BakeUnit", "Slider");
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        File.WriteAllText(blocked, "");
        PhotoTool tool = scene == "CaptureEffect"
            ? _runner.Runtime.FindObjectsOfType<TakePhotoEffect>().Single()
            : _runner.Runtime.FindObjectsOfType<TakePhotoAnimation>().Single();

        _runner.Tap(tool.startButton!);
        RunUntilIdle(tool);
        AssertRestored(tool);
        Assert.True(_runner.LogSink.Contains(blocked, LogLevel.Error));
        // Only the first picture was read before the write failed.
        Assert.Single(scene == "CaptureEffect" ? _effectReads.Select(r => r.Time) : _reads.Select(r => r.Time));

        // Once the way is clear the next run writes its pictures.
        File.Delete(blocked);
        _runner.Tap(tool.startButton!);
        RunUntilIdle(tool);
        AssertRestored(tool);
        Assert.NotEmpty(Directory.GetFiles(blocked));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_game is not null)
            await _game.DisposeAsync();
        _runner.Dispose();
        _temp.Delete(recursive: true);
    }
}
