using System.Globalization;
using System.Numerics;
using BattleKit.App;
using BattleKit.Platform;
using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit;

namespace BattleKit.Bench;

/// <summary>
/// Whether battles leave memory behind: the shipped game headless (its backend a process of its own, as the played
/// game runs it, so its memory stays out of the figure) reaches home as a player past the guide, then fights BATTLES
/// campaign battles (default 20), each won with the cheat panel's win and left by the result panel's back button,
/// and comes home. It prints the process's RSS and the managed heap after a full collection at the first home,
/// after every fifth battle and at the last home, and the last home's RSS over the first's (the goal: within 5%).
/// Run: dotnet run -c Release --project bench/BattleKit.Bench -- battles-memory [BATTLES]
/// </summary>
public static class BattlesMemory
{
    private sealed class PlanningRenderer(IFontMetrics fonts, DrawPlan plan) : IRenderer
    {
        public IFontMetrics Fonts => fonts;

        public void Render(DrawList list) => plan.Build(list, 1280, 720);
    }

    public static async Task<int> RunAsync(int battles)
    {
        var root = Path.Combine(Path.GetTempPath(), "battlekit-battles-memory-" + Guid.NewGuid().ToString("N"));
        using var fonts = FontStack.FromMachine(_ => { });
        var plan = new DrawPlan();
        using var runner = new HeadlessRunner(RepoPaths.Assets) { FrameTime = ShippedGame.FrameTime, FailOnErrors = false };
        var ui = UiSystem.For(runner.Runtime);
        ui.ScreenSize = new Vector2(1280, 720);
        ui.Renderer = new PlanningRenderer(new FontStashMetrics(fonts), plan);
        var game = GameHost.Create(runner.Runtime, Path.Combine(root, "player"));
        try
        {
            DevPanels.Install(runner.Runtime, "cheats");
            game.Connect(backendProcess: true);
            game.LoadFirstScene();
            await StepUntilAsync(runner, () => AtHome() && GameManager.instance is { isLogin: true });
            PastTheGuide();
            await StepUntilAsync(runner, AtHome);
            runner.Step(300);
            var first = Measure("first home");
            for (var i = 1; i <= battles; i++)
            {
                await BattleAsync(runner);
                if (i % 5 == 0 && i < battles)
                {
                    Measure($"after {i} battles");
                }
            }
            runner.Step(300);
            var last = Measure($"home after {battles} battles");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"battles-memory: RSS {last.Rss / first.Rss:F3}x the first home's, managed heap {last.Heap / first.Heap:F3}x"));
            return 0;
        }
        finally
        {
            await game.DisposeAsync();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool AtHome() =>
        Runtime.RequireCurrent.Scenes.ActiveScene.Name == "Home" && HomeUI.instance is { isLoad: true } && KestroManager.instance is { IsChangingScene: false };

    private static void PastTheGuide()
    {
        var game = GameManager.instance!;
        foreach (var type in Enum.GetValues<TutorialType>())
        {
            var tutorial = game.myPlayer.GetPlayerTutorial(type);
            tutorial.isDone = true;
            tutorial.isLock = false;
        }
        TutorialManager.instance?.CloseTutorial();
        TutorialManager.instance?.CloseDialog();
        game.SavePlayer();
    }

    /// <summary>One campaign battle from home: opened, won, its result panel's back button pressed, home again.</summary>
    private static async Task BattleAsync(HeadlessRunner runner)
    {
        KestroManager.instance!.LoadSceneWithLoading("Arena0");
        await StepUntilAsync(runner, () => runner.Runtime.Scenes.ActiveScene.Name == "Arena0" && BattleManager.instance is { gameState: GameState.Run }
            && KestroManager.instance is { IsChangingScene: false });
        runner.Step(120);
        var cheats = GameObject.Find(CheatPanel.CanvasName)?.GetComponent<CheatPanel>() ?? throw new InvalidOperationException("the cheat panel is not there");
        cheats.manager!.WinBattle();
        WinPanel? result = null;
        await StepUntilAsync(runner, () => (result = UIManager.instance?.winPanel.OrNull() as WinPanel) is { GameObject.ActiveInHierarchy: true, t: >= 1.1f });
        var at = runner.Runtime.HitTester!.PointOf(result!.backButton!.GameObject) ?? throw new InvalidOperationException("the back button has no point to tap");
        runner.PointerDown(at);
        runner.Step(2);
        runner.PointerUp(at);
        runner.Step(2);
        await StepUntilAsync(runner, AtHome);
        runner.Step(60);
    }

    private static async Task StepUntilAsync(HeadlessRunner runner, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        runner.Runtime.MakeCurrent();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException("the game did not get there within two minutes");
            }
            runner.Step();
            await Task.Delay(1);
            runner.Runtime.MakeCurrent();
        }
    }

    private static (double Rss, double Heap) Measure(string when)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var rss = Environment.WorkingSet / (1024.0 * 1024);
        var heap = GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"battles-memory: {when}: RSS {rss:F1} MiB, managed heap {heap:F1} MiB"));
        return (rss, heap);
    }
}
