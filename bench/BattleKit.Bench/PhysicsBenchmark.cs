/*
 * Times a 0.02 s step of a physics field that Setup fills from a fixed random seed and runs for a
 * while, each OneFrame call carrying on from the state the last one left.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Physics;
using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>One 0.02 s frame (one fixed step) of a crowded field: 300 dynamic units and 40 kinematic buildings.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(), RandomSeed = 1 });
        var random = new RandomSource(3);
        for (var i = 0; i < 340; i++)
        {
            var go = _runtime.CreateObject("Unit" + i);
            go.Transform.Position = new Vector3(random.Range(-10f, 10f), random.Range(-5f, 5f), 0);
            var body = go.AddComponent<Rigidbody2D>();
            // Indices 300 to 339 become the 40 kinematic bodies; they are given a velocity too.
            body.IsKinematic = i >= 300;
            body.Velocity = new Vector2(random.Range(-1f, 1f), 0);
            go.AddComponent<CircleCollider2D>().Radius = 0.4f;
        }
        // Fifty steps of 0.02 s run one simulated second before measuring.
        for (var i = 0; i < 50; i++)
        {
            _runtime.Step(0.02f);
        }
    }

    [Benchmark]
    public void OneFrame() => _runtime.Step(0.02f);
}
