using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Texture = BattleKit.Platform.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace BattleKit.Platform.Desktop.Graphics;

public enum PlannedStepKind
{
    /// <summary>One SpriteBatch draw of a texture region.</summary>
    Sprite,

    /// <summary>One text run drawn with the font stack.</summary>
    Text,

    /// <summary>Flush the batch and clip what follows to <see cref="PlannedStep.Clip"/>.</summary>
    Clip,
}

/// <summary>One draw-list entry turned into SpriteBatch terms: premultiplied colour, scale, origin, flips.</summary>
public struct PlannedStep
{
    public PlannedStepKind Kind;
    public Texture? Texture;

    /// <summary>The texture's pixel version when planned, so redrawn pixels make the step differ.</summary>
    public int TextureVersion;
    public bool Grey;
    public Rectangle Source;
    public Vector2 Position;
    public Vector2 Origin;
    public Vector2 Scale;
    public float Rotation;
    public SpriteEffects Effects;
    public XnaColor Color;
    public string? Text;
    public float FontSize;
    public Rectangle Clip;
}

internal static class PlannedSteps
{
    /// <summary>Both steps draw the same pixels.</summary>
    public static bool Same(in PlannedStep a, in PlannedStep b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && a.TextureVersion == b.TextureVersion
        && a.Grey == b.Grey && a.Source == b.Source && a.Position == b.Position && a.Origin == b.Origin
        && a.Scale == b.Scale && a.Rotation == b.Rotation && a.Effects == b.Effects && a.Color == b.Color
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize && a.Clip == b.Clip;
}
