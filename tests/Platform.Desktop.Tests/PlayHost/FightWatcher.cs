using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.PlayHost;

/// <summary>A point of the window where the picture should show something, and what.</summary>
public sealed record SeenAt(string What, int X, int Y);

/// <summary>What the watched fight held in the frame of its picture.</summary>
public sealed class FightReport : RunReport
{
    public List<string> UnitKinds { get; set; } = [];
    public int Standing { get; set; }
    public List<SeenAt> Projectiles { get; set; } = [];
    public List<SeenAt> Bars { get; set; } = [];
    public List<SeenAt> Effects { get; set; } = [];
}

/// <summary>
/// Watches a battle scene that fights by itself (no input) and takes its picture at the first frame that holds,
/// all at once, several kinds of fighters, a projectile in flight, an effect and health bars of both sides; the report says
/// where each stands in the window, for the test to find them in the picture.
/// </summary>
public sealed class FightWatcher(string shots) : IFramePlayer
{
    // Frames of 1/30 s: two minutes of a fight that is over within one.
    const int GiveUpFrames = 3600;
    const int WantedKinds = 4;

    int _frame;
    int _shotAt = -1;
    int _running;
    (int Kinds, int Projectiles, int Effects, int Bars) _most;

    public FightReport Report { get; } = new();

    public bool AfterFrame(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        runtime.MakeCurrent();
        _frame++;
        Report.Frames = _frame;
        if (_shotAt >= 0)
        {
            // One more frame, so the picture asked for is written before the window closes.
            return _frame > _shotAt + 2;
        }
        if (_frame > GiveUpFrames)
        {
            Report.Error = $"no frame of the fight held {WantedKinds} kinds of fighters, a projectile, an effect and bars at once"
                + $" ({_running} frames running; at most {_most.Kinds} kinds, {_most.Projectiles} projectiles, {_most.Effects} effects, {_most.Bars} bars)";
            return true;
        }
        if (BattleManager.instance is not { gameState: GameState.Run } battle || UiSystem.For(runtime).MainCamera is not { } camera)
        {
            return false;
        }
        var standing = battle.units.Where(u => u.actionType != UnitActionType.Dead
            && u.unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding)).ToList();
        var kinds = standing.Select(u => DataHolder.Unit(u.unitId).GetName(0)).Distinct().Order().ToList();
        var projectiles = runtime.FindObjectsOfType<UnitShot>()
            .Where(s => !s.instant && s.GameObject.ActiveInHierarchy)
            .Select(s => At(camera, "projectile " + s.Name, s.Transform.Position)).ToList();
        var bars = runtime.FindObjectsOfType<UnitBloodBar>()
            .Where(b => b.progress is { } fill && fill.GameObject.ActiveInHierarchy && b.unit is { } u && u.maxHealth > 0 && u.Health >= 0.5f * u.maxHealth)
            .Select(b => At(camera, b.unit!.teamId >= 2 ? "enemy bar" : "ally bar", b.progress!.Transform.Position)).ToList();
        var effects = runtime.FindObjectsOfType<AutoDestroy>()
            .Where(e => e.GameObject.ActiveInHierarchy)
            .Select(e => At(camera, "effect " + e.Name, e.Transform.Position))
            .Concat(standing.Where(u => u.activeEffect is { effectType: not EffectType.Idle })
                .Select(u => At(camera, "under " + u.activeEffect!.effectType, u.Transform.Position))).ToList();
        _running++;
        _most = (Math.Max(_most.Kinds, kinds.Count), Math.Max(_most.Projectiles, projectiles.Count), Math.Max(_most.Effects, effects.Count), Math.Max(_most.Bars, bars.Count));
        if (kinds.Count < WantedKinds || projectiles.Count == 0 || effects.Count == 0
            || !bars.Exists(b => b.What == "ally bar") || !bars.Exists(b => b.What == "enemy bar"))
        {
            return false;
        }
        Report.UnitKinds = kinds;
        Report.Standing = standing.Count;
        Report.Projectiles = projectiles;
        Report.Bars = bars;
        Report.Effects = effects;
        Report.Steps.Add($"{_frame}: {kinds.Count} kinds, {projectiles.Count} projectiles, {effects.Count} effects, {bars.Count} bars");
        desktop.RequestScreenshot(Path.Combine(shots, "battle-in-progress.png"));
        Report.Shots.Add("battle-in-progress");
        _shotAt = _frame;
        return false;
    }

    static SeenAt At(Camera camera, string what, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        return new SeenAt(what, (int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));
    }
}
