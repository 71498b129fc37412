using BattleKit.Platform.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Texture = BattleKit.Platform.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace BattleKit.Platform.Desktop.Graphics;

/// <summary>
/// The CPU half of drawing a frame: turns the toolkit's draw list into SpriteBatch calls without touching the
/// device, so it is tested and benchmarked headless. Steps that can't show (clipped away, empty, transparent)
/// are dropped here. The plan is reused between frames.
/// </summary>
public sealed class DrawPlan
{
    PlannedStep[] _steps = new PlannedStep[256];
    Rectangle[] _clipStack = new Rectangle[16];
    int _clipDepth;
    Rectangle _clip, _emittedClip;
    bool _tintKnown;
    BattleKit.Platform.Rendering.Color _lastTint;
    bool _lastGrey;
    XnaColor _lastColor;
    Texture? _lastTexture;
    int _lastVersion;
    Rect _lastSourceRect;
    Rectangle _lastSource;

    public int Count { get; private set; }

    /// <summary>What the back buffer is cleared to first: the list's clear colour, always opaque.</summary>
    public XnaColor ClearColor { get; private set; } = XnaColor.Black;

    public ReadOnlySpan<PlannedStep> Steps => _steps.AsSpan(0, Count);

    /// <summary>The back buffer's size the plan was made for.</summary>
    public (int Width, int Height) ScreenSize { get; private set; }

    /// <summary>True when both plans draw the same picture: same size, clear colour and steps.</summary>
    public bool SameAs(DrawPlan other)
    {
        if (Count != other.Count || ScreenSize != other.ScreenSize || ClearColor != other.ClearColor)
            return false;
        var mine = Steps;
        var theirs = other.Steps;
        for (var i = 0; i < mine.Length; i++)
        {
            if (!PlannedSteps.Same(mine[i], theirs[i]))
                return false;
        }
        return true;
    }

    /// <summary>Makes this plan a copy of <paramref name="other"/> (its buffers are reused).</summary>
    public void CopyFrom(DrawPlan other)
    {
        Array.Clear(_steps, 0, Count);
        if (_steps.Length < other.Count)
            _steps = new PlannedStep[other._steps.Length];
        other.Steps.CopyTo(_steps);
        Count = other.Count;
        ClearColor = other.ClearColor;
        ScreenSize = other.ScreenSize;
    }

