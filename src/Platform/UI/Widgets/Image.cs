using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

public enum ImageType
{
    Simple,

    /// <summary>Nine-slice: the sprite's border stays at its size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the picture shows, cut along the fill method.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>Drawn as a vertical cut: the draw list carries cropped quads only.</summary>
    Radial360,
}

/// <summary>A picture in the UI: a sprite (a plain rectangle of its colour without one), tinted, possibly greyed.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value)
                return;
            _sprite = value;
            UiSystem.MarkDirty(this);
        }
    }

    private Sprite? _sprite;

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0, 1);
    }

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public override void SetNativeSize()
    {
        if (Sprite is null)
            return;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, NativeSize.X);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, NativeSize.Y);
    }

    /// <summary>The sprite's size in canvas units (100 pixels per unit count as 100).</summary>
    [NotSceneField]
    public Vector2 NativeSize => Sprite is null ? Vector2.Zero : Sprite.Rect.Size * (100f / Sprite.PixelsPerUnit);

    public AxisSizes GetLayoutSizes(Axis axis)
    {
        var size = RectTransform.Get(NativeSize, (int)axis);
        return new AxisSizes(0, Type == ImageType.Sliced ? 0 : size, 0);
    }

    internal override void Draw(UiDrawContext context)
    {
        var color = DrawColor(context.Alpha);
        var rect = RectTransform.Rect;
        var texture = Sprite?.Texture ?? Texture.White;
        var source = Sprite?.Rect ?? new Rect(0, 0, 1, 1);
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced)
            rect = FitAspect(rect, Sprite.Rect.Width / Sprite.Rect.Height);
        if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0)
                return;
            (rect, source) = Crop(rect, source);
        }
        if (Type == ImageType.Sliced && Sprite is not null && Sprite.Border != Vector4.Zero)
        {
            DrawSliced(context, rect, color);
            return;
        }
        context.Quad(Transform, rect, texture, source, color, IsGrey);
    }

    private (Rect Rect, Rect Source) Crop(Rect rect, Rect source)
    {
        var f = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            var sw = source.Width * f;
            return FillOrigin == 1
                ? (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(source.XMax - sw, source.Y, sw, source.Height))
                : (rect with { Width = w }, source with { Width = sw });
        }
        // Vertical (and radial drawn as vertical). Texture rows grow downward, the rectangle upward.
        var h = rect.Height * f;
        var sh = source.Height * f;
        return FillOrigin == 1
            ? (new Rect(rect.X, rect.YMax - h, rect.Width, h), source with { Height = sh })
            : (rect with { Height = h }, new Rect(source.X, source.YMax - sh, source.Width, sh));
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Height <= 0 || aspect <= 0)
            return rect;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    private void DrawSliced(UiDrawContext context, Rect rect, Color color)
    {
        var sprite = Sprite!;
        var scale = 100f / sprite.PixelsPerUnit;
        var b = sprite.Border; // left, bottom, right, top in pixels
        var l = MathF.Min(b.X * scale, rect.Width / 2);
        var r = MathF.Min(b.Z * scale, rect.Width / 2);
        var bt = MathF.Min(b.Y * scale, rect.Height / 2);
        var tp = MathF.Min(b.W * scale, rect.Height / 2);
        var s = sprite.Rect;
        ReadOnlySpan<float> xs = [rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax];
        ReadOnlySpan<float> ys = [rect.YMin, rect.YMin + bt, rect.YMax - tp, rect.YMax];
        ReadOnlySpan<float> us = [s.XMin, s.XMin + b.X, s.XMax - b.Z, s.XMax];
        ReadOnlySpan<float> vs = [s.YMax, s.YMax - b.Y, s.YMin + b.W, s.YMin]; // texture rows run down
        for (var iy = 0; iy < 3; iy++)
        {
            for (var ix = 0; ix < 3; ix++)
            {
                var dest = Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                if (dest.Width <= 0 || dest.Height <= 0)
                    continue;
                var src = Rect.MinMax(us[ix], vs[iy + 1], us[ix + 1], vs[iy]);
                context.Quad(Transform, dest, sprite.Texture, src, color, IsGrey);
            }
        }
    }
}
