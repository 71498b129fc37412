/*
 * Builds the whole screen in its constructor, then lets the tool fill it. Field, Action and
 * Caption each add a row to the scroll content held in _rows, and the first two also record their
 * control by name for later lookup. Line adds to the kept log and redraws its visible tail.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The screen of an operator tool: a title, fields and buttons down the left, the tool's log on the right. The
/// tools name every control, so tests and the window's drive steps find them by path ("Tool/Controls/Viewport/Content/NAME").
/// </summary>
public sealed class ToolScreen
{
    const int ShownLines = 30;

    /// <summary>
    /// Keyed by the name given to Action. Using a name twice replaces the entry here, while the
    /// earlier button stays on screen.
    /// </summary>
    public readonly Dictionary<string, Button> buttons = [];
    public readonly Dictionary<string, InputField> fields = [];
    public readonly Label log;
    public readonly Label status;
    readonly Transform _rows;
    /// <summary>
    /// Holds every line given to Line; only the drawn text is cut down.
    /// </summary>
    readonly List<string> _lines = [];

    public ToolScreen(Runtime runtime, string title)
    {
        var canvas = UiFactory.CreateCanvas(runtime, "Tool");
        var root = canvas.Transform;
        UiFactory.Stretch(UiFactory.CreateImage(root, "Background", Vector2.Zero, ShellLook.FrameFill).RectTransform);
        UiFactory.CreateLabel(root, "Title", title, new Vector2(600, 44), 30, position: new Vector2(-330, 330)).Color = ShellLook.TitleText;
        status = UiFactory.CreateLabel(root, "Status", "", new Vector2(600, 32), 20, position: new Vector2(320, 330));
        var scroll = UiFactory.CreateScrollView(root, "Controls", new Vector2(600, 600), 6, new Vector2(-330, -30));
        _rows = scroll.Content!.Transform;
        var panel = UiFactory.CreateImage(root, "Log", new Vector2(600, 600), new Color(0, 0, 0, 0.35f), position: new Vector2(320, -30));
        log = UiFactory.CreateLabel(panel.Transform, "Lines", "", new Vector2(580, 580), 14, TextAnchor.LowerLeft);
        // Log lines are shown as plain text, so markup characters inside a message appear as they
        // are.
        log.RichText = false;
    }

    public InputField Field(string key, string caption, string text = "", ContentType type = ContentType.Standard)
    {
        var input = UiFactory.CreateInputField(_rows, key, new Vector2(580, 36), caption, 256);
        // The layout height repeats the 36 of the control's own size; change both together, as
        // with the 40 and 28 below.
        input.GameObject.AddComponent<LayoutElement>().PreferredHeight = 36;
        input.ContentType = type;
        input.Text = text;
        fields[key] = input;
        return input;
    }

    public Button Action(string name, string caption, Action run)
    {
        var button = UiFactory.CreateButton(_rows, name, caption, new Vector2(580, 40));
        button.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        button.OnClick.AddListener(run);
        buttons[name] = button;
        return button;
    }

    public Label Caption(string name, string text)
    {
        var label = UiFactory.CreateLabel(_rows, name, text, new Vector2(580, 28), 18, TextAnchor.MiddleLeft);
        label.GameObject.AddComponent<LayoutElement>().PreferredHeight = 28;
        label.Color = ShellLook.TitleText;
        return label;
    }

    public void Line(string line)
    {
        _lines.Add(line);
        // Up to 30 entries give 0; with 31 entries it is 1, so the oldest drops out of view.
        var from = Math.Max(0, _lines.Count - ShownLines);
        // An entry of 110 characters is shown whole, while one of 111 shows its first 110 and an
        // ellipsis. The stored entry is not shortened.
        log.Text = string.Join('\n', _lines.Skip(from).Select(l => l.Length > 110 ? l[..110] + "…" : l));
    }
}
