using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit.App;

/// <summary>
/// The start scene: waits for the backend, adds the client engine and shows how far the start has come
/// (backend, application data, login, design data) on a plain status screen.
/// </summary>
public sealed class StartScreen : Component
{
    /// <summary>The status screen the intro hands over to until the home screen takes its place.</summary>
    public const string SceneName = "Start";

    /// <summary>The scene a player starts in when no --scene is given: the loader, then the intro.</summary>
    public const string FirstScene = "Loader";

    const string GameName = "BattleKit";

    // Dialog ids of the texts a player may see while waiting.
    const int LoadingDialog = 43, NoInternetDialog = 125, ConnectionFailedDialog = 282;

    static readonly Color Background = Color.FromBytes(24, 28, 44);
    static readonly Color Dim = Color.FromBytes(170, 178, 200);
    static readonly Color Notice = Color.FromBytes(240, 190, 90);

    BackendLink? _backend;
    Label? _backendLine, _dataLine, _loginLine, _tablesLine, _noticeLine;
    string _lastState = "";

    /// <summary>Registers the start scene; it is built in code, so it needs no scene file.</summary>
    public static void Register(Runtime runtime, BackendLink backend) =>
        runtime.Scenes.Register(SceneName, rt =>
        {
            // The game-state manager stays from the loader; a scene started on its own makes it here.
            rt.CreateObject("GameManager").AddComponent<BattleKit.GameManager>();
            var screen = rt.CreateObject("StartScreen").AddComponent<StartScreen>();
            screen._backend = backend;
            screen.Build();
        });

    /// <summary>The engine the start-up made once the backend is known, else null.</summary>
    BattleKit.ApiManager? engine => Runtime.Services.TryGet<EngineStarter>()?.Engine;

    void Build()
    {
        var canvas = UiFactory.CreateCanvas(Runtime, "StartCanvas");
        var root = canvas.Transform;
        var backdrop = UiFactory.CreateImage(root, "Background", Vector2.Zero, Background);
        UiFactory.Stretch(backdrop.RectTransform);
        UiFactory.CreateLabel(root, "Title", GameName, new Vector2(900, 90), 64, position: new Vector2(0, 200));
        _backendLine = Line(root, "Backend", 80);
        _dataLine = Line(root, "ApplicationData", 30);
        _loginLine = Line(root, "Login", -20);
        _tablesLine = Line(root, "DesignData", -70);
        // A damaged local file the player should know of (kept aside; the progress comes back from the server).
        _noticeLine = Line(root, "Notice", -140);
        _noticeLine.Color = Notice;
        Refresh();
    }

    static Label Line(Transform root, string name, float y)
    {
        var label = UiFactory.CreateLabel(root, name, "", new Vector2(1100, 40), 24, position: new Vector2(0, y));
        label.Color = Dim;
        return label;
    }

    protected override void Update() => Refresh();

    /// <summary>Sent down every object when the player picks another language.</summary>
    public void ChangeLanguage() => _lastState = "";

    /// <summary>A dialog text in the current language; the English text until the design data is loaded.</summary>
    static string Text(int dialog, string english) =>
        BattleKit.GameManager.instance?.GetDialog(dialog) is { Length: > 0 } text ? text : english;

    void Refresh()
    {
        var state = Describe();
        if (state == _lastState)
            return;
        _lastState = state;
        var lines = state.Split('\n');
        _backendLine!.Text = lines[0];
        _dataLine!.Text = lines[1];
        _loginLine!.Text = lines[2];
        _tablesLine!.Text = lines[3];
        _noticeLine!.Text = lines.Length > 4 ? lines[4] : "";
    }

    string Describe()
    {
        var link = _backend!;
        var backendText = link.Error is { } error ? $"backend did not start: {error}"
            : !link.IsReady ? "backend: " + Text(LoadingDialog, "Loading...")
            : link.Embedded ? $"backend: embedded at {link.BaseUrl}"
            : $"backend: {link.BaseUrl}";
        if (engine is not { } e || !e.IsAlive())
        {
            var waiting = Text(LoadingDialog, "Loading...");
            return string.Join('\n', backendText, "application data: " + waiting, "login: " + waiting, "design data: " + waiting);
        }
        var data = e.isApplicationDataLoaded
            ? $"application data loaded ({e.GetApplicationDataList().Count.ToString(CultureInfo.InvariantCulture)} rows)"
            : "application data: " + Text(LoadingDialog, "Loading...");
        var login = e.LoggedInUserId is { } id ? $"logged in as user {id}"
            : e.Offline ? Text(NoInternetDialog, "No internet connection. Please check your network.")
                + (e.GetUser().id is "0" or "" ? " (new player, offline)" : $" (user {e.GetUser().id}, offline)")
            : e.LoginTimedOut ? "login: " + Text(ConnectionFailedDialog, "Connection failed. Please try again.")
            : "login: " + Text(LoadingDialog, "Loading...");
        return string.Join('\n', backendText, data, login, Tables(e), e.DamageNotices.LastOrDefault() ?? "");
    }

    static string Tables(BattleKit.ApiManager engine)
    {
        if (engine.DesignDataError is { } error)
            return $"design data not loaded: {error}";
        if (!engine.DesignDataLoaded)
            return "design data: " + Text(LoadingDialog, "Loading...");
        var counts = new (string Name, int Count)[]
        {
            ("cards", BattleKit.DataHolder.Cards()?.GetDataCount() ?? 0),
            ("units", BattleKit.DataHolder.Units()?.GetDataCount() ?? 0),
            ("skills", BattleKit.DataHolder.Skills()?.GetDataCount() ?? 0),
            ("items", BattleKit.DataHolder.Items()?.GetDataCount() ?? 0),
            ("chests", BattleKit.DataHolder.Chests()?.GetDataCount() ?? 0),
            ("arenas", BattleKit.DataHolder.Arenas()?.GetDataCount() ?? 0),
            ("dialogs", BattleKit.DataHolder.Dialogs()?.GetDataCount() ?? 0),
        };
        return "design data: " + string.Join(", ", counts.Select(c => $"{c.Count.ToString(CultureInfo.InvariantCulture)} {c.Name}"));
    }
}
