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
