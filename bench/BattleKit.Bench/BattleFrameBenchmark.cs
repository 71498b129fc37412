using System.Diagnostics;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>
/// A whole battle frame (units, skills, projectiles, physics) of the Test field with half the units a side of
/// melee, ranged and casters, fighting from the first second. One operation is one 1/60 s frame, averaged over
/// ten so the every-tenth-frame work is in it; the worst single frame is printed apart. Measured at first contact
/// (90 frames in: every unit stands, the first volleys fill the pools) and once the pools are warm (330 frames in),
/// the steady state, which should allocate nothing. Sounds go to a silent output: the headless recorder would keep
/// every one.
/// Run: dotnet run -c Release --project bench/BattleKit.Bench -- --filter '*BattleFrame*'
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmark
{
    private const float FrameTime = 1f / 60f;
    private Runtime _runtime = null!;
    private GameConfigurationHolder _document = null!;
    private long _worst;
    private int _standing;
    private long _allocated;
    private long _measuredFrames;

    [Params(50, 500, 2000)]
    public int Units { get; set; }

    /// <summary>Frames of the fight before the measured ones.</summary>
    [Params(90, 330)]
    public int Into { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _document = TestField.ReadDesignData();
    }

    [IterationSetup]
    public void NewBattle()
    {
        _runtime?.Dispose();
        _runtime = TestField.Open(_document, runtime =>
        {
            AudioSystem.For(runtime).Output = new SilentAudio();
            UiSystem.For(runtime).ScreenSize = new Vector2(1280, 720);
        });
        Place(BattleManager.instance!, Units / 2);
        BattleManager.instance!.StartBattle();
        // Into the fight: the armies stand 8 units apart.
        for (var i = 0; i < Into; i++)
        {
            _runtime.Step(FrameTime);
        }
        _standing = BattleManager.instance!.units.Count;
    }

    internal static void Place(BattleManager battle, int perSide)
    {
        string[] kinds = ["Human Soldier", "Human Archer", "Human Mage", "Orc Soldier", "Orc Archer", "Orc Shaman"];
        var units = DataHolder.Units()!.units;
        var ids = kinds.Select(k => Array.FindIndex(units, u => u.languageItem[0].Name == k)).ToArray();
        for (var team = 1; team <= 2; team++)
        {
            for (var i = 0; i < perSide; i++)
            {
                var x = (team == 1 ? -1 : 1) * (4 + (i / 20 * 2.6f));
                var y = -30 + (i % 20 * 2.5f);
                battle.LoadUnit(ids[((team - 1) * 3) + (i % 3)], 0, team, u => u.Transform.Position = new Vector3(x, y, 10 * y));
            }
        }
    }

    [Benchmark(OperationsPerInvoke = 10)]
    public void Frame()
    {
        // The thread's own count: the in-process memory figure also holds the iteration's overhead.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            var start = Stopwatch.GetTimestamp();
            _runtime.Step(FrameTime);
            var took = Stopwatch.GetTimestamp() - start;
            if (took > _worst)
            {
                _worst = took;
            }
        }
        _allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        _measuredFrames += 10;
    }

    [GlobalCleanup]
    public void Report()
    {
        Console.WriteLine($"// {Units} units, {Into} frames in: worst single frame {_worst * 1000.0 / Stopwatch.Frequency:F3} ms, {_standing} units standing when measured, "
            + $"{(double)_allocated / Math.Max(1, _measuredFrames):F1} B a frame allocated on the frame's thread over {_measuredFrames} frames");
        _runtime?.Dispose();
    }
}

/// <summary>An audio output that plays and keeps nothing.</summary>
internal sealed class SilentAudio : IAudioOutput
{
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Resume(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void Volume(AudioSource source, float volume)
    {
    }
}
