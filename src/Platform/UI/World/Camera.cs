using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// An orthographic camera looking down the z axis at its object's position. <see cref="OrthographicSize"/> is
/// half the visible height in world units. Screen points are pixels, origin top-left, y down.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The main camera of the current runtime, or null.</summary>
    public static Camera? Main => Runtime.Current is { } r ? UiSystem.For(r).MainCamera : null;

    [NotSceneField]
    public Vector2 ScreenSize => UiSystem.For(Runtime).ScreenSize;

    /// <summary>Screen pixels per world unit.</summary>
    [NotSceneField]
    public float PixelsPerUnit => OrthographicSize <= 0 ? 1 : ScreenSize.Y / (2 * OrthographicSize);

    /// <summary>Half the visible width in world units.</summary>
    [NotSceneField]
    public float HalfWidth => ScreenSize.X / 2 / PixelsPerUnit;

    public float Aspect => ScreenSize.Y <= 0 ? 1 : ScreenSize.X / ScreenSize.Y;

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var eye = Transform.Position;
        var ppu = PixelsPerUnit;
        var size = ScreenSize;
        return new Vector2(size.X / 2 + (world.X - eye.X) * ppu, size.Y / 2 - (world.Y - eye.Y) * ppu);
    }

    /// <summary>The world point under a screen point, on the plane z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var eye = Transform.Position;
        var ppu = PixelsPerUnit;
        var size = ScreenSize;
        return new Vector3(eye.X + (screen.X - size.X / 2) / ppu, eye.Y - (screen.Y - size.Y / 2) / ppu, 0);
    }

    /// <summary>The visible world rectangle.</summary>
    [NotSceneField]
    public Rect WorldView
    {
        get
        {
            var eye = Transform.Position;
            var hw = HalfWidth;
            return new Rect(eye.X - hw, eye.Y - OrthographicSize, hw * 2, OrthographicSize * 2);
        }
    }

    protected internal override void OnEnable() => UiSystem.For(Runtime).Register(this);

    protected internal override void OnDisable() => UiSystem.For(Runtime).Unregister(this);
}
