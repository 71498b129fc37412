using System.Numerics;

namespace BattleKit.Platform.Rendering;

/// <summary>
/// A region of a texture with a pivot and a pixel density, as a sprite renderer or a UI image shows it.
/// <see cref="Border"/> (left, bottom, right, top in pixels) marks the fixed edges of a nine-slice frame.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? textureRect = null, Vector2? pivot = null, float pixelsPerUnit = 100f,
        string name = "", Vector4 border = default)
    {
        Texture = texture;
        Rect = textureRect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name.Length > 0 ? name : texture.Name;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>Region of the texture in pixels, origin at the texture's top-left.</summary>
    public Rect Rect { get; }

    /// <summary>Normalised pivot, (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }
    public string Name { get; }
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Create(Texture texture, string name = "") => new(texture, name: name);

    /// <summary>A sprite of part of a texture; <paramref name="rect"/> in texture pixels from the top-left.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, rect, pivot, pixelsPerUnit);

    /// <summary>A sprite of a whole CPU image (its pixels shared with the image).</summary>
    public static Sprite FromImage(BattleKit.Platform.Imaging.PixelBuffer image, string name = "") =>
        new(Texture.FromImage(image, name), name: name);

    public override string ToString() => $"Sprite({Name})";
}
