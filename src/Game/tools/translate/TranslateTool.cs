using System.Globalization;
using BattleKit.Platform;
using KestroSDK.Client;
using KestroSDK.Tools.Google;

/// <summary>
/// The batch translation's screen: the service in use, the counts of the run and its log, and a button that runs
/// it again once it has saved (for texts that failed the first time).
/// </summary>
public sealed class TranslateTool : Component
{
    [NotSceneField] public BattleKit.ToolScreen? screen;

    TranslateManager? _manager;
    string _shown = "";
    BattleKit.Platform.UI.Label? _service;

    protected override void Start()
    {
        _manager = Runtime.FindObjectOfType<TranslateManager>();
        var s = screen = new BattleKit.ToolScreen(Runtime, "Translate design tables");
        if (_manager is null)
            return;
        _manager.onLog += s.Line;
        foreach (var line in _manager.lines)
            s.Line(line);
        _service = s.Caption("service", "");
        s.Caption("counts", "");
        s.Action("again", "Translate again", Again);
    }

    protected override void Update()
    {
        if (screen is null || _manager is null)
            return;
        var service = "Service: " + (GoogleHelper.instance?.CurrentUrl is { Length: > 0 } url ? url : "waiting for the backend");
        if (_service is not null && _service.Text != service)
            _service.Text = service;
        var text = _manager.isSaved ? "Saved: " : "Running: ";
        text += string.Create(CultureInfo.InvariantCulture, $"{_manager.loadProgress} of {_manager.loadCount} translated, {_manager.loadFailed} failed");
        if (_manager.problem.Length > 0)
            text = _manager.problem;
        if (text != _shown)
        {
            _shown = text;
            screen.status.Text = text;
        }
        screen.buttons["again"].Interactable = _manager.isSaved;
    }

    /// <summary>A new run on the saved document, by a new manager: the old one keeps its counts in the log.</summary>
    void Again()
    {
        if (_manager is not { isSaved: true } old)
            return;
        var go = Runtime.CreateObject("TranslateManager");
        var next = go.AddComponent<TranslateManager>();
        next.isResetItem = old.isResetItem;
        next.onLog += screen!.Line;
        old.onLog -= screen.Line;
        _manager = next;
    }
}

/// <summary>The tool scenes' plain client engine: it talks to the backend but never signs in or builds game state.</summary>
public sealed class PlainEngineChoice : Component, IEngineChoice
{
    protected override void Awake() => Runtime.Services.Register<IEngineChoice>(this);

    public KestroEngine AddEngine(GameObject host) => host.AddComponent<KestroEngine>();
}
