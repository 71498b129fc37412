using System.Numerics;

namespace BattleKit.Platform.Rendering;

public enum DrawCommandKind
{
    /// <summary>A textured quad: <see cref="DrawCommand.Texture"/>, source, destination, colour, grey.</summary>
    Quad,

    /// <summary>One laid-out run of text on one line: string, font size, colour, top-left position.</summary>
    Text,

    /// <summary>Clip what follows to <see cref="DrawCommand.Scissor"/> (already intersected with any outer clip).</summary>
    PushScissor,

    /// <summary>Return to the clip in force before the matching push.</summary>
    PopScissor,
}

/// <summary>
/// One entry of a frame's draw list. All positions are screen pixels, origin at the window's top-left, y down;
/// colours are straight alpha. The host draws entries in list order, nothing else.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;

    // Quad
    /// <summary>Texture to sample; <see cref="Texture.White"/> for a plain colour.</summary>
    public Texture? Texture;

    /// <summary>Region of the texture in texture pixels (origin top-left). Fill amounts arrive already cropped here.</summary>
    public Rect Source;

    /// <summary>
    /// Where the quad lands before rotation: top-left corner and size in screen pixels. A negative width or height
    /// means the picture is mirrored on that axis (the rectangle spans from x + width to x).
    /// </summary>
    public Rect Dest;

    /// <summary>Clockwise rotation in radians on screen, around <see cref="Origin"/>.</summary>
    public float Rotation;

    /// <summary>Rotation centre in screen pixels.</summary>
    public Vector2 Origin;

    /// <summary>Tint (quads) or text colour (text), multiplied with the texture.</summary>
    public Color Color;

    /// <summary>Draw the quad in greyscale (the "grey material" of locked controls).</summary>
    public bool Grey;

    // Text
    public string? Text;

    /// <summary>Font size in screen pixels; the line's top is <see cref="Position"/>.</summary>
    public float FontSize;

    /// <summary>Top-left of the text run (the top of its line box).</summary>
    public Vector2 Position;

    // Scissor
    /// <summary>Effective clip rectangle in whole screen pixels.</summary>
    public Rect Scissor;

    public override readonly string ToString() => Kind switch
    {
        DrawCommandKind.Quad => $"Quad({Texture?.Name} {Dest} {Color}{(Grey ? " grey" : "")})",
        DrawCommandKind.Text => $"Text(\"{Text}\" {FontSize}px at {Position} {Color})",
        DrawCommandKind.PushScissor => $"PushScissor({Scissor})",
        _ => "PopScissor",
    };
}
