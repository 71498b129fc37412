using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>
/// A text in the UI. It wraps to its width, can shrink to fit (<see cref="BestFit"/>), and reports the height
/// its lines need to layouts and size fitters. The colour tag is read only when <see cref="RichText"/> is on,
/// which design-data texts set; player and network text stays literal (off is the default).
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private string _text = "";
    private TextLayoutResult? _layout;
    private TextLayoutSettings _laidOutWith;
    private string? _laidOutText;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text)
                return;
            _text = value;
            UiSystem.MarkDirty(this);
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value)
                return;
            _fontSize = value;
            UiSystem.MarkDirty(this);
        }
    }

    private int _fontSize = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    public float LineSpacing { get; set; } = 1;

    public bool RichText { get; set; }

    public bool BestFit { get; set; }

    public int MinSize { get; set; } = 10;

    public int MaxSize { get; set; } = 40;

    /// <summary>Best fit from the current font size down to <paramref name="minSize"/>: a long text shrinks, a short one keeps its size.</summary>
    public void ShrinkToFit(int minSize)
    {
        MaxSize = FontSize;
        MinSize = Math.Min(minSize, FontSize);
        BestFit = true;
    }

    /// <summary>Height the text needs at the current width.</summary>
    [NotSceneField]
    public float PreferredHeight
    {
        get
        {
            var settings = Settings() with { BestFit = false, VerticalOverflow = VerticalWrapMode.Overflow, Height = 0 };
            if (_heightText != _text || settings != _heightSettings)
            {
                _preferredHeight = TextLayout.PreferredHeight(_text, settings, Fonts);
                _heightText = _text;
                _heightSettings = settings;
            }
            return _preferredHeight;
        }
    }

    /// <summary>Width the text needs on one line (its widest line).</summary>
    [NotSceneField]
    public float PreferredWidth
    {
        get
        {
            var settings = Settings() with { BestFit = false, Width = 0, Height = 0 };
            if (_widthText != _text || settings != _widthSettings)
            {
                _preferredWidth = TextLayout.PreferredWidth(_text, settings, Fonts);
                _widthText = _text;
                _widthSettings = settings;
            }
            return _preferredWidth;
        }
    }

    // Preferred sizes are asked for twice a frame by layouts; they change only with the text or its settings.
    private string? _heightText, _widthText;
    private TextLayoutSettings _heightSettings, _widthSettings;
    private float _preferredHeight, _preferredWidth;

    /// <summary>The lines as they are drawn now.</summary>
    [NotSceneField]
    public TextLayoutResult Layout
    {
        get
        {
            var settings = Settings();
            if (_layout is null || _laidOutText != _text || settings != _laidOutWith)
            {
                _layout = TextLayout.Layout(_text, settings, Fonts);
                _laidOutText = _text;
                _laidOutWith = settings;
            }
            return _layout;
        }
    }

    /// <summary>
    /// Whether the drawn lines stay inside the rectangle: none wider or lower than it, none cut off. Best fit
    /// counts as laid out; a text that is still too big at its smallest size does not fit.
    /// </summary>
    [NotSceneField]
    public bool Fits
    {
        get
        {
            var layout = Layout;
            var size = RectTransform.Size;
            return !layout.Cut && layout.Width <= size.X + FitSlack && layout.Height <= size.Y + FitSlack;
        }
    }

    // Rounding in measured advances; a text is not out of its box by a hundredth of a pixel.
    private const float FitSlack = 0.01f;

    /// <summary>The text as a reader sees it (tags removed when rich text is on).</summary>
    [NotSceneField]
    public string VisibleText => RichText ? TextMarkup.Strip(_text) : _text;

    public AxisSizes GetLayoutSizes(Axis axis)
    {
        var pref = axis == Axis.Horizontal ? PreferredWidth : PreferredHeight;
        return new AxisSizes(0, pref, 0);
    }

    public override void SetNativeSize()
    {
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, PreferredWidth);
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, PreferredHeight);
    }

    internal override void Draw(UiDrawContext context)
    {
        if (_text.Length == 0)
            return;
        var color = DrawColor(context.Alpha);
        if (IsGrey)
        {
            // Text has no shader: a grey material draws it in its own brightness.
            var y = 0.299f * color.R + 0.587f * color.G + 0.114f * color.B;
            color = new Color(y, y, y, color.A);
        }
        context.Text(Transform, RectTransform.Rect, Layout, color);
    }

    private IFontMetrics Fonts => UiSystem.For(Runtime).Fonts;

    private TextLayoutSettings Settings()
    {
        var size = RectTransform.Size;
        return new TextLayoutSettings(FontSize, size.X, size.Y, Alignment, HorizontalOverflow, VerticalOverflow,
            LineSpacing, RichText, BestFit, MinSize, MaxSize);
    }
}
