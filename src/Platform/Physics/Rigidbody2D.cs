using System.Numerics;

namespace BattleKit.Platform.Physics;

/// <summary>
/// A 2D body without gravity. Dynamic: moves by its velocity each fixed step and is pushed out of overlaps.
/// Kinematic: keeps a set velocity but never moves by it, and pushes without being pushed.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private float _mass = 1f;

    public bool IsKinematic { get; set; }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    public float Mass
    {
        get => _mass;
        set => _mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be above 0.");
    }

    /// <summary>Off: the body neither moves nor collides.</summary>
    public bool Simulated { get; set; } = true;

    public bool IsDynamic => !IsKinematic && Simulated;

    protected internal override void OnEnable() => PhysicsWorld.For(Runtime).Add(this);

    protected internal override void OnDisable() => PhysicsWorld.For(Runtime).Remove(this);
}
