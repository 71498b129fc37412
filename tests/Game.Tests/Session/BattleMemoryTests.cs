using System.Runtime.CompilerServices;
using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Session;

/// <summary>
/// Battles leave nothing of themselves behind: the shipped game on the real backend on loopback fights campaign
/// battles from home, each won with the cheat panel's win and left by the result panel's back button; once home,
/// the battle's manager, display, units and scene objects are gone from memory after a full collection.
/// </summary>
public sealed class BattleMemoryTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("battle-memory");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    static bool AtHome(FirstSession s) => s.Scene == "Home" && HomeUI.instance is { isLoad: true } && KestroManager.instance is { IsChangingScene: false };

    /// <summary>One campaign battle from home, won and left by the back button; what it was made of, held weakly.</summary>
    static async Task<List<WeakReference>> BattleAsync(FirstSession s)
    {
        KestroManager.instance!.LoadSceneWithLoading("Arena0");
        await s.Runner.StepUntilAsync(() => s.Scene == "Arena0" && BattleManager.instance is { gameState: GameState.Run } && KestroManager.instance is { IsChangingScene: false }, 120);
        await s.Runner.StepUntilAsync(() => BattleManager.instance!.GetTeam(2) is { units.Count: > 0 }, 120);
        s.Runner.Step(60);
        var held = Hold(s.Runner.Runtime);
        var cheats = GameObject.Find(CheatPanel.CanvasName)!.GetComponent<CheatPanel>()!;
        cheats.manager!.WinBattle();
        await s.Runner.StepUntilAsync(() => UIManager.instance?.winPanel.OrNull() is WinPanel { GameObject.ActiveInHierarchy: true, t: >= 1.1f }, 120);
        s.Click(((WinPanel)UIManager.instance!.winPanel!).backButton!.GameObject);
        await s.Runner.StepUntilAsync(() => AtHome(s), 120);
        return held;
    }

    // Not inlined: no local of the caller's frame may keep the battle's objects alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> Hold(Runtime runtime)
    {
        var battle = BattleManager.instance!;
        var held = new List<WeakReference> { new(battle), new(battle.GameObject), new(BattleUI.instance!) };
        foreach (var team in new[] { battle.GetTeam(1), battle.GetTeam(2) })
        {
            foreach (var unit in team!.units)
            {
                held.Add(new WeakReference(unit));
                held.Add(new WeakReference(unit.GameObject));
            }
        }
        foreach (var root in runtime.Scenes.ActiveScene.GetRootObjects())
        {
            held.Add(new WeakReference(root));
        }
        return held;
    }

    [Fact]
    public async Task Battles_left_for_home_leave_their_manager_display_units_and_scene_objects_to_the_collector()
    {
        await using var s = new FirstSession(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"));
        DevPanels.Install(s.Runner.Runtime, "cheats");
        await s.StartAsync();
        await s.Runner.StepUntilAsync(() => GameManager.instance is { isLogin: true } && AtHome(s), 120);
        s.PastTheGuide();

        var first = await BattleAsync(s);
        var second = await BattleAsync(s);
        s.Runner.Step(60);
        s.Runner.Runtime.MakeCurrent();
        Assert.True(first.Count > 10, $"only {first.Count} objects of the battle were found");
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        var alive = first.Concat(second).Where(w => w.IsAlive).Select(w => w.Target?.GetType().Name + " " + w.Target).ToList();
        Assert.True(alive.Count == 0, $"{alive.Count} of {first.Count + second.Count} still held: " + string.Join(", ", alive));
    }
}
