using System.Globalization;
using System.Numerics;
using BattleKit.App;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using KestroSDK.Client;

namespace BattleKit.Bench;

/// <summary>
/// The shipped game headless for the frame benchmarks: the real backend on loopback, a first session through the
/// loader and intro to make the account, then a second start on the same data directory to home (a returning
/// player), stepped at 1/60 s with the toolkit's draw list and the desktop host's plan of it built each frame.
/// Screens are opened as a player opens them: by taps on their buttons.
/// </summary>
public sealed class ShippedGame : IAsyncDisposable
{
    public const float FrameTime = 1f / 60f;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "battlekit-bench-" + Guid.NewGuid().ToString("N"));
    private readonly DrawPlan _plan = new();
    private FontStack _fonts = null!;
    private GameHost _game = null!;

    private ShippedGame()
    {
    }

    public BackendHost Backend { get; private set; } = null!;

    public HeadlessRunner Runner { get; private set; } = null!;

    /// <summary>Draw steps planned in the last frame.</summary>
    public int Planned => _plan.Count;

    private sealed class PlanningRenderer(IFontMetrics fonts, DrawPlan plan) : IRenderer
    {
        public IFontMetrics Fonts => fonts;

        public void Render(DrawList list) => plan.Build(list, 1280, 720);
    }

    /// <summary>A returning player at home, its opening moves settled.</summary>
    public static async Task<ShippedGame> AtHomeAsync(Action<BackendSettings>? configure = null)
    {
        var game = new ShippedGame { _fonts = FontStack.FromMachine(_ => { }) };
        game.Backend = await BackendHost.StartTestHostAsync(Path.Combine(game._root, "backend"), configure);
        // The first start makes the account; the second is the returning player's.
        await game.ReachHomeAsync();
        await game._game.DisposeAsync();
        game.Runner.Dispose();
        await game.ReachHomeAsync();
        game.Runner.Step(300);
        return game;
    }

    /// <summary>The game closed and started again on the same data directory, to a settled home.</summary>
    public async Task RestartAsync()
    {
        await _game.DisposeAsync();
        Runner.Dispose();
        await ReachHomeAsync();
        Runner.Step(300);
    }

    private async Task ReachHomeAsync()
    {
        Runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: Backend.Clock.UtcNow) { FrameTime = FrameTime, FailOnErrors = false };
        var ui = UiSystem.For(Runner.Runtime);
        ui.ScreenSize = new Vector2(1280, 720);
        ui.Renderer = new PlanningRenderer(new FontStashMetrics(_fonts), _plan);
        _game = GameHost.Create(Runner.Runtime, Path.Combine(_root, "player"));
        _game.Connect(new Uri(Backend.BaseUrl));
        _game.LoadFirstScene();
        await StepUntilAsync(() => Runner.Runtime.Scenes.ActiveScene.Name == "Home" && HomeUI.instance is { isLoad: true, freeChestTime: not null } && GameManager.instance is { isLogin: true });
    }

    /// <summary>Steps until the condition holds, letting the backend's answers in; fails after two minutes.</summary>
    public async Task StepUntilAsync(Func<bool> condition, Func<string>? state = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Runner.Runtime.MakeCurrent();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException("the game did not get there within two minutes" + (state is null ? "" : ": " + state()));
            }
            Runner.Step();
            await Task.Delay(1);
            Runner.Runtime.MakeCurrent();
        }
    }

    /// <summary>
    /// The player as one past the guide at the given level and arena, in its own record and in the backend's copy
    /// (the clan and trade rules read the level there); home's bottom bar redrawn for it.
    /// </summary>
    public async Task SetPlayerAsync(int level, int arena)
    {
        Runner.Runtime.MakeCurrent();
        var game = GameManager.instance!;
        foreach (var type in Enum.GetValues<TutorialType>())
        {
            var tutorial = game.myPlayer.GetPlayerTutorial(type);
            tutorial.isDone = true;
            tutorial.isLock = false;
        }
        TutorialManager.instance?.CloseTutorial();
        TutorialManager.instance?.CloseDialog();
        game.myPlayer.level = level;
        game.myPlayer.arenaId = arena;
        game.SavePlayer();
        HomeUI.instance!.CheckButtons();
        var id = long.Parse(KestroEngine.CurrentUserId(), CultureInfo.InvariantCulture);
        var row = new BattleKit.Backend.Api.Wire.UserData { attr_name = Backend.Settings.ApplicationKey + "_PlayerData", attr_value = game.myPlayer.ToJson() };
        await Backend.Store.WriteAsync((c, tx) =>
        {
            AccountStore.UpsertRows(c, tx, id, [row]);
            return 0;
        });
        Runner.Step(30);
    }

    /// <summary>A tap on the object, as the mouse gives it: down, two frames, up, two frames.</summary>
    public void Tap(GameObject target)
    {
        Runner.Runtime.MakeCurrent();
        var at = Runner.Runtime.HitTester!.PointOf(target) ?? throw new InvalidOperationException($"{target.Name} has no point to tap");
        Runner.PointerDown(at);
        Runner.Step(2);
        Runner.PointerUp(at);
        Runner.Step(2);
    }

    /// <summary>Frames stepped for one measured operation: a second, so the countdowns turn once in each.</summary>
    public const int Frames = 60;

    public int StepSecond()
    {
        for (var i = 0; i < Frames; i++)
        {
            Runner.Step();
        }
        return _plan.Count;
    }

    public async ValueTask DisposeAsync()
    {
        await _game.DisposeAsync();
        Runner.Dispose();
        await Backend.DisposeAsync();
        _fonts.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
