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

    private PhysicsWorld(Runtime runtime) => runtime.FixedStepped += Step;

    public static PhysicsWorld For(Runtime runtime) => Worlds.GetValue(runtime, static r => new PhysicsWorld(r));

    /// <summary>Relaxation passes per step; more give firmer separation in crowds.</summary>
    public int Iterations { get; set; } = 2;

    // Bit b of entry a: layers a and b pass through each other.
    private readonly uint[] _ignored = new uint[32];

    /// <summary>Makes solids on layers a and b pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(a);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(a, 31);
        ArgumentOutOfRangeException.ThrowIfNegative(b);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(b, 31);
        if (ignore)
        {
            _ignored[a] |= 1u << b;
            _ignored[b] |= 1u << a;
        }
        else
        {
            _ignored[a] &= ~(1u << b);
            _ignored[b] &= ~(1u << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (_ignored[a] & (1u << b)) != 0;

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

    private struct Solid
    {
        public CircleCollider2D Collider;
        public Rigidbody2D? Body;
        public bool Dynamic;
        public Vector2 Center;
        public float Radius;
        public int Order;
        public int Layer;
    }

    /// <summary>Left edge first, then enabling order: a fixed sweep order, so results repeat.</summary>
    private static readonly Comparison<Solid> LeftEdge = static (x, y) =>
    {
        var c = (x.Center.X - x.Radius).CompareTo(y.Center.X - y.Radius);
        return c != 0 ? c : x.Order.CompareTo(y.Order);
    };

    private Solid[] _solids = new Solid[16];
    private int _solidCount;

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
        _solidCount = 0;
        var anyDynamic = false;
        foreach (var c in _colliders)
        {
            if (c.IsTrigger || c is not CircleCollider2D circle)
            {
                continue;
            }
            var body = c.AttachedRigidbody;
            if (body is { Simulated: false })
            {
                continue;
            }
            if (_solidCount == _solids.Length)
            {
                Array.Resize(ref _solids, _solids.Length * 2);
            }
            var dynamic = body is { IsDynamic: true };
            anyDynamic |= dynamic;
            _solids[_solidCount] = new Solid { Collider = circle, Body = body, Dynamic = dynamic, Center = circle.WorldCenter, Radius = circle.WorldRadius, Order = _solidCount, Layer = circle.GameObject.Layer };
            _solidCount++;
        }
        if (!anyDynamic)
        {
            Array.Clear(_solids, 0, _solidCount);
            return;
        }
        for (var pass = 0; pass < Iterations; pass++)
        {
            Separate();
        }
        Array.Clear(_solids, 0, _solidCount); // hold no destroyed objects between steps
    }

    private void Separate()
    {
        var solids = _solids;
        // Sweep along x: once a circle starts right of this one's right edge, no later one can touch it.
        solids.AsSpan(0, _solidCount).Sort(LeftEdge);
        for (var i = 0; i < _solidCount; i++)
        {
            for (var j = i + 1; j < _solidCount; j++)
            {
                ref var a = ref solids[i];
                ref var b = ref solids[j];
                if (b.Center.X - b.Radius > a.Center.X + a.Radius)
                {
                    break;
                }
                if ((!a.Dynamic && !b.Dynamic) || (a.Body is not null && a.Body == b.Body) || (_ignored[a.Layer] & (1u << b.Layer)) != 0)
                {
                    continue;
                }
                var reach = a.Radius + b.Radius;
                var delta = b.Center - a.Center;
                if (MathF.Abs(delta.X) >= reach || MathF.Abs(delta.Y) >= reach)
                {
                    continue;
                }
                var distSq = delta.LengthSquared();
                if (distSq >= reach * reach)
                {
                    continue;
                }
                var dist = MathF.Sqrt(distSq);
                // Coincident centres part along x, the earlier collider to the left, so it stays repeatable.
                var normal = dist > 1e-6f ? delta / dist : Vector2.UnitX;
                var overlap = reach - dist;
                var shareA = !a.Dynamic ? 0f : !b.Dynamic ? 1f : b.Body!.Mass / (a.Body!.Mass + b.Body.Mass);
                if (shareA > 0f)
                {
                    var move = normal * (overlap * shareA);
                    a.Body!.Transform.Position -= new Vector3(move, 0);
                    a.Center -= move;
                }
                if (shareA < 1f)
                {
                    var move = normal * (overlap * (1f - shareA));
                    b.Body!.Transform.Position += new Vector3(move, 0);
                    b.Center += move;
                }
            }
        }
    }
}
