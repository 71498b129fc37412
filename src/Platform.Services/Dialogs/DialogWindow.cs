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

    private Action? _unanswered;

    public Popup? Popup { get; private set; }

    /// <summary>Builds the canvas and an empty panel; the caller fills the panel and then calls <see cref="Open"/>.</summary>
    internal static (DialogWindow Window, Image Panel) Create(Runtime runtime, string name, Vector2 panelSize, int sortingOrder, Action unanswered)
    {
        var canvas = UiFactory.CreateCanvas(runtime, name, sortingOrder: sortingOrder);
        runtime.DontDestroyOnLoad(canvas.GameObject);
        var window = canvas.GameObject.AddComponent<DialogWindow>();
        window._unanswered = unanswered;
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", panelSize, PanelColor);
        return (window, panel);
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
