/*
 * Shows one chosen entry from a list of options and builds a temporary pop-up to pick another.
 * Show creates a full-canvas blocker and a scrolling list under the root canvas, with one button
 * row per option. A row tap goes through Choose, which closes the pop-up and then assigns Value; a
 * blocker tap only calls Hide. Both value setters end in Set, which clamps the index, refreshes
 * the caption and raises the event if asked. Rows are built once per Show, so options changed
 * while the list is open appear at the next opening.
 */
using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.Platform.UI;

/// <summary>One entry of a dropdown: a text, a picture, or both.</summary>
[Serializable]
public sealed class OptionData
{
    public OptionData()
    {
    }

    public OptionData(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = "";

    public Sprite? Image { get; set; }
}

/// <summary>
/// A control showing its chosen option; a tap opens the list of options over everything else on its canvas
/// (each row named "Item N: text"); a tap on a row chooses it, a tap outside closes the list unchanged.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Index into Options. It can lie outside the list, for example when set before Awake, so
    /// readers check the range first.
    /// </summary>
    private int _value;
    /// <summary>
    /// The list and its blocker sit under the root canvas, not under this control, so these
    /// references are what Hide needs to remove them.
    /// </summary>
    private GameObject? _list;
    private GameObject? _blocker;

    public List<OptionData> Options { get; set; } = [];

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText { get; set; }

    /// <summary>Shows the chosen option's picture.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Height of one row of the open list, in canvas units; the control's own height when 0.</summary>
    public float ItemHeight { get; set; }

    /// <summary>Rows visible at once before the list scrolls.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    /// <summary>
    /// Runs with the clamped index once the caption is up to date. Values set before Awake, or
    /// equal to the current one after clamping, do not raise it.
    /// </summary>
    public UiEvent<int> OnValueChanged { get; set; } = new();

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    [NotSceneField]
    public bool IsExpanded => _list.IsAlive();

