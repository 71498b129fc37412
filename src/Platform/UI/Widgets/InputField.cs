/*
 * Edits one string from the frame's typed text and key presses and shows it through a Label with a
 * drawn caret. A tap or a Select call starts the edit; while it lasts, Update turns input into a
 * new string and caret position, and SetText applies the limit, stores the result and reports the
 * change. SetText only clamps the caret, so edits that shift it do so before the call. Refresh
 * copies the state to label, placeholder and caret.
 */
using System.Globalization;
using System.Text;

namespace BattleKit.Platform.UI;

/// <summary>
/// SingleLine also strips line breaks from text set by code; MultiLineSubmit keeps those but
/// refuses typed ones.
/// </summary>
public enum LineType
{
    /// <summary>Enter submits.</summary>
    SingleLine,

    /// <summary>Lines wrap; Enter submits.</summary>
    MultiLineSubmit,

    /// <summary>Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// Filters typed text only, through Accepts; text set by code is not checked against it.
/// </summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Password,
}

/// <summary>
/// A text box the player types into. A tap focuses it; typed text (any script, as the host's text input delivers
/// it) goes in at the caret; Backspace and Delete remove whole letters (a letter with its tone marks); Enter
/// submits a single line (<see cref="OnSubmit"/>, then <see cref="OnEndEdit"/>); Escape restores the text the
/// edit began with and ends it; a tap elsewhere ends the edit. <see cref="CharacterLimit"/> counts UTF-16 units
/// (as stored and sent) and never splits a letter.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDeselectHandler
{
    private string _text = "";
    private int _caret;
    private string _textAtFocus = "";
    private bool _focused;
    private long _focusFrame = -1;
    private Graphic? _caretGraphic;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    /// <summary>0: no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit)
                SetText(_text, true);
        }
    }

    private int _characterLimit;

    public LineType LineType { get; set; }

    public ContentType ContentType { get; set; }

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public bool ReadOnly { get; set; }

    public UiEvent<string> OnValueChanged { get; set; } = new();

    public UiEvent<string> OnEndEdit { get; set; } = new();

    public UiEvent<string> OnSubmit { get; set; } = new();

    [NotSceneField]
    public bool IsFocused => _focused;

    /// <summary>Caret position in UTF-16 units from the start.</summary>
    [NotSceneField]
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>Gives the field the focus and puts the caret at the end.</summary>
    public void ActivateInputField()
    {
        // A second tap during an edit stops here; otherwise it would overwrite _textAtFocus and
        // Escape would restore half-edited text.
        if (!IsInteractable() || _focused)
            return;
        _focused = true;
        _focusFrame = Runtime.Time.FrameCount;
        _textAtFocus = _text;
        _caret = _text.Length;
        UiSystem.For(Runtime).SetSelected(GameObject);
        Refresh();
    }

    /// <summary>Takes the focus away; the edit ends (<see cref="OnEndEdit"/> runs).</summary>
    public void DeactivateInputField()
    {
        if (!_focused)
            return;
        // Cleared before SetSelected, since OnDeselect leads back here: the guard above ends such
        // a nested call, and OnEndEdit runs once per edit.
        _focused = false;
        var ui = UiSystem.For(Runtime);
        if (ui.Selected == GameObject)
            ui.SetSelected(null);
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public void Select() => ActivateInputField();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            ActivateInputField();
    }

    void IDeselectHandler.OnDeselect() => DeactivateInputField();

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        // A read-only field can hold the focus, but Enter and Escape do nothing in it either.
        if (!_focused || ReadOnly)
            return;
        var input = Runtime.Input;
        // Keys of the frame the focus came in belong to the tap that gave it.
        if (Runtime.Time.FrameCount == _focusFrame && input.TypedText.Length == 0)
            return;
        // Text goes in before the keys are read: with "a" and Backspace in one frame, the "a" is
        // inserted and then removed.
        if (input.TypedText.Length > 0)
            Insert(input.TypedText);
        if (input.WasKeyPressed(Key.Backspace))
            DeleteBack();
        if (input.WasKeyPressed(Key.Delete))
            DeleteForward();
        if (input.WasKeyPressed(Key.Left))
            _caret = PreviousBoundary(_caret);
        if (input.WasKeyPressed(Key.Right))
            _caret = NextBoundary(_caret);
        if (input.WasKeyPressed(Key.Home))
            _caret = 0;
        if (input.WasKeyPressed(Key.End))
            _caret = _text.Length;
        if (input.WasKeyPressed(Key.Enter))
        {
            if (LineType == LineType.MultiLineNewline)
            {
                Insert("\n");
            }
            else
            {
                // DeactivateInputField reads the text afresh, so a handler that clears the field
                // here makes OnEndEdit receive the empty text.
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
        if (input.WasKeyPressed(Key.Escape))
        {
            SetText(_textAtFocus, true);
            DeactivateInputField();
        }
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        // Arrow keys move only _caret, and LineType or ContentType can change with no call to
        // SetText; this picks up such changes.
        Refresh();
    }

    /// <summary>
    /// Adds the accepted part of the typed text at the caret, one text element at a time, so a
    /// letter and its marks go in together or not at all.
    /// </summary>
    private void Insert(string typed)
    {
        var sb = new StringBuilder(typed.Length);
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            if (!Accepts(element, _text.Length + sb.Length == 0 && _caret == 0, sb))
                continue;
            // Stops at the first element that does not fit, so nothing after it slips in. Limit 5,
            // text "abc", typed "xyz": x makes 4, y makes 5, z would make 6, and "xy" goes in.
            if (_characterLimit > 0 && _text.Length + sb.Length + element.Length > _characterLimit)
                break;
            sb.Append(element);
        }
        if (sb.Length == 0)
            return;
        var value = _text[.._caret] + sb + _text[_caret..];
        _caret += sb.Length;
        SetText(value, true);
    }

    private bool Accepts(string element, bool atStart, StringBuilder pending)
    {
        var c = element[0];
        // Tested before IsControl, which is true for a line feed too and would refuse it.
        if (element == "\n")
            return LineType == LineType.MultiLineNewline;
        if (char.IsControl(c))
            return false;
        if (LineType == LineType.SingleLine && (c == '\r' || c == '\n'))
            return false;
        // A second point is looked for in both the stored and the pending text: "1.2.3" typed into
        // an empty DecimalNumber field becomes "1.23". Password takes the default branch and
        // restricts nothing.
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && atStart && !_text.Contains('-')),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && atStart)
                || (c == '.' && !_text.Contains('.') && !pending.ToString().Contains('.')),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    private void DeleteBack()
    {
        if (_caret == 0)
            return;
        var start = PreviousBoundary(_caret);
        var value = _text[..start] + _text[_caret..];
        // "abc" with the caret at 2 becomes "ac" with the caret at 1; left at 2, it would stand
        // behind the "c".
        _caret = start;
        SetText(value, true);
    }

    private void DeleteForward()
    {
        if (_caret >= _text.Length)
            return;
        var end = NextBoundary(_caret);
        SetText(_text[.._caret] + _text[end..], true);
    }

    /// <summary>
    /// Element lengths are read forward, so this walks from the start and keeps the last boundary
    /// before the given position. With boundaries 0, 1, 3 and 4, both 3 and 2 (inside a letter)
    /// give 1; 0 gives 0.
    /// </summary>
    private int PreviousBoundary(int at)
    {
        var previous = 0;
        var i = 0;
        while (i < at)
        {
            previous = i;
            i += StringInfo.GetNextTextElementLength(_text, i);
        }
        return previous;
    }

    private int NextBoundary(int at) => at >= _text.Length ? at : at + StringInfo.GetNextTextElementLength(_text, at);

    /// <summary>
    /// Every change of _text ends here. The limit comes first; removing line breaks afterwards can
    /// only shorten the text, so the limit still holds.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        if (_characterLimit > 0 && value.Length > _characterLimit)
            value = Truncate(value, _characterLimit);
        if (LineType == LineType.SingleLine)
            value = value.Replace("\r", "").Replace("\n", "");
        if (value == _text)
            return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        // Before _awoken is set the text is stored silently; Awake draws it later.
        if (_awoken)
            Refresh();
        if (notify && _awoken)
            OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Keeps whole text elements only, so the result may be shorter than the limit: "a" plus a
    /// two-unit emoji at limit 2 gives "a".
    /// </summary>
    private static string Truncate(string value, int limit)
    {
        var end = 0;
        while (end < value.Length)
        {
            var next = end + StringInfo.GetNextTextElementLength(value, end);
            if (next > limit)
                break;
            end = next;
        }
        return value[..end];
    }

    private void Refresh()
    {
        if (TextComponent is { IsDestroyed: false } label)
        {
            // One star per letter rather than per UTF-16 unit; UpdateCaret counts the same way.
            label.Text = ContentType == ContentType.Password ? new string('*', new StringInfo(_text).LengthInTextElements) : _text;
            label.RichText = false; // what the player types is shown as typed
            label.HorizontalOverflow = LineType == LineType.SingleLine ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;
        }
        if (Placeholder is { IsDestroyed: false } placeholder)
            placeholder.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextComponent is not { IsDestroyed: false } label)
            return;
        if (_caretGraphic is null || _caretGraphic.IsDestroyed)
        {
            if (!_focused)
                return;
            var go = Runtime.CreateObject("Caret", label.Transform);
            var image = go.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Color = label.Color;
            var rt = image.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0, 1);
            rt.Pivot = new System.Numerics.Vector2(0, 1);
            _caretGraphic = image;
            go.AddComponent<LayoutElement>().IgnoreLayout = true;
        }
        _caretGraphic.GameObject.SetActive(_focused);
        if (!_focused)
            return;
        var fonts = UiSystem.For(Runtime).Fonts;
        var layout = label.Layout;
        var shown = label.Text;
        // _caret indexes the real text; a password label holds stars, so the letters before the
        // caret are counted instead.
        var caretInShown = ContentType == ContentType.Password ? new StringInfo(_text[.._caret]).LengthInTextElements : _caret;
        var lineHeight = fonts.LineHeight(label.FontSize);
        float x = 0, y = 0;
        var consumed = 0;
        foreach (var line in layout.Lines)
        {
            // Finds where the line begins in the shown text, as characters between lines may be
            // missing from both; starting at consumed keeps two equal lines apart.
            var start = shown.IndexOf(line.Text, consumed, StringComparison.Ordinal);
            if (start < 0)
                break;
            var lineX = line.Runs.Count > 0 ? line.Runs[0].X : 0;
            // Lines "ab" and "cd" from "ab\ncd", caret 4: the first ends at 2, the second runs
            // from 3 to 5, so the caret stands after one letter of it.
            if (caretInShown <= start + line.Text.Length)
            {
                var before = Math.Clamp(caretInShown - start, 0, line.Text.Length);
                x = lineX + fonts.MeasureWidth(line.Text.AsSpan(0, before), label.FontSize);
                y = line.Y;
                break;
            }
            consumed = start + line.Text.Length;
            // Kept in case no later line reaches the caret: it then stands at the end of the last
            // line found.
            x = lineX + line.Width;
            y = line.Y;
        }
        var rect = _caretGraphic.RectTransform;
        rect.SizeDelta = new System.Numerics.Vector2(2, lineHeight);
        rect.AnchoredPosition = new System.Numerics.Vector2(x, -y);
    }
}
