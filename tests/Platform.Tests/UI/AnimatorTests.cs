/*
 * Checks the Animator on a world object and on a canvas icon: state lengths, unknown states,
 * tweens, loops, follow-up states and sprite frames. World builds a fixture with one animated
 * object and four states. A test then plays a state, advances the runner in small steps and
 * compares the transform, colour or sprite with the value worked out for that moment. TimeScale is
 * changed along the way to tell scaled from unscaled time.
 */
using System.Numerics;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class AnimatorTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, which the tests do with a using
    /// block.
    /// </summary>
    private static (UiFixture F, Animator Animator) World()
    {
        var f = new UiFixture();
        var go = f.Runtime.CreateObject("Knight");
        go.AddComponent<SpriteRenderer>();
        var animator = go.AddComponent<Animator>();
        animator.States.Add(new AnimatorState("Attack", 0.9f).Tween(AnimatedProperty.Scale, Vector3.One, new Vector3(2, 2, 1)));
        animator.States.Add(new AnimatorState("Walk", 0.5f, loop: true).Tween(AnimatedProperty.Position, Vector3.Zero, new Vector3(1, 0, 0)));
        animator.States.Add(new AnimatorState("Death", 1f) { Next = "Gone" });
        animator.States.Add(new AnimatorState("Gone", 0.1f).Tween(AnimatedProperty.Alpha, Vector3.Zero, Vector3.Zero));
        return (f, animator);
    }

    /// <summary>
    /// The expected length is 0.9 divided by the speed: 0.9 / 1.8 = 0.5 and 0.9 / 0.5 = 1.8. Speed
    /// 0 cannot be divided by and reports the plain 0.9.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f)]
    [InlineData(1.8f, 0.5f)]
    [InlineData(0f, 0.9f)]
    [InlineData(0.5f, 1.8f)]
    public void The_state_length_is_the_clip_length_over_the_speed_the_frame_after_play(float speed, float length)
    {
        var (f, animator) = World();
        using (f)
        {
            animator.Speed = speed;
            animator.Play("Attack");
            f.Runner.Step();
            var info = animator.GetCurrentAnimatorStateInfo(0);
            Assert.True(info.IsName("Attack"));
            Assert.Equal(length, info.Length, 3);
        }
    }

    [Fact]
    public void An_unknown_state_changes_nothing_and_says_so_once()
    {
        var (f, animator) = World();
        using (f)
        {
            animator.Play("Attack");
            animator.Play("Fly");
            // Played twice so that the Assert.Single below can tell one report per state from one
            // per call.
            animator.Play("Fly");
            Assert.Equal("Attack", animator.CurrentStateName);
            Assert.Single(f.Runner.LogSink.Entries, e => e.Message.Contains("\"Fly\""));
        }
    }

    [Fact]
    public void A_tween_reaches_its_end_on_scaled_time_in_the_world_and_a_loop_wraps()
    {
        var (f, animator) = World();
        using (f)
        {
            var t = animator.Transform;
            animator.Play("Attack");
            f.Runner.StepSeconds(0.45f, 0.05f);
            // 0.45 of 0.9 seconds is half way from scale 1 to 2.
            Assert.Equal(1.5f, t.LocalScale.X, 2);
            f.Runtime.Time.TimeScale = 0;
            f.Runner.StepSeconds(1f, 0.05f);
            Assert.Equal(1.5f, t.LocalScale.X, 2); // a paused battle holds world animations
            f.Runtime.Time.TimeScale = 1;
            f.Runner.StepSeconds(1f, 0.05f);
            // Another second runs past the end of the state; without a loop the tween stays at its
            // end value.
            Assert.Equal(2f, t.LocalScale.X, 3);

            // A start away from the origin shows that the position tween is added to where the
            // object stood: half of the move from 0 to 1 gives 3 + 0.5 = 3.5.
            t.LocalPosition = new Vector3(3, 0, 0);
            animator.Play("Walk");
            f.Runner.StepSeconds(0.25f, 0.05f);
            Assert.Equal(3.5f, t.LocalPosition.X, 2);
            // Half a second is one full loop of "Walk", so the object is back at the same phase.
            // An offset that added up over loops would give 4.5.
            f.Runner.StepSeconds(0.5f, 0.05f);
            Assert.Equal(3.5f, t.LocalPosition.X, 2);
        }
    }

    [Fact]
    public void A_state_that_ends_goes_on_to_its_next_state_and_ui_animators_run_on_unscaled_time()
    {
        var (f, animator) = World();
        using (f)
        {
            animator.Play("Death");
            // "Death" lasts one second, so 1.1 seconds carry the animator into "Gone", whose alpha
            // tween runs from zero to zero and makes the sprite transparent.
            f.Runner.StepSeconds(1.1f, 0.05f);
            Assert.Equal("Gone", animator.CurrentStateName);
            Assert.Equal(0, animator.GetComponent<SpriteRenderer>()!.Color.A);

            var canvas = f.CreateCanvas();
            var icon = UiFactory.CreateImage(canvas.Transform, "Icon", new Vector2(50, 50));
            var ui = icon.GameObject.AddComponent<Animator>();
            ui.States.Add(new AnimatorState("Pop", 1f).Tween(AnimatedProperty.Scale, Vector3.Zero, Vector3.One));
            ui.Play("Pop");
            // With the scale at 0 a world animator would stand still. The icon under the canvas
            // goes on and reaches half of its one-second tween.
            f.Runtime.Time.TimeScale = 0;
            f.Runner.StepSeconds(0.5f, 0.05f);
            Assert.Equal(0.5f, icon.Transform.LocalScale.X, 2);
        }
    }

    [Fact]
    public void Sprite_frames_advance_over_the_state()
    {
        var (f, animator) = World();
        using (f)
        {
            var frames = Enumerable.Range(0, 4).Select(i => TestKit.Gallery.GalleryArt.Circle(Rendering.Color.White, 8, "f" + i)).ToList();
            var state = new AnimatorState("Run", 0.4f, loop: true);
            state.Frames.AddRange(frames);
            animator.States.Add(state);
            animator.Play("Run");
            var renderer = animator.GetComponent<SpriteRenderer>()!;
            // The first frame is already shown after Play, before any step.
            Assert.Same(frames[0], renderer.Sprite);
            f.Runner.StepSeconds(0.25f, 0.05f);
            // Four frames over 0.4 seconds take 0.1 each, so 0.25 seconds falls within the third,
            // index 2.
            Assert.Same(frames[2], renderer.Sprite);
        }
    }
}
