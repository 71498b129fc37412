using System.Numerics;

namespace BattleKit.Platform.Physics;

/// <summary>A 2D shape on an object; without a body on it or a parent it is static.</summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Triggers answer queries but neither push nor get pushed.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body that moves this collider (on the object or a parent), or null.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>The centre in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>True when the world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 world);

    protected internal override void OnEnable() => PhysicsWorld.For(Runtime).Add(this);

    protected internal override void OnDisable() => PhysicsWorld.For(Runtime).Remove(this);
}

/// <summary>A circle; its world radius grows with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override bool OverlapPoint(Vector2 world)
    {
        var r = WorldRadius;
        return Vector2.DistanceSquared(world, WorldCenter) <= r * r;
    }
}
