using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// A sprite in the world. Sprites draw from the larger z to the smaller; among equal z the hierarchy order holds
/// (a child after its parent). <see cref="SortingOrder"/> groups come before z: lower orders draw first.
/// </summary>
public sealed class SpriteRenderer : Component
{
    internal WorldState _world;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>Null: normal; a grey material draws the sprite grey.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>The sprite's rectangle in local space (pivot at the origin).</summary>
    [NotSceneField]
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is null)
                return default;
            var size = Sprite.WorldSize;
            return new Rect(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The world box around the sprite.</summary>
    [NotSceneField]
    public Rect Bounds => WorldDrawer.WorldBox(Transform, LocalBounds);

    protected internal override void OnEnable() => UiSystem.NoteWorldItem(this);

    internal void Draw(UiDrawContext context)
    {
        if (Sprite is null)
            return;
        context.WorldQuad(Transform, LocalBounds, Sprite.Texture, Sprite.Rect, Color, SharedMaterial is { Grey: true }, FlipX, FlipY);
    }

    internal bool Contains(Vector2 world)
    {
        var scale = Transform.LossyScale;
        if (Sprite is null || scale.X == 0 || scale.Y == 0)
            return false;
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        return LocalBounds.Contains(new Vector2(local.X, local.Y));
    }
}
