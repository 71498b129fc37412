using System.Numerics;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit.Platform.Services.Dialogs;

/// <summary>
/// The root of one stand-in dialog: its own canvas above the game, kept across scene loads, with the panel opened
/// through the popup kit (dim background, taps stopped). A dialog torn down unanswered (the runtime shutting down,
/// someone destroying it) gives its caller the cancel answer, so no task waits for ever.
/// </summary>
public sealed class DialogWindow : Component
{
    public const int DialogSortingOrder = short.MaxValue - 1;
    public const int OverlaySortingOrder = short.MaxValue;

    internal static readonly Color PanelColor = new(0.16f, 0.18f, 0.24f);
    internal static readonly Color TitleColor = new(1f, 0.9f, 0.55f);
    internal static readonly Color HeaderTextColor = new(1f, 0.953f, 0.769f);

    private Action? _unanswered;

    public Popup? Popup { get; private set; }

    /// <summary>Builds the canvas and an empty panel; the caller fills the panel and then calls <see cref="Open"/>.</summary>
    internal static (DialogWindow Window, Image Panel) Create(Runtime runtime, string name, Vector2 panelSize, int sortingOrder, Action unanswered)
    {
        var canvas = UiFactory.CreateCanvas(runtime, name, sortingOrder: sortingOrder);
        runtime.DontDestroyOnLoad(canvas.GameObject);
        var window = canvas.GameObject.AddComponent<DialogWindow>();
        window._unanswered = unanswered;
        var frame = Sliced(runtime, "Frames/Panel", 28);
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", panelSize, frame is null ? PanelColor : Color.White, frame);
        return (window, panel);
    }

    /// <summary>The game's popup header: the banner across the panel's top edge with the title on it.</summary>
    internal static Label Header(Image panel, string title, string name = "Heading")
    {
        var top = new Vector2(0, (panel.RectTransform.SizeDelta.Y / 2) - 6);
        if (Sliced(panel.Runtime, "Frames/PopupHeader", 32, 16) is { } banner)
            UiFactory.CreateImage(panel.Transform, "Header", new Vector2(460, 72), sprite: banner, position: top).RaycastTarget = false;
        var label = UiFactory.CreateLabel(panel.Transform, name, title, new Vector2(400, 60), 30, TextAnchor.MiddleCenter, top);
        label.Color = HeaderTextColor;
        label.ShrinkToFit(16);
        return label;
    }

    /// <summary>A button drawn as the game's: green to go on, red to back out.</summary>
    internal static Button StyledButton(Transform parent, string name, string text, Vector2 size, Vector2 position, bool confirm)
    {
        var button = UiFactory.CreateButton(parent, name, text, size, position,
            Sliced(parent.Runtime, confirm ? "Frames/Button_Green" : "Frames/Button_Red", 20));
        if (button.TargetGraphic is Image { Sprite: not null } look)
            look.Color = Color.White;
        if (button.GetComponentInChildren<Label>() is { } caption)
            caption.FontSize = 26;
        return button;
    }

    // A frame picture of the game's art, stretched by its middle; null where the art is missing.
    private static Sprite? Sliced(Runtime runtime, string path, float x, float? y = null)
    {
        if (runtime.Resources.Load<Sprite>(path) is not { } sprite)
            return null;
        var border = new Vector4(x, y ?? x, x, y ?? x);
        return new Sprite(sprite.Texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Name, border);
    }

    internal void Open(Image panel)
    {
        panel.Transform.LocalScale = Vector3.Zero; // grows in, as the game's popups do
        Popup = Popup.OpenPanel(panel.GameObject);
    }

    /// <summary>Answered: runs <paramref name="answer"/> once, then closes the panel and removes the canvas.</summary>
    internal void Answer(Action answer)
    {
        if (_unanswered is null)
            return;
        _unanswered = null;
        answer();
        var delay = 0f;
        if (Popup.IsAlive())
        {
            Popup.Close();
            delay = Popup.DestroyDelay;
        }
        Runtime.Destroy(GameObject, delay, unscaled: true);
    }

    protected override void OnDestroy()
    {
        var unanswered = _unanswered;
        _unanswered = null;
        unanswered?.Invoke();
    }
}
