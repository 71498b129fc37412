using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Logging;
using BattleKit.Platform.UI;
using BattleKit.TestKit.Gallery;
using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework.Graphics;

namespace BattleKit.Bench;

/// <summary>
/// What drawing world sprites costs the game above SpriteBatch itself, in a real window (run under xvfb-run):
/// a world of 2,000 sprites and a camera, one runtime frame and the submission of its plan, against a bare
/// SpriteBatch loop drawing the same sprites with the same texture, places and tints. Neither presents.
/// Run: xvfb-run -a dotnet run -c Release --project bench/BattleKit.Bench -- --filter '*WorldSprites*'
/// </summary>
[MemoryDiagnoser]
public class WorldSpritesBenchmarks
{
    DesktopGame _game = null!;
    Runtime _runtime = null!;
    SpriteBatch _batch = null!;
    Texture2D _texture = null!;
    PlannedStep[] _steps = [];

    [Params(2000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Log = Log.Silent, RandomSeed = 7 });
        var app = new RuntimeApp(_runtime, (rt, _) => Build(rt, Sprites));
        _game = new DesktopGame(new DesktopHostOptions { FrameRateCap = null }, app, Log.Silent);
        _game.RunOneFrame();
        for (var i = 0; i < 10; i++)
            _game.Tick();
        var renderer = _game.Renderer!;
        _runtime.Step(1f / 60f);
        var plan = new DrawPlan();
        var size = _game.GraphicsDevice.PresentationParameters;
        plan.Build(UiSystem.For(_runtime).LastDrawList, size.BackBufferWidth, size.BackBufferHeight);
        _steps = plan.Steps.ToArray();
        if (_steps.Length != Sprites)
            throw new InvalidOperationException($"the world planned {_steps.Length} steps for {Sprites} sprites");
        _texture = renderer.Textures.Get(_steps[0].Texture!, false)!;
        _batch = new SpriteBatch(_game.GraphicsDevice);
        // Mesa's software rasteriser stands in for the GPU on other threads and makes wall times noisy, so the
        // main thread's own CPU time is measured too, both kinds in turn.
        var bare = new List<double>();
        var game = new List<double>();
        for (var round = 0; round < 15; round++)
        {
            bare.Add(ThreadCpu.PerCall(BareSpriteBatch, 100).TotalMilliseconds);
            game.Add(ThreadCpu.PerCall(GameFrame, 100).TotalMilliseconds);
        }
        var above = bare.Zip(game, (b, g) => g - b).Order().ToList();
        bare.Sort();
        game.Sort();
        Console.WriteLine($"// main-thread CPU per frame, medians of 15 rounds of 100 calls: bare {bare[7]:F3} ms, game {game[7]:F3} ms; game above bare per round: median {above[7]:F3} ms, {above[0]:F3} to {above[^1]:F3}");
    }

    /// <summary>A camera and a grid of sprites in rows, z = 10 y as on the battle field.</summary>
    internal static void Build(Runtime runtime, int count)
    {
        var cam = runtime.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var sprite = GalleryArt.Circle(new BattleKit.Platform.Rendering.Color(0.9f, 0.8f, 0.3f), 32, "unit");
        var root = runtime.CreateObject("Units");
        for (var i = 0; i < count; i++)
        {
            var go = runtime.CreateObject("Unit " + i, root.Transform);
            var x = -8f + (i % 50) * 0.32f;
            var y = -4f + (i / 50) * 0.2f;
            go.Transform.Position = new Vector3(x, y, 10 * y);
            go.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _batch.Dispose();
        _game.Dispose();
        _runtime.Dispose();
    }

    /// <summary>The same sprites straight into SpriteBatch: the floor any drawing of them pays.</summary>
    [Benchmark(Baseline = true)]
    public void BareSpriteBatch()
    {
        var device = _game.GraphicsDevice;
        device.Clear(Microsoft.Xna.Framework.Color.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (ref readonly var s in _steps.AsSpan())
            _batch.Draw(_texture, s.Position, s.Source, s.Color, s.Rotation, s.Origin, s.Scale, s.Effects, 0f);
        _batch.End();
    }

    /// <summary>The game's frame of the same world: runtime step (draw list, plan) and the plan's submission.</summary>
    [Benchmark]
    public void GameFrame()
    {
        _runtime.Step(1f / 60f);
        _game.Renderer!.Submit();
    }
}
