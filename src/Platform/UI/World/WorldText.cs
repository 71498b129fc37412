using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// Text in the world (damage numbers, names over units), drawn in the same order as sprites. The text is laid out
/// in a box of <see cref="BoxSize"/> world units around the object's position, aligned by <see cref="Alignment"/>.
/// </summary>
public sealed class WorldText : Component
{
    internal WorldState _world;
    private string _text = "";
    private TextLayoutResult? _layout;
    private TextLayoutSettings _settings;
    private string? _laidOut;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of a line in world units, before line spacing.</summary>
    public float FontSize { get; set; } = 0.4f;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>The layout box in world units; text wraps at its width.</summary>
    public Vector2 BoxSize { get; set; } = new(4, 1);

    public int SortingOrder { get; set; }

    /// <summary>Off for player and network text; on only for design-data texts with colour tags.</summary>
    public bool RichText { get; set; }

    protected internal override void OnEnable() => UiSystem.NoteWorldItem(this);

    internal TextLayoutResult Layout(IFontMetrics fonts)
    {
        // Lay out in hundredths of a unit so the headless metrics stay meaningful at world sizes.
        var settings = new TextLayoutSettings(FontSize * 100, BoxSize.X * 100, BoxSize.Y * 100, Alignment,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1, RichText);
        if (_layout is null || _laidOut != _text || settings != _settings)
        {
            _layout = TextLayout.Layout(_text, settings, fonts);
            _settings = settings;
            _laidOut = _text;
        }
        return _layout;
    }

    internal void Draw(UiDrawContext context)
    {
        var layout = Layout(context.Fonts);
        var box = new Rect(-BoxSize.X * 50, -BoxSize.Y * 50, BoxSize.X * 100, BoxSize.Y * 100);
        context.Text(Transform, box, layout, Color, 0.01f);
    }
}
