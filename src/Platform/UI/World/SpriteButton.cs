using System.Numerics;

namespace BattleKit.Platform.UI;

/// <summary>
/// Makes a world object tappable: on its collider shape when one is present (a component implementing
/// <see cref="IWorldHitShape"/>), else on its sprite. Taps reach the object's pointer handlers as well.
/// </summary>
public sealed class SpriteButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    internal bool _seen;

    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; set; } = new();

    public UiEvent OnDown { get; set; } = new();

    public UiEvent OnUp { get; set; } = new();

    /// <summary>Draw order among world objects for taps when nothing else decides (higher is on top).</summary>
    public int SortingOrder { get; set; }

    protected internal override void OnEnable() => UiSystem.NoteWorldItem(this);

    internal bool Contains(Vector2 world)
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IWorldHitShape shape && c.IsActiveAndEnabled)
                return shape.ContainsWorldPoint(world);
        }
        return GetComponent<SpriteRenderer>() is { IsActiveAndEnabled: true } r && r.Contains(world);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Interactable)
            OnDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Interactable)
            OnUp.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable)
            OnClick.Invoke();
    }
}

/// <summary>A circle that takes taps, for world objects without a sprite of the right shape.</summary>
public sealed class CircleHitArea : Component, IWorldHitShape
{
    public float Radius { get; set; } = 0.5f;

    public Vector2 Offset { get; set; }

    public bool ContainsWorldPoint(Vector2 world)
    {
        var centre = Transform.TransformPoint(new Vector3(Offset, 0));
        var scale = MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));
        return Vector2.Distance(world, new Vector2(centre.X, centre.Y)) <= Radius * scale;
    }
}

/// <summary>A box that takes taps.</summary>
public sealed class BoxHitArea : Component, IWorldHitShape
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    public bool ContainsWorldPoint(Vector2 world)
    {
        var scale = Transform.LossyScale;
        if (scale.X == 0 || scale.Y == 0)
            return false;
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        var d = new Vector2(local.X, local.Y) - Offset;
        return MathF.Abs(d.X) <= Size.X / 2 && MathF.Abs(d.Y) <= Size.Y / 2;
    }
}
