/*
 * Measures one 1/60 s runtime step over a scene built once. Setup fills the runtime with moving
 * objects, counters and endless routines, then steps it until settled. OneFrame steps that same
 * runtime on each call, with no reset, so positions and counters carry on between measurements.
 */
using System.Collections;
using BattleKit.Platform;
using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>One frame of a busy battle: 2,000 active objects updating and 2,000 routines running.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int Objects = 2000;
    /// <summary>
    /// Must not exceed Objects: Setup uses the routine index to pick a child of the root, which has
    /// only Objects children.
    /// </summary>
    private const int Routines = 2000;
    private Runtime _runtime = null!;

    private sealed class Mover : Component
    {
        public float Speed = 1f;

        protected override void Update()
        {
            var p = Transform.LocalPosition;
            p.X += Speed * Runtime.Time.DeltaTime;
            Transform.LocalPosition = p;
        }
    }

    private sealed class Ticker : Component
    {
        public int Ticks;

        protected override void FixedUpdate() => Ticks++;
    }

    private sealed class Worker : Component
    {
        /// <summary>
        /// Static, so all workers yield the same two wait objects and the loop creates none per
        /// pass.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.05f);
        private static readonly WaitForRealSeconds RealPause = new(0.1f);
        public int Steps;

        /// <summary>
        /// Never ends. The kind is fixed per routine, so its wait never changes: kind 6 gives 6 % 4
        /// = 2 and yields Pause on each pass.
        /// </summary>
        public IEnumerator Loop(int kind)
        {
            while (true)
            {
                Steps++;
                switch (kind % 4)
                {
                    case 0:
                        yield return null;
                        break;
                    case 1:
                        yield return Wait.EndOfFrame;
                        break;
                    case 2:
                        yield return Pause;
                        break;
                    default:
                        yield return RealPause;
                        break;
                }
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(), RandomSeed = 1 });
        var root = _runtime.CreateObject("Field");
        for (var i = 0; i < Objects; i++)
        {
            var go = _runtime.CreateObject("Unit" + i, root.Transform);
            go.AddComponent<Mover>();
            if (i % 4 == 0)
            {
                go.AddComponent<Ticker>();
            }
        }
        var workers = _runtime.CreateObject("Workers");
        for (var i = 0; i < Routines; i++)
        {
            // Every tenth worker goes on one shared object, 200 in all; the other 1,800 each go on
            // child i of the root.
            var worker = (i % 10 == 0 ? workers : root.Transform.GetChild(i).GameObject).AddComponent<Worker>();
            worker.StartRoutine(worker.Loop(i));
        }
        // Reach the steady state: starts done, lists and routine waits settled.
        for (var i = 0; i < 120; i++)
        {
            _runtime.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void OneFrame() => _runtime.Step(1f / 60f);
}
