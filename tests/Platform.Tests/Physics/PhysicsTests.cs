/*
 * Checks the 2D physics: pushing overlapping circles apart, moving bodies by velocity, point and
 * circle queries, and ignored layer pairs. Each test places circles through the Unit helper,
 * advances the headless runner by fixed 0.02 second steps and reads the positions back. The runner
 * is new for each test, so objects and layer rules don't leak between them.
 */
using System.Numerics;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Physics;
using Xunit;

namespace BattleKit.Platform.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessRunner _runner = new();

    private Runtime Rt => _runner.Runtime;

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// The kinematic argument picks one of three kinds: false gives a dynamic body, true a
    /// kinematic one, and null no body at all, which makes the circle static.
    /// </summary>
    private (GameObject Go, Rigidbody2D? Body, CircleCollider2D Circle) Unit(string name, float x, float y, bool? kinematic, float radius = 0.5f)
    {
        var go = Rt.CreateObject(name);
        go.Transform.Position = new Vector3(x, y, 10 * y);
        Rigidbody2D? body = null;
        if (kinematic is not null)
        {
            body = go.AddComponent<Rigidbody2D>();
            body.IsKinematic = kinematic.Value;
        }
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        return (go, body, circle);
    }

    [Fact]
    public void Overlapping_dynamic_circles_are_pushed_apart_and_kinematic_or_static_ones_never_move()
    {
        var a = Unit("a", 0, 0, kinematic: false);
        // Radii of 0.5 need centres 1 apart, so these overlap by 0.4. Each moves 0.2, to about
        // -0.2 and 0.8, and the midpoint stays at 0.3.
        var b = Unit("b", 0.6f, 0, kinematic: false);
        var wall = Unit("wall", 5, 0, kinematic: true);
        var rock = Unit("rock", -5, 0, kinematic: null);
        // Only the dynamic circle gives way, so it takes the whole push, from 5.5 to 6.
        var pushedByWall = Unit("c", 5.5f, 0, kinematic: false);
        var pushedByRock = Unit("d", -5.5f, 0, kinematic: false);
        // These two overlap each other but sit at y = 3, clear of the wall, so neither has a
        // reason to move except the other.
        var twoStill = Unit("e", 5.2f, 3, kinematic: true);
        var twoStill2 = Unit("f", 5.4f, 3, kinematic: true);

        _runner.Step(5, 0.02f);

        Assert.True(Vector2.Distance(a.Circle.WorldCenter, b.Circle.WorldCenter) >= 0.999f);
        Assert.Equal(0.3f, (a.Go.Transform.Position.X + b.Go.Transform.Position.X) / 2, 3); // equal masses share the push
        Assert.Equal(5f, wall.Go.Transform.Position.X);
        Assert.Equal(-5f, rock.Go.Transform.Position.X);
        Assert.True(pushedByWall.Go.Transform.Position.X >= 5.999f);
        Assert.True(pushedByRock.Go.Transform.Position.X <= -5.999f);
        Assert.Equal(5.2f, twoStill.Go.Transform.Position.X);
        Assert.Equal(5.4f, twoStill2.Go.Transform.Position.X);
    }

    [Fact]
    public void A_dynamic_body_moves_by_its_velocity_on_scaled_fixed_steps_and_a_kinematic_one_keeps_it_unused()
    {
        var runner = Unit("runner", 0, 0, kinematic: false);
        var parked = Unit("parked", 0, 5, kinematic: true);
        runner.Body!.Velocity = new Vector2(1, 0);
        parked.Body!.Velocity = new Vector2(1, 0);

        // 50 steps of 0.02 seconds make one second, so a speed of 1 moves the body by 1.
        _runner.Step(50, 0.02f);
        Assert.Equal(1f, runner.Go.Transform.Position.X, 3);
        Assert.Equal(0f, parked.Go.Transform.Position.X);
        Assert.Equal(new Vector2(1, 0), parked.Body.Velocity);

        // At time scale 0 the frames still run, but no scaled time passes and the body stays put.
        Rt.Time.TimeScale = 0f;
        _runner.Step(50, 0.02f);
        Assert.Equal(1f, runner.Go.Transform.Position.X, 3);

        // The velocity set while kinematic was kept, so it takes effect now without being set
        // again.
        parked.Body.IsKinematic = false; // becomes dynamic when the battle runs
        Rt.Time.TimeScale = 1f;
        _runner.Step(50, 0.02f);
        Assert.Equal(1f, parked.Go.Transform.Position.X, 3);
    }

    [Fact]
    public void Triggers_and_disabled_colliders_do_not_push_and_queries_see_enabled_colliders_only()
    {
        var a = Unit("a", 0, 0, kinematic: false);
        var trigger = Unit("t", 0.2f, 0, kinematic: false);
        trigger.Circle.IsTrigger = true;
        var off = Unit("off", -0.2f, 0, kinematic: false);
        off.Circle.Enabled = false;

        _runner.Step(3, 0.02f);

        Assert.Equal(0f, a.Go.Transform.Position.X);
        var world = PhysicsWorld.For(Rt);
        // The point lies inside both the solid circle and the disabled one, but left of the
        // trigger's edge at -0.3. Only the enabled solid may be returned.
        Assert.Same(a.Circle, world.OverlapPoint(new Vector2(-0.4f, 0)));
        Assert.Null(world.OverlapPoint(new Vector2(-0.71f, 0)));
        // Here only the trigger, which reaches to 0.7, covers the point, so leaving triggers out
        // finds nothing.
        Assert.Null(world.OverlapPoint(new Vector2(0.65f, 0), includeTriggers: false));
        var hits = new List<Collider2D>();
        // The query circle touches all three colliders; the count of 2 is the solid and the
        // trigger.
        Assert.Equal(2, world.OverlapCircle(new Vector2(0.1f, 0), 0.1f, hits));

        a.Go.Transform.LocalScale = new Vector3(2, 2, 1);
        // The world radius follows the object's scale: 0.5 * 2 = 1.
        Assert.Equal(1f, a.Circle.WorldRadius);
        a.Go.SetActive(false);
        Assert.Null(world.OverlapPoint(new Vector2(-0.4f, 0), includeTriggers: false));
    }

    [Fact]
    public void Solids_on_ignored_layer_pairs_pass_through_each_other_and_a_copy_keeps_its_layer()
    {
        var world = PhysicsWorld.For(Rt);
        world.IgnoreLayerCollision(13, 15);
        var flyer = Unit("flyer", 0, 0, kinematic: false);
        flyer.Go.Layer = 13;
        var walker = Unit("walker", 0.3f, 0, kinematic: false);
        walker.Go.Layer = 15;
        var other = Unit("other", 10.3f, 0, kinematic: false);
        other.Go.Layer = 15;
        // The copy overlaps the other walker by 0.7. It stays at 10 only if it took over layer 13,
        // so its position tests the copied layer as well.
        var copy = Rt.Instantiate(flyer.Go);
        copy.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(13, copy.Layer);
        _runner.Step(3, 0.02f);
        Assert.Equal(0f, flyer.Go.Transform.Position.X, 4);
        Assert.Equal(0.3f, walker.Go.Transform.Position.X, 4);
        Assert.Equal(10f, copy.Transform.Position.X, 4);
        // The pair was set as 13, 15 and is asked for as 15, 13: the order of the layers must not
        // matter.
        Assert.True(world.GetIgnoreLayerCollision(15, 13));

        // With the rule lifted, the same overlap is now resolved and the gap grows from 0.3
        // towards 1.
        world.IgnoreLayerCollision(13, 15, ignore: false);
        _runner.Step(3, 0.02f);
        Assert.True(walker.Go.Transform.Position.X - flyer.Go.Transform.Position.X > 0.9f);
        Assert.Throws<ArgumentOutOfRangeException>(() => flyer.Go.Layer = 32);
    }
}
