/*
 * Pins down the order and timing of the frame loop: lifecycle hooks, fixed steps, updates,
 * routines and scheduled calls. Each test builds objects on a fresh headless runner, advances it
 * with Step(frames, seconds per frame), then compares a journal or counters with the exact
 * expected result. Within a frame the tests expect Start, fixed steps, updates, routines waiting
 * for the next frame, late updates and then end-of-frame waits. Frames of 0.02 s bring one fixed
 * step at time scale 1, while frames of 0.001 s are used where fixed steps should stay out of the
 * journal.
 */
using System.Collections;
using BattleKit.Platform.Headless;
using Xunit;

namespace BattleKit.Platform.Tests.Core;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();
    /// <summary>
    /// Probes and routines of a test write to this one list, so its order shows how calls to
    /// different objects interleave. Tests clear it after setup frames to compare only what
    /// follows.
    /// </summary>
    private readonly List<string> _journal = [];

    private Runtime Rt => _runner.Runtime;

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Holds the object inactive while the probe is added and set up, so Awake and OnEnable run
    /// inside the last SetActive, when Label and Journal are already in place.
    /// </summary>
    private Probe AddProbe(string label, GameObject? on = null)
    {
        var go = on ?? Rt.CreateObject(label);
        // An object handed in inactive stays inactive, and its probe's hooks wait until the caller
        // activates it.
        var wasActive = go.ActiveSelf;
        go.SetActive(false); // so Awake sees the journal
        var p = go.AddComponent<Probe>();
        p.Label = label;
        p.Journal = _journal;
        go.SetActive(wasActive);
        return p;
    }

    [Fact]
    public void Awake_and_OnEnable_run_at_creation_and_Start_before_the_first_fixed_step_and_update()
    {
        AddProbe("a");
        // No frame has run yet: both hooks fire during creation, and Start waits for the first
        // step.
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);
        _journal.Clear();

        _runner.Step(1, 0.02f);

        Assert.Equal(["a.Start", "a.Fixed", "a.Update", "a.Late"], _journal);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_next_frame_before_its_first_update()
    {
        var spawner = Rt.CreateObject("spawner").AddComponent<Spawner>();
        spawner.Make = () => AddProbe("late");
        // The spawner's update creates the probe in the middle of the pass. Awake and OnEnable run
        // on the spot, but the newcomer gets neither Start nor Update in this frame.
        _runner.Step();
        Assert.Equal(["late.Awake", "late.OnEnable"], _journal);
        _journal.Clear();

        _runner.Step(1, 0.001f);

        Assert.Equal(["late.Start", "late.Update", "late.Late"], _journal);
    }

    private sealed class Spawner : Component
    {
        public Action? Make;

        protected internal override void Update()
        {
            Make?.Invoke();
            // Cleared after use so that later frames do not create more probes.
            Make = null;
        }
    }

    [Fact]
    public void Updates_run_in_creation_order_whatever_the_tree_shape()
    {
        var parent = AddProbe("first");
        var child = AddProbe("second");
        AddProbe("third");
        // Moves "second" under "first" and "first" behind "third", so walking the tree would give
        // a different order from creation order.
        child.Transform.SetParent(parent.Transform);
        parent.Transform.SetAsLastSibling();
        // Uses up the Start calls so the compared frame holds updates only.
        _runner.Step();
        _journal.Clear();

        _runner.Step(1, 0.001f);

        Assert.Equal(["first.Update", "second.Update", "third.Update", "first.Late", "second.Late", "third.Late"], _journal);

        // A pooled object keeps its slot when it is reused.
        parent.GameObject.SetActive(false);
        parent.GameObject.SetActive(true);
        _journal.Clear();
        _runner.Step(1, 0.001f);
        Assert.Equal(["first.Update", "second.Update", "third.Update"], _journal.Where(e => e.EndsWith("Update")).ToList());
    }

    [Fact]
    public void A_routine_waiting_for_the_end_of_frame_resumes_after_that_frames_updates_and_late_updates()
    {
        var probe = AddProbe("p");
        _runner.Step();
        _journal.Clear();
        // Starting runs the routine up to its first yield, so it is already waiting for the end of
        // the frame when the next step begins.
        probe.StartRoutine(EndOfFrame());

        _runner.Step(2, 0.001f);

        Assert.Equal(["p.Update", "p.Late", "routine.EndOfFrame", "p.Update", "p.Late", "routine.EndOfFrame2"], _journal);

        IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            _journal.Add("routine.EndOfFrame");
            yield return Wait.EndOfFrame;
            _journal.Add("routine.EndOfFrame2"); // next frame's end
        }
    }

    [Fact]
    public void Routine_waits_for_next_frame_come_after_updates_and_before_late_updates()
    {
        var probe = AddProbe("p");
        _runner.Step();
        probe.StartRoutine(Frames());
        _journal.Clear();

        _runner.Step(2, 0.001f);

        // A null yield resumes between the two passes: a routine sees the finished updates of its
        // frame and can still act before the late updates.
        Assert.Equal(["p.Update", "r1", "p.Late", "p.Update", "r2", "p.Late"], _journal);

        IEnumerator Frames()
        {
            yield return null;
            _journal.Add("r1");
            yield return null;
            _journal.Add("r2");
        }
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_and_fixed_steps_stop_while_real_and_end_of_frame_waits_go_on()
    {
        var counter = Rt.CreateObject("c").AddComponent<Counter>();
        var host = counter.AddComponent<Host>();
        var scaled = host.Run(Once(new WaitForSeconds(0.1f)));
        var real = host.Run(Once(new WaitForRealSeconds(0.1f)));
        var endOfFrames = 0;
        host.Run(CountEndOfFrames());
        Rt.Time.TimeScale = 0f;

        // Ten frames make 0.2 s of real time, enough for the real wait of 0.1 s, while scaled time
        // stands still.
        _runner.Step(10, 0.02f);

        Assert.Equal(0, counter.Fixed);
        Assert.Equal(0f, Rt.Time.DeltaTime);
        Assert.Equal(0.02f, Rt.Time.UnscaledDeltaTime);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        Assert.Equal(10, endOfFrames);
        Assert.Equal(10, counter.Updates);

        Rt.Time.TimeScale = 1f;
        // Six frames add 0.12 s of scaled time: the scaled wait of 0.1 s ends and six fixed steps
        // run.
        _runner.Step(6, 0.02f);
        Assert.True(scaled.IsDone);
        Assert.Equal(6, counter.Fixed);

        IEnumerator CountEndOfFrames()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                endOfFrames++;
            }
        }
    }

    /// <summary>
    /// Yields a single wait and ends, so the routine's IsDone tells whether that wait is over.
    /// </summary>
    private static IEnumerator Once(object wait)
    {
        yield return wait;
    }

    [Fact]
    public void One_wait_kept_by_a_routine_waits_the_seconds_it_holds_each_time_it_is_yielded()
    {
        var host = Rt.CreateObject("h").AddComponent<Host>();
        var resumed = new List<double>();
        IEnumerator Attacks()
        {
            var pause = new WaitForSeconds(0.1f);
            foreach (var seconds in new[] { 0.1f, 0.3f, 0.05f })
            {
                // The same wait object is changed and yielded again, so its seconds must be read
                // at each yield and no progress may carry over from the last wait.
                pause.Seconds = seconds;
                yield return pause;
                // Rounded to hide the small errors of adding up many 0.01 s frames.
                resumed.Add(Math.Round(Rt.Time.Time, 2));
            }
        }
        host.Run(Attacks());

        _runner.Step(50, 0.01f);

        // Each wait starts where the last one ended: 0.1, then 0.1 + 0.3 = 0.4, then 0.4 + 0.05 =
        // 0.45.
        Assert.Equal([0.1, 0.4, 0.45], resumed);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(2f, 100)]
    [InlineData(0.5f, 25)]
    public void Fixed_steps_follow_the_scaled_time(float scale, int expected)
    {
        var counter = Rt.CreateObject("c").AddComponent<Counter>();
        Rt.Time.TimeScale = scale;

        // Fifty frames of 0.02 s are 1 s of real time. At scale 2 that is 2 s of scaled time, or
        // 100 fixed steps of 0.02 s; at 0.5 it is 25. Frame count and unscaled time do not depend
        // on the scale.
        _runner.Step(50, 0.02f);

        Assert.Equal(expected, counter.Fixed);
        Assert.Equal(50, Rt.Time.FrameCount);
        Assert.Equal(1.0, Rt.Time.UnscaledTime, 4);
        Assert.Equal(scale, Rt.Time.Time, 4);
    }

    [Fact]
    public void At_time_scale_two_each_frame_of_twenty_milliseconds_runs_two_fixed_steps()
    {
        var counter = Rt.CreateObject("c").AddComponent<Counter>();
        Rt.Time.TimeScale = 2f;
        var perFrame = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            var before = counter.Fixed;
            _runner.Step(1, 0.02f);
            // Counted frame by frame, since a total of 10 would also fit an uneven spread such as
            // 1 and 3.
            perFrame.Add(counter.Fixed - before);
        }
        Assert.Equal([2, 2, 2, 2, 2], perFrame);
    }

    [Fact]
    public void Fixed_step_waits_resume_after_each_fixed_step()
    {
        var host = Rt.CreateObject("h").AddComponent<Host>();
        var steps = 0;
        host.Run(FixedSteps());
        Rt.Time.TimeScale = 2f;

        _runner.Step(3, 0.02f);

        // Three frames with two fixed steps each: the wait is served after every fixed step, not
        // once per frame.
        Assert.Equal(6, steps);

        IEnumerator FixedSteps()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                steps++;
            }
        }
    }

    [Fact]
    public void Seconds_waits_count_scaled_or_real_time_from_the_yield()
    {
        var host = Rt.CreateObject("h").AddComponent<Host>();
        Rt.Time.TimeScale = 2f;
        var scaled = host.Run(Once(new WaitForSeconds(1f)));
        var real = host.Run(Once(new WaitForRealSeconds(1f)));

        _runner.Step(25, 0.02f); // 0.5 s real, 1 s scaled
        Assert.True(scaled.IsDone);
        Assert.False(real.IsDone);

        _runner.Step(25, 0.02f);
        Assert.True(real.IsDone);
    }

    /// <summary>
    /// Shows what a routine may yield besides timed waits: a condition, another routine's handle, a
    /// bare enumerator or an asynchronous operation.
    /// </summary>
    [Fact]
    public void Condition_routine_and_operation_waits()
    {
        var host = Rt.CreateObject("h").AddComponent<Host>();
        var flag = false;
        var op = new FakeOperation();
        var order = new List<string>();
        var until = host.Run(Seq(Wait.Until(() => flag), "until"));
        var whileWait = host.Run(Seq(Wait.While(() => !flag), "while"));
        var inner = host.Run(Seq(new WaitForSeconds(0.05f), "inner"));
        var outer = host.Run(Seq(inner, "outer"));
        // A yielded enumerator runs to its end before the routine that yielded it goes on, so
        // "nested-child" comes before "nested".
        var nested = host.Run(Seq(Seq(null, "nested-child"), "nested"));
        var operation = host.Run(Seq(op, "op"));

        _runner.Step(5, 0.02f);
        // The nested pair needs only one frame. The 0.05 s wait ends in the third frame, at 0.06
        // s, and only then can the routine waiting on its handle finish.
        Assert.Equal(["nested-child", "nested", "inner", "outer"], order);
        Assert.False(until.IsDone || whileWait.IsDone || operation.IsDone);

        flag = true;
        op.IsDone = true;
        // One frame is enough for the two conditions and the operation to be seen as met.
        _runner.Step();
        Assert.True(until.IsDone && whileWait.IsDone && operation.IsDone && outer.IsDone && nested.IsDone);

        IEnumerator Seq(object? wait, string name)
        {
            yield return wait;
            order.Add(name);
        }
    }

    /// <summary>
    /// An operation that finishes when the test sets IsDone, so the moment of completion is under
    /// the test's control.
    /// </summary>
    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0.5f;
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_or_destroyed_and_stop_on_request()
    {
        var a = Rt.CreateObject("a").AddComponent<Host>();
        var b = Rt.CreateObject("b").AddComponent<Host>();
        var c = Rt.CreateObject("c").AddComponent<Host>();
        var child = Rt.CreateObject("child", a.Transform).AddComponent<Host>();
        var ticks = new int[5];
        var ra = a.Run(Tick(0));
        var rChild = child.Run(Tick(1));
        var rb = b.Run(Tick(2));
        var rc1 = c.Run(Tick(3));
        var rc2 = c.Run(Tick(4));
        _runner.Step();

        a.GameObject.SetActive(false); // takes the child's routine too
        Rt.Destroy(b.GameObject);
        c.StopRoutine(rc1);
        _runner.Step(3);
        // Reactivating must not bring the ended routines back; slots 0 and 1 stay at 2 through the
        // next three frames.
        a.GameObject.SetActive(true);
        _runner.Step(3);

        Assert.True(ra.IsDone && rChild.IsDone && rb.IsDone && rc1.IsDone);
        Assert.False(rc2.IsDone);
        // Tick counts before it yields, so starting gives 1 and the first frame 2. The four ended
        // routines stop there; the last goes on for two more runs of three frames: 2 + 3 + 3 = 8.
        Assert.Equal([2, 2, 2, 2, 8], ticks);

        c.StopAllRoutines();
        Assert.True(rc2.IsDone);

        var again = child.Run(Tick(0));
        // Stops routines in the whole subtree: the one stopped here belongs to the child, not to
        // the object passed in.
        Rt.Routines.StopAllIn(a.GameObject);
        Assert.True(again.IsDone);

        IEnumerator Tick(int slot)
        {
            while (true)
            {
                ticks[slot]++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_without_a_handle_waits_like_any_other_ends_with_its_object_and_leaves_its_record_for_the_next()
    {
        var host = Rt.CreateObject("h").AddComponent<Host>();
        var body = new Steps(_journal);
        // Started through the routine service, which is the start without a handle; the body still
        // runs to its first yield at once.
        Rt.Routines.Run(host, body.Again("a"));
        Assert.Equal(["a.0"], _journal);
        _runner.Step(1, 0.02f);
        Assert.Equal(["a.0", "a.end-of-frame"], _journal);
        // The 0.1 s wait began at the end of the first frame, so 0.06 s is not enough to end it.
        _runner.Step(3, 0.02f);
        Assert.Equal(["a.0", "a.end-of-frame"], _journal);
        _runner.Step(3, 0.02f); // the 0.1 s wait is over
        Assert.Equal(["a.0", "a.end-of-frame", "a.done"], _journal);
        // Spare counts ended records that are free for the next start.
        Assert.Equal(1, Rt.Routines.Spare);

        // The next start takes the ended record; a routine started with a handle never gives one.
        Rt.Routines.Run(host, body.Again("b"));
        Assert.Equal(0, Rt.Routines.Spare);
        var held = host.Run(Forever());
        // Ends both running routines, but only the record of the one started without a handle
        // returns to the spares, hence 1 and not 2 below.
        host.GameObject.SetActive(false);
        _runner.Step(1, 0.02f);
        Assert.True(held.IsDone);
        Assert.Equal(1, Rt.Routines.Spare);
        host.GameObject.SetActive(true);
        // Runs 0.2 s after reactivation, longer than b's waits, to show that it was ended and not
        // merely paused.
        _runner.Step(10, 0.02f);
        Assert.DoesNotContain("b.end-of-frame", _journal);
        Assert.DoesNotContain("b.done", _journal);

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    // One body run many times, as a unit runs its skill animation: the same object each start.
    private sealed class Steps(List<string> journal) : IEnumerator
    {
        private readonly WaitForSeconds _wait = new(0.1f);
        private string _label = "";
        private int _step;

        public object? Current { get; private set; }

        /// <summary>
        /// Rewinds the body and returns the same object, so a restart creates no new enumerator.
        /// Step, label and wait are shared, so it must not be restarted while a run is still in
        /// progress.
        /// </summary>
        public Steps Again(string label)
        {
            _label = label;
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            // The step advances before its case runs, so each call does one stage; calls after the
            // last stage keep returning false.
            switch (_step++)
            {
                case 0:
                    journal.Add(_label + ".0");
                    Current = Wait.EndOfFrame;
                    return true;
                case 1:
                    journal.Add(_label + ".end-of-frame");
                    Current = _wait;
                    return true;
                case 2:
                    journal.Add(_label + ".done");
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_but_keeps_its_routines()
    {
        var counter = Rt.CreateObject("c").AddComponent<Counter>();
        var host = counter.AddComponent<Host>();
        var resumed = 0;
        host.Run(Forever());
        // Only the components are disabled and the object stays active. Updates stop, but the
        // routine still resumes in each of the three frames; deactivating the object would end it.
        counter.Enabled = false;
        host.Enabled = false;

        _runner.Step(3);

        Assert.Equal(0, counter.Updates);
        Assert.Equal(3, resumed);

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                resumed++;
            }
        }
    }

    [Fact]
    public void A_failing_routine_or_hook_is_logged_and_the_rest_of_the_frame_goes_on()
    {
        // Errors are expected here, and with the default setting Step would throw at the first
        // one.
        _runner.FailOnErrors = false;
        var host = Rt.CreateObject("h").AddComponent<Host>();
        var counter = host.AddComponent<Counter>();
        var failing = host.Run(Fail());
        Rt.CreateObject("bad").AddComponent<Throwing>();

        _runner.Step(3);

        Assert.True(failing.IsDone);
        // Neither the routine that throws in the first frame nor the hook that throws in each
        // frame costs the counter an update.
        Assert.Equal(3, counter.Updates);
        Assert.True(_runner.LogSink.Contains("boom", Logging.LogLevel.Error));

        static IEnumerator Fail()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("update boom");
    }

    [Fact]
    public void Scheduled_calls_wait_their_delay_repeat_and_end_with_their_component()
    {
        var host = Rt.CreateObject("panel").AddComponent<Host>();
        var calls = new List<string>();
        // Long enough to be still pending when the object is destroyed at the end of the test.
        host.Invoke(() => calls.Add("back"), 3f);
        host.Invoke(() => calls.Add("real"), 0.1f, unscaled: true);
        var repeating = host.InvokeRepeating(() => calls.Add("tick"), 0.05f, 0.05f);
        Rt.Time.TimeScale = 0f;
        _runner.Step(10, 0.02f);
        // Scaled time stands still, so in 0.2 s of real time only the unscaled call comes due.
        Assert.Equal(["real"], calls);

        Rt.Time.TimeScale = 1f;
        host.GameObject.SetActive(false); // calls go on while inactive
        _runner.Step(8, 0.02f);
        // 0.16 s of scaled time lets the repeating call fire at 0.05, 0.10 and 0.15 s.
        Assert.Equal(["real", "tick", "tick", "tick"], calls);

        repeating.Cancel();
        // Another 0.1 s would bring further ticks had the cancel not taken effect.
        _runner.Step(5, 0.02f);
        Assert.Equal(4, calls.Count);

        Rt.Destroy(host.GameObject);
        // Four seconds pass the 3 s delay of "back", so its absence is due to the destroyed
        // component and not to a short run.
        _runner.Step(200, 0.02f);
        Assert.DoesNotContain("back", calls);
    }

    [Fact]
    public void An_object_destroyed_during_the_update_pass_gets_no_further_calls_that_frame()
    {
        // Created before the victim, so its update comes first and the victim's own update is
        // still due when it is destroyed.
        var killer = Rt.CreateObject("killer").AddComponent<Killer>();
        var victim = AddProbe("victim");
        killer.Victim = victim.GameObject;
        _runner.Step(1, 0.001f);
        _journal.Clear();
        killer.Armed = true;

        _runner.Step(1, 0.001f);

        Assert.Equal(["victim.OnDisable", "victim.OnDestroy"], _journal);
        Assert.False(killer.IsAlive()); // it destroyed itself too
    }

    private sealed class Killer : Component
    {
        public GameObject? Victim;
        /// <summary>
        /// Stays false through the first frame so the victim can start normally before it is
        /// destroyed.
        /// </summary>
        public bool Armed;

        protected internal override void Update()
        {
            if (Armed)
            {
                Destroy(Victim);
                Destroy(GameObject);
            }
        }
    }

    [Fact]
    public void The_runner_fails_a_step_that_reported_an_error()
    {
        Rt.CreateObject("bad").AddComponent<Throwing>();
        // FailOnErrors keeps its default here, so an error reported within a frame comes out of
        // Step as an exception naming the component type, the phase and the object.
        var ex = Assert.Throws<InvalidOperationException>(() => _runner.Step());
        Assert.Contains("Throwing.NormalUpdate on bad failed", ex.Message);
    }
}
