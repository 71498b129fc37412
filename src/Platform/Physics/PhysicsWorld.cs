using System.Numerics;
using System.Runtime.CompilerServices;

namespace BattleKit.Platform.Physics;

/// <summary>
/// The 2D physics of one runtime, stepped after the fixed updates of each fixed step: dynamic bodies move by
/// their velocity, then overlapping solid circles are pushed apart (only dynamic ones move). No gravity.
/// </summary>
public sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<Runtime, PhysicsWorld> Worlds = new();
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly List<CircleCollider2D> _solid = [];

    private PhysicsWorld(Runtime runtime) => runtime.FixedStepped += Step;

    public static PhysicsWorld For(Runtime runtime) => Worlds.GetValue(runtime, static r => new PhysicsWorld(r));

    /// <summary>Relaxation passes per step; more give firmer separation in crowds.</summary>
    public int Iterations { get; set; } = 2;

    internal void Add(Rigidbody2D body)
    {
        if (!_bodies.Contains(body))
        {
            _bodies.Add(body);
        }
    }

    internal void Remove(Rigidbody2D body) => _bodies.Remove(body);

    internal void Add(Collider2D collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    /// <summary>The first enabled collider (in enabling order) containing the world point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 world, bool includeTriggers = true)
    {
        foreach (var c in _colliders)
        {
            if ((includeTriggers || !c.IsTrigger) && c.OverlapPoint(world))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Every enabled circle collider overlapping the circle, appended to <paramref name="results"/>.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results)
    {
        var found = 0;
        foreach (var c in _colliders)
        {
            if (c is CircleCollider2D circle)
            {
                var r = radius + circle.WorldRadius;
                if (Vector2.DistanceSquared(center, circle.WorldCenter) <= r * r)
                {
                    results.Add(c);
                    found++;
                }
            }
            else if (c.OverlapPoint(center))
            {
                results.Add(c);
                found++;
            }
        }
        return found;
    }

    private void Step(Runtime runtime)
    {
        var dt = runtime.Time.FixedDeltaTime;
        foreach (var body in _bodies)
        {
            if (body.IsDynamic && body.Velocity != Vector2.Zero)
            {
                body.Transform.Position += new Vector3(body.Velocity * dt, 0);
            }
        }
        _solid.Clear();
        foreach (var c in _colliders)
        {
            if (!c.IsTrigger && c is CircleCollider2D circle && c.AttachedRigidbody is not { Simulated: false })
            {
                _solid.Add(circle);
            }
        }
        for (var pass = 0; pass < Iterations; pass++)
        {
            Separate();
        }
    }

    private void Separate()
    {
        for (var i = 0; i < _solid.Count; i++)
        {
            var a = _solid[i];
            var bodyA = a.AttachedRigidbody;
            for (var j = i + 1; j < _solid.Count; j++)
            {
                var b = _solid[j];
                var bodyB = b.AttachedRigidbody;
                var dynA = bodyA is { IsDynamic: true };
                var dynB = bodyB is { IsDynamic: true };
                if ((!dynA && !dynB) || (bodyA is not null && bodyA == bodyB))
                {
                    continue;
                }
                var ca = a.WorldCenter;
                var cb = b.WorldCenter;
                var reach = a.WorldRadius + b.WorldRadius;
                var delta = cb - ca;
                var distSq = delta.LengthSquared();
                if (distSq >= reach * reach)
                {
                    continue;
                }
                var dist = MathF.Sqrt(distSq);
                // Coincident centres part along x, the lower creation order to the left, so it stays repeatable.
                var normal = dist > 1e-6f ? delta / dist : Vector2.UnitX;
                var overlap = reach - dist;
                var shareA = !dynA ? 0f : !dynB ? 1f : bodyB!.Mass / (bodyA!.Mass + bodyB.Mass);
                if (shareA > 0f)
                {
                    bodyA!.Transform.Position -= new Vector3(normal * (overlap * shareA), 0);
                }
                if (shareA < 1f)
                {
                    bodyB!.Transform.Position += new Vector3(normal * (overlap * (1f - shareA)), 0);
                }
            }
        }
    }
}
