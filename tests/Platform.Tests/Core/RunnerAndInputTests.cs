/*
 * Drives the headless runner as a player would, with taps, pointer moves, keys, text and time, and
 * checks what components and the input state see. Input calls made before a step are gathered and
 * show up in the frame that step runs. BoxHitTester stands in for a user interface: Tap asks it
 * where a target lies and what is on top there, and TapCounter asks it whether an event fell on
 * its own object.
 */
using System.Numerics;
using BattleKit.Platform.Headless;
using Xunit;

namespace BattleKit.Platform.Tests.Core;

public sealed class RunnerAndInputTests : IDisposable
{
    /// <summary>
    /// A fixed start time lets the clock test compare exact dates whatever the machine's own clock
    /// says.
    /// </summary>
    private readonly HeadlessRunner _runner = new(clockUtc: new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));

    private Runtime Rt => _runner.Runtime;

    public void Dispose() => _runner.Dispose();

    /// <summary>Hit testing over named screen boxes, top box last, like a drawing order.</summary>
    private sealed class BoxHitTester : IHitTester
    {
        /// <summary>
        /// The order matters: a box added later covers the earlier ones where they overlap.
        /// </summary>
        public readonly List<(GameObject Target, Vector2 Min, Vector2 Max)> Boxes = [];

        /// <summary>
        /// Returns the middle of the target's first box, or null when it has none. It does not look
        /// at whether the target is active; HitTest does.
        /// </summary>
        public Vector2? PointOf(GameObject target)
        {
            foreach (var (t, min, max) in Boxes)
            {
                if (t == target)
                {
                    return (min + max) / 2;
                }
            }
            return null;
        }

        public GameObject? HitTest(Vector2 p)
        {
            // Walks from the last box to the first so that the topmost match wins. Inactive
            // objects let the point through to what lies below, and points on a box edge count as
            // inside.
            for (var i = Boxes.Count - 1; i >= 0; i--)
            {
                var (t, min, max) = Boxes[i];
                if (t.ActiveInHierarchy && p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y)
                {
                    return t;
                }
            }
            return null;
        }
    }

    /// <summary>What a button would do: react to a press and release inside its box in one frame.</summary>
    private sealed class TapCounter : Component
    {
        public int Taps;
        public List<PointerEventKind> Seen = [];

        protected internal override void Update()
        {
            foreach (var e in Runtime.Input.PointerEvents)
            {
                if (Runtime.HitTester?.HitTest(e.Position) == GameObject)
                {
                    Seen.Add(e.Kind);
                }
            }
            // PointerReleased holds for a single frame, so one release adds one tap however many
            // frames follow.
            if (Runtime.Input.PointerReleased && Runtime.HitTester?.HitTest(Runtime.Input.PointerPosition) == GameObject)
            {
                Taps++;
            }
        }
    }

    [Fact]
    public void Tap_finds_the_object_by_path_and_presses_and_releases_on_it_through_the_hit_tester()
    {
        var tester = new BoxHitTester();
        Rt.HitTester = tester;
        var canvas = Rt.CreateObject("Canvas");
        var button = Rt.CreateObject("Shop", canvas.Transform);
        var counter = button.AddComponent<TapCounter>();
        tester.Boxes.Add((button, new Vector2(10, 10), new Vector2(50, 30)));

        // No Step follows, so Tap itself has to run the frame in which the counter sees both
        // events. It aims at the middle of the box: (10 + 50) / 2 = 30 and (10 + 30) / 2 = 20.
        _runner.Tap("Canvas/Shop");

        Assert.Equal(1, counter.Taps);
        Assert.Equal([PointerEventKind.Down, PointerEventKind.Up], counter.Seen);
        Assert.False(Rt.Input.PointerHeld);
        Assert.Equal(new Vector2(30, 20), Rt.Input.PointerPosition);
    }

    [Fact]
    public void Tap_refuses_a_covered_hidden_or_missing_object()
    {
        var tester = new BoxHitTester();
        Rt.HitTester = tester;
        var button = Rt.CreateObject("Button");
        var cover = Rt.CreateObject("Cover");
        tester.Boxes.Add((button, new Vector2(0, 0), new Vector2(10, 10)));
        tester.Boxes.Add((cover, new Vector2(0, 0), new Vector2(100, 100)));

        // The button's middle is (5, 5), which also lies inside the cover's box, and the cover was
        // added later. The cases below hide the button, name an object that does not exist, and
        // tap one that has no box.
        Assert.Contains("Cover is on top", Assert.Throws<InvalidOperationException>(() => _runner.Tap("Button")).Message);
        button.SetActive(false);
        Assert.Contains("inactive", Assert.Throws<InvalidOperationException>(() => _runner.Tap("Button")).Message);
        Assert.Contains("No object", Assert.Throws<InvalidOperationException>(() => _runner.Tap("Nope")).Message);
        Assert.Contains("not on screen", Assert.Throws<InvalidOperationException>(() => _runner.Tap(Rt.CreateObject("Off"))).Message);
    }

    [Fact]
    public void Input_edges_last_one_frame_and_held_state_persists()
    {
        _runner.PointerDown(new Vector2(5, 5));
        // Two pointer calls before one step leave the last position, while the two pieces of text
        // are joined.
        _runner.PointerMove(new Vector2(7, 9));
        _runner.KeyDown(Key.Enter);
        _runner.Wheel(2);
        _runner.TypeText("Hé");
        _runner.TypeText("llo");
        _runner.Step();

        var input = Rt.Input;
        Assert.True(input.PointerPressed && input.PointerHeld && input.AnyPressed);
        Assert.Equal(new Vector2(7, 9), input.PointerPosition);
        Assert.True(input.WasKeyPressed(Key.Enter) && input.IsKeyHeld(Key.Enter));
        Assert.Equal(2, input.Wheel);
        Assert.Equal("Héllo", input.TypedText);

        // A frame without new input clears presses, wheel, text and events, but the pointer and
        // the key stay held until their up calls.
        _runner.Step();
        Assert.False(input.PointerPressed || input.AnyPressed || input.WasKeyPressed(Key.Enter));
        Assert.True(input.PointerHeld && input.IsKeyHeld(Key.Enter));
        Assert.Equal(0, input.Wheel);
        Assert.Equal("", input.TypedText);
        Assert.Empty(input.PointerEvents);

        _runner.PointerUp(new Vector2(8, 8));
        _runner.KeyUp(Key.Enter);
        _runner.Step();
        Assert.True(input.PointerReleased && input.WasKeyReleased(Key.Enter));
        Assert.False(input.PointerHeld || input.IsKeyHeld(Key.Enter));
    }

    [Fact]
    public void The_device_clock_moves_with_the_frames_and_can_be_set()
    {
        // 60 frames of 0.5 s move the clock on by 30 s.
        _runner.Step(60, 0.5f);
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 30, DateTimeKind.Utc), Rt.Clock.UtcNow);

        _runner.SetClock(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        _runner.AdvanceClock(TimeSpan.FromDays(1));
        Assert.Equal(new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc), Rt.Clock.UtcNow);

        // A custom zone keeps the result independent of the machine's settings: 20:00 UTC plus 7
        // hours is 03:00 on the next day. DateTime equality ignores the kind, so the expected
        // value needs none.
        var clock = new ManualClock(new DateTime(2026, 1, 1, 20, 0, 0, DateTimeKind.Utc), TimeZoneInfo.CreateCustomTimeZone("UTC+7", TimeSpan.FromHours(7), "UTC+7", "UTC+7"));
        Assert.Equal(new DateTime(2026, 1, 2, 3, 0, 0), clock.LocalNow());
    }

    [Fact]
    public void Stepping_until_a_condition_gives_up_with_an_error()
    {
        // The runner is new and its frame count starts at 0, so the number of frames stepped
        // equals the count waited for.
        var frames = _runner.StepUntil(() => Rt.Time.FrameCount >= 3);
        Assert.Equal(3, frames);
        // The frame limit turns a condition that never comes true into an exception instead of an
        // endless loop.
        Assert.Throws<TimeoutException>(() => _runner.StepUntil(() => false, maxFrames: 5));
    }
}