    /// <summary>The open list's object (rows under "Viewport/Content"), or null when closed.</summary>
    [NotSceneField]
    public GameObject? ListObject => _list.OrNull();

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(t => new OptionData(t)));
        // Appending leaves the index alone but can change what it points at: with index 0 and no
        // options, the first one added becomes the shown choice.
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<Sprite> images)
    {
        Options.AddRange(images.Select(i => new OptionData("", i)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Goes back to index 0 directly, so listeners are not told.
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // An index out of range gives no option, which blanks the caption instead of throwing.
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { IsDestroyed: false } text)
            text.Text = option?.Text ?? "";
        if (CaptionImage is { IsDestroyed: false } image)
        {
            image.Sprite = option?.Image;
            // An enabled image without a sprite draws a plain coloured rectangle, so the picture
            // is switched off when the option has none.
            image.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable() || GetComponentInParent<Canvas>() is not { } canvas)
            return;
        var root = canvas.RootCanvas;
        var ui = UiSystem.For(Runtime);
        var rootRect = root.RectTransform;

        // Created before the list, so it comes earlier among the root canvas's children.
        _blocker = Runtime.CreateObject("Blocker", root.Transform);
        var blockerImage = _blocker.AddComponent<Image>();
        blockerImage.Color = Color.Clear;
        Stretch(blockerImage.RectTransform);
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var own = GetComponent<RectTransform>()!;
        var rowHeight = ItemHeight > 0 ? ItemHeight : own.Size.Y;
        // The inner Max keeps the upper bound from falling below 1, where Clamp would throw. With
        // a maximum of 6, 10 options show 6 rows, and an empty list still gets the height of one.
        var visible = Math.Clamp(Options.Count, 1, Math.Max(1, MaxVisibleItems));
        _list = Runtime.CreateObject("Dropdown List", root.Transform);
        var listImage = _list.AddComponent<Image>();
        listImage.Color = new Color(0.15f, 0.15f, 0.18f, 0.97f);
        var listRect = listImage.RectTransform;
        // Just below the control, as wide as it, in the root canvas's space.
        var b = own.WorldBounds;
        var scale = root.ScaleFactor;
        listRect.AnchorMin = listRect.AnchorMax = Vector2.Zero;
        listRect.Pivot = new Vector2(0, 1);
        // World size divided by the canvas scale gives canvas units: 300 wide at scale 2 becomes
        // 150.
        listRect.SizeDelta = new Vector2(b.Width / scale, rowHeight * visible);
        var bottomLeft = rootRect.Transform.InverseTransformPoint(new Vector3(b.XMin, b.YMin, 0));
        // Measures the control's lower left corner from the root rectangle's own corner, because
        // the list is anchored at zero.
        var origin = new Vector2(bottomLeft.X, bottomLeft.Y) - rootRect.Rect.Position;
        // Open upward when there is no room below.
        listRect.AnchoredPosition = origin.Y - rowHeight * visible < 0
            ? new Vector2(origin.X, origin.Y + b.Height / scale + rowHeight * visible)
            : origin;

        var viewport = Runtime.CreateObject("Viewport", _list.Transform);
        var viewportRect = viewport.AddComponent<RectTransform>();
        Stretch(viewportRect);
        viewport.AddComponent<RectMask2D>();
        var content = Runtime.CreateObject("Content", viewport.Transform);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        // Holds all rows, while the list is only as tall as the visible ones; the difference is
        // what scrolls.
        contentRect.SizeDelta = new Vector2(0, rowHeight * Options.Count);
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Content = contentRect;
        scroll.Viewport = viewportRect;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        var fontSize = CaptionText?.FontSize ?? 24;
        for (var i = 0; i < Options.Count; i++)
            BuildRow(content.Transform, i, rowHeight, fontSize);
        ui.RebuildLayout();
    }

    public void Hide()
    {
        if (_list.IsAlive())
            Runtime.Destroy(_list);
        if (_blocker.IsAlive())
            Runtime.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    /// <summary>
    /// Disabling this control would not take the pop-up with it, since that hangs under the root
    /// canvas, so it is closed here.
    /// </summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnDestroy() => Hide();

    private void BuildRow(Transform parent, int index, float height, int fontSize)
    {
        var option = Options[index];
        var row = Runtime.CreateObject($"Item {index}: {option.Text}", parent);
        var background = row.AddComponent<Image>();
        background.Color = index == _value ? new Color(0.3f, 0.45f, 0.7f) : new Color(0.22f, 0.22f, 0.26f);
        var rt = background.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        // Rows hang from the content's top edge: at height 30, row 2 sits at -60.
        rt.AnchoredPosition = new Vector2(0, -index * height);
        var chosen = index;
        row.AddComponent<Button>().OnClick.AddListener(() => Choose(chosen));

        var textLeft = 10f;
        if (option.Image is not null)
        {
            var icon = Runtime.CreateObject("Item Image", row.Transform).AddComponent<Image>();
            icon.Sprite = option.Image;
            icon.PreserveAspect = true;
            // Keeps the icon from taking the tap meant for the row's button; the label does the
            // same.
            icon.RaycastTarget = false;
            var ir = icon.RectTransform;
            ir.AnchorMin = ir.AnchorMax = new Vector2(0, 0.5f);
            ir.Pivot = new Vector2(0, 0.5f);
            // At row height 40 the icon is 32 wide from x 6 to 38, and the text starts at 44.
            ir.SizeDelta = new Vector2(height - 8, height - 8);
            ir.AnchoredPosition = new Vector2(6, 0);
            textLeft = height + 4;
        }
        var label = Runtime.CreateObject("Item Label", row.Transform).AddComponent<Label>();
        label.Text = option.Text;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleLeft;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RaycastTarget = false;
        if (CaptionText is { } caption)
            label.Color = caption.Color;
        var lr = label.RectTransform;
        Stretch(lr);
        // Must follow Stretch, which resets size and position and would wipe out these insets.
        lr.OffsetMin = new Vector2(textLeft, 0);
        lr.OffsetMax = new Vector2(-6, 0);
    }

    private void Choose(int index)
    {
        // Closes first, so listeners run with the list gone and may open it again.
        Hide();
        Value = index;
    }

    private void Set(int value, bool notify)
    {
        if (!_awoken)
        {
            _value = value; // scene data may set the value before the options
            return;
        }
        // Clamp would throw on an empty list, where the upper bound is -1. With 5 options, 9
        // becomes 4.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value)
            return;
        _value = value;
        RefreshShownValue();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
