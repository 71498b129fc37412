using System.Numerics;

namespace BattleKit.Platform.Rendering;

/// <summary>
/// What one frame draws, in drawing order. The scene drawer fills it after the late updates and hands it to an
/// <see cref="IRenderer"/>; the list is reused from frame to frame so steady frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];
    private readonly Stack<Rect> _clips = new();

    public int Count { get; private set; }

    // How far the array holds entries of earlier frames.
    private int _written;

    /// <summary>Screen size in pixels the list was built for.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>Colour the host clears the back buffer with before drawing (the main camera's background).</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    public ref readonly DrawCommand this[int index] => ref _items[index];

    /// <summary>The clip in force (the whole screen when no scissor is pushed).</summary>
    public Rect CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, ScreenSize.X, ScreenSize.Y);

    public int ClipDepth => _clips.Count;

    public void Clear()
    {
        // Entries are overwritten frame after frame; only those the last frame left beyond its own end are
        // cleared, so a shorter list holds no textures or texts it no longer draws.
        if (_written > Count)
            Array.Clear(_items, Count, _written - Count);
        _written = Count;
        Count = 0;
        _clips.Clear();
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }

    public void AddQuad(Texture texture, Rect source, Rect dest, Color color, bool grey = false,
        float rotation = 0, Vector2 origin = default)
    {
        Add(new DrawCommand
        {
            Kind = DrawCommandKind.Quad,
            Texture = texture,
            Source = source,
            Dest = dest,
            Color = color,
            Grey = grey,
            Rotation = rotation,
            Origin = origin,
        });
    }

    public void AddText(string text, float fontSize, Color color, Vector2 position)
    {
        Add(new DrawCommand
        {
            Kind = DrawCommandKind.Text,
            Text = text,
            FontSize = fontSize,
            Color = color,
            Position = position,
        });
    }

    /// <summary>Pushes a clip; the stored rectangle is the overlap with the clip already in force, in whole pixels.</summary>
    public void PushScissor(Rect rect)
    {
        var effective = Snap(rect).Intersect(CurrentClip);
        _clips.Push(effective);
        Add(new DrawCommand { Kind = DrawCommandKind.PushScissor, Scissor = effective });
    }

    public void PopScissor()
    {
        if (_clips.Count == 0)
            throw new InvalidOperationException("PopScissor without a matching PushScissor");
        _clips.Pop();
        Add(new DrawCommand { Kind = DrawCommandKind.PopScissor });
    }

    private static Rect Snap(Rect r)
    {
        var x0 = MathF.Floor(r.X);
        var y0 = MathF.Floor(r.Y);
        return Rect.MinMax(x0, y0, MathF.Ceiling(r.XMax), MathF.Ceiling(r.YMax));
    }
}