    /// <summary>Builds the plan for a list drawn into a back buffer of the given size.</summary>
    public void Build(DrawList list, int screenWidth, int screenHeight)
    {
        var before = Count;
        Count = 0;
        _tintKnown = false;
        _lastTexture = null;
        ScreenSize = (screenWidth, screenHeight);
        ClearColor = Premultiply(list.ClearColor with { A = 1 }, grey: false);
        _clipDepth = 0;
        var screen = new Rectangle(0, 0, screenWidth, screenHeight);
        _clip = screen;
        _emittedClip = screen;
        foreach (ref readonly var command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawCommandKind.PushScissor:
                    Push(_clip);
                    _clip = Rectangle.Intersect(ToRectangle(command.Scissor), screen);
                    break;
                case DrawCommandKind.PopScissor:
                    _clip = _clipDepth > 0 ? _clipStack[--_clipDepth] : screen;
                    break;
                case DrawCommandKind.Quad when !IsEmpty(_clip):
                    AddQuad(command);
                    break;
                case DrawCommandKind.Text when !IsEmpty(_clip):
                    AddText(command);
                    break;
            }
        }
        // Steps are overwritten in place; those of the last plan beyond this one's end let go of their textures.
        if (before > Count)
            Array.Clear(_steps, Count, before - Count);
        _lastTexture = null;
    }

    static bool IsEmpty(Rectangle r) => r.Width <= 0 || r.Height <= 0;

    void AddQuad(in DrawCommand command)
    {
        var texture = command.Texture ?? Texture.White;
        // Runs of quads share a tint and a source (a field of one unit kind): each is worked out once a run.
        if (!_tintKnown || command.Color != _lastTint || command.Grey != _lastGrey)
        {
            _tintKnown = true;
            _lastTint = command.Color;
            _lastGrey = command.Grey;
            _lastColor = Premultiply(command.Color, command.Grey);
        }
        var color = _lastColor;
        if (color.A == 0)
            return;
        if (!ReferenceEquals(texture, _lastTexture) || texture.Version != _lastVersion || command.Source != _lastSourceRect)
        {
            _lastTexture = texture;
            _lastVersion = texture.Version;
            _lastSourceRect = command.Source;
            _lastSource = SourceRectangle(command.Source, texture);
        }
        var source = _lastSource;
        if (source.Width <= 0 || source.Height <= 0 || command.Dest.Width == 0 || command.Dest.Height == 0)
            return;

        var effects = SpriteEffects.None;
        var dest = command.Dest;
        if (dest.Width < 0)
        {
            effects |= SpriteEffects.FlipHorizontally;
            dest = dest with { X = dest.X + dest.Width, Width = -dest.Width };
        }
        if (dest.Height < 0)
        {
            effects |= SpriteEffects.FlipVertically;
            dest = dest with { Y = dest.Y + dest.Height, Height = -dest.Height };
        }
        var scale = new Vector2(dest.Width / source.Width, dest.Height / source.Height);

        // SpriteBatch turns around its origin and places that origin at the position; both are taken from the
        // rotation centre so a rotated quad keeps its unrotated rectangle where the list says.
        Vector2 position, origin;
        if (command.Rotation == 0)
        {
            position = new Vector2(dest.X, dest.Y);
            origin = Vector2.Zero;
        }
        else
        {
            position = new Vector2(command.Origin.X, command.Origin.Y);
            origin = new Vector2((command.Origin.X - dest.X) / scale.X, (command.Origin.Y - dest.Y) / scale.Y);
        }

        AddDrawn(new PlannedStep
        {
            Kind = PlannedStepKind.Sprite,
            Texture = texture,
            TextureVersion = texture.Version,
            Grey = command.Grey && !ReferenceEquals(texture, Texture.White),
            Source = source,
            Position = position,
            Origin = origin,
            Scale = scale,
            Rotation = command.Rotation,
            Effects = effects,
            Color = color,
        });
    }

    void AddText(in DrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text) || command.FontSize <= 0)
            return;
        var color = Premultiply(command.Color, grey: false);
        if (color.A == 0)
            return;
        AddDrawn(new PlannedStep
        {
            Kind = PlannedStepKind.Text,
            Text = command.Text,
            FontSize = command.FontSize,
            Position = new Vector2(command.Position.X, command.Position.Y),
            Color = color,
        });
    }

    /// <summary>
    /// Clip changes are emitted only in front of something drawn, so pushes around nothing and clips equal to
    /// the one in force cost no batch flush.
    /// </summary>
    void AddDrawn(in PlannedStep step)
    {
        if (_clip != _emittedClip)
        {
            Add(new PlannedStep { Kind = PlannedStepKind.Clip, Clip = _clip });
            _emittedClip = _clip;
        }
        Add(step);
    }

    void Push(Rectangle clip)
    {
        if (_clipDepth == _clipStack.Length)
            Array.Resize(ref _clipStack, _clipStack.Length * 2);
        _clipStack[_clipDepth++] = clip;
    }

    void Add(in PlannedStep step)
    {
        if (Count == _steps.Length)
            Array.Resize(ref _steps, _steps.Length * 2);
        _steps[Count++] = step;
    }

    /// <summary>The source region in whole texel rows and columns inside the texture; a zero rectangle means all of it.</summary>
    static Rectangle SourceRectangle(Rect source, Texture texture)
    {
        if (source.Width == 0 && source.Height == 0 && source.X == 0 && source.Y == 0)
            return new Rectangle(0, 0, texture.Width, texture.Height);
        var x0 = Math.Clamp((int)MathF.Round(source.XMin), 0, texture.Width);
        var y0 = Math.Clamp((int)MathF.Round(source.YMin), 0, texture.Height);
        var x1 = Math.Clamp((int)MathF.Round(source.XMax), 0, texture.Width);
        var y1 = Math.Clamp((int)MathF.Round(source.YMax), 0, texture.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    static Rectangle ToRectangle(Rect r)
    {
        var x0 = (int)MathF.Floor(r.XMin);
        var y0 = (int)MathF.Floor(r.YMin);
        var x1 = (int)MathF.Ceiling(r.XMax);
        var y1 = (int)MathF.Ceiling(r.YMax);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// SpriteBatch blends premultiplied colour. A grey quad also greys its tint, matching a grey material that
    /// takes the luminance of the tinted texel.
    /// </summary>
    public static XnaColor Premultiply(BattleKit.Platform.Rendering.Color c, bool grey)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        float r = Math.Clamp(c.R, 0f, 1f), g = Math.Clamp(c.G, 0f, 1f), b = Math.Clamp(c.B, 0f, 1f);
        if (grey)
            r = g = b = Luminance(r, g, b);
        return new XnaColor(ToByte(r * a), ToByte(g * a), ToByte(b * a), ToByte(a));
    }

    static byte ToByte(float v) => (byte)MathF.Round(v * 255f);

    public static float Luminance(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;
}
