using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// Turns local rectangles of a transform into screen quads and text runs. One affine map covers both worlds:
/// a canvas (1 screen pixel per canvas unit, y flipped) and the orthographic camera (pixels per world unit).
/// </summary>
internal sealed class UiDrawContext
{
    private float _scale = 1;
    private Vector2 _offset;

    public UiDrawContext(DrawList list, IFontMetrics fonts)
    {
        List = list;
        Fonts = fonts;
    }

    public DrawList List { get; }

    public IFontMetrics Fonts { get; set; }

    /// <summary>Alpha of the canvas groups around what is being drawn.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Screen pixels per unit of the space being drawn.</summary>
    public float PixelsPerUnit => _scale;

    /// <summary>Canvas space: y up from the bottom-left, one pixel per unit.</summary>
    public void UseCanvas(float screenHeight)
    {
        _scale = 1;
        _offset = new Vector2(0, screenHeight);
    }

    /// <summary>World space seen by an orthographic camera centred on <paramref name="eye"/>.</summary>
    public void UseCamera(Vector2 eye, float pixelsPerUnit, Vector2 screenSize)
    {
        _scale = pixelsPerUnit;
        _offset = new Vector2(screenSize.X / 2 - eye.X * pixelsPerUnit, screenSize.Y / 2 + eye.Y * pixelsPerUnit);
    }

    public Vector2 ToScreen(Vector3 p) => new(p.X * _scale + _offset.X, _offset.Y - p.Y * _scale);

    public Vector2 ToScreen(Vector2 p) => new(p.X * _scale + _offset.X, _offset.Y - p.Y * _scale);

    /// <summary>Emits a quad covering <paramref name="local"/> (in the transform's space, y up).</summary>
    public void Quad(Transform t, Rect local, Texture texture, Rect source, Color color, bool grey, bool flipX = false, bool flipY = false)
    {
        if (color.A <= 0)
            return;
        var left = flipX ? local.XMax : local.XMin;
        var right = flipX ? local.XMin : local.XMax;
        var top = flipY ? local.YMin : local.YMax;
        var bottom = flipY ? local.YMax : local.YMin;
        var tl = ToScreen(t.TransformPoint(new Vector3(left, top, 0)));
        var tr = ToScreen(t.TransformPoint(new Vector3(right, top, 0)));
        var bl = ToScreen(t.TransformPoint(new Vector3(left, bottom, 0)));
        Corners(tl, tr, bl, t.Angle, texture, source, color, grey);
    }

    /// <summary>
    /// The same for a world sprite, from the transform's kept world placement: no walk up the parents for each
    /// corner.
    /// </summary>
    public void WorldQuad(Transform t, Rect local, Texture texture, Rect source, Color color, bool grey, bool flipX, bool flipY)
    {
        if (color.A <= 0)
            return;
        var left = flipX ? local.XMax : local.XMin;
        var right = flipX ? local.XMin : local.XMax;
        var top = flipY ? local.YMin : local.YMax;
        var bottom = flipY ? local.YMax : local.YMin;
        var tl = ToScreen(t.WorldPoint(left, top));
        var tr = ToScreen(t.WorldPoint(right, top));
        var bl = ToScreen(t.WorldPoint(left, bottom));
        Corners(tl, tr, bl, t.WorldAngle, texture, source, color, grey);
    }

    private void Corners(Vector2 tl, Vector2 tr, Vector2 bl, float angle, Texture texture, Rect source, Color color, bool grey)
    {
        var phi = angle == 0 ? 0 : -angle * (MathF.PI / 180f);
        float width, height;
        if (phi == 0)
        {
            width = tr.X - tl.X;
            height = bl.Y - tl.Y;
        }
        else
        {
            var (sin, cos) = MathF.SinCos(phi);
            var ux = tr - tl;
            var uy = bl - tl;
            width = ux.X * cos + ux.Y * sin;
            height = -uy.X * sin + uy.Y * cos;
        }
        if (MathF.Abs(width) < 1e-4f || MathF.Abs(height) < 1e-4f)
            return;
        List.AddQuad(texture, source, new Rect(tl.X, tl.Y, width, height), color, grey, phi, tl);
    }

    /// <summary>Emits laid-out text whose layout rectangle is <paramref name="local"/>.</summary>
    /// <remarks><paramref name="unitScale"/> converts layout units to the transform's units (world text lays out in hundredths).</remarks>
    public void Text(Transform t, Rect local, TextLayoutResult layout, Color baseColor, float unitScale = 1)
    {
        if (layout.Lines.Count == 0 || baseColor.A <= 0)
            return;
        var scale = MathF.Abs(t.LossyScale.Y) * _scale * unitScale;
        var size = layout.FontSize * scale;
        if (size < 0.5f)
            return;
        var lines = layout.Lines;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            for (var ri = 0; ri < line.Runs.Count; ri++)
            {
                var run = line.Runs[ri];
                var p = ToScreen(t.TransformPoint(new Vector3((local.XMin + run.X) * unitScale, (local.YMax - line.Y) * unitScale, 0)));
                var c = run.Color is { } own ? own with { A = own.A * baseColor.A } : baseColor;
                List.AddText(run.Text, size, c, p);
            }
        }
    }

    /// <summary>Screen rectangle of a world-space box.</summary>
    public Rect ScreenRect(Rect world)
    {
        var a = ToScreen(new Vector3(world.XMin, world.YMax, 0));
        var b = ToScreen(new Vector3(world.XMax, world.YMin, 0));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
