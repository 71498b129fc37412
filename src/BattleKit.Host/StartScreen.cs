using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit.App;

/// <summary>
/// The status screen of the scene "Start": how far the start has come (backend, application data, login,
/// design data) while the backend the host connected comes up.
/// </summary>
public sealed class StartScreen : Component
{
    /// <summary>The status screen the intro hands over to until the home screen takes its place.</summary>
    public const string SceneName = "Start";

    /// <summary>The scene a player starts in when no --scene is given: the loader, then the intro.</summary>
    public const string FirstScene = "Loader";

    // Dialog ids of the texts a player may see while waiting.
    const int LoadingDialog = 43, NoInternetDialog = 125, ConnectionFailedDialog = 282;

    // The scene's lines, one a step of the start.
    public Label? BackendLine { get; set; }
    public Label? DataLine { get; set; }
    public Label? LoginLine { get; set; }
    public Label? TablesLine { get; set; }
    public Label? NoticeLine { get; set; }
    string _lastState = "";
    Inputs? _lastInputs;

    /// <summary>What the status text is made from: compared each frame, so the text is built only when it changes.</summary>
    readonly record struct Inputs(
        string? Error, bool Ready, string? BaseUrl, bool EngineAlive, bool DataLoaded, int Rows, string? UserId,
        bool Offline, string? OfflineUser, bool TimedOut, string? TablesError, bool TablesLoaded, object? Cards,
        object? Dialogs, object? Game, int Notices);

    /// <summary>The engine the start-up made once the backend is known, else null.</summary>
    BattleKit.ApiManager? engine => Runtime.Services.TryGet<EngineStarter>()?.Engine;

    protected override void Update() => Refresh();

    /// <summary>Sent down every object when the player picks another language.</summary>
    public void ChangeLanguage()
    {
        _lastState = "";
        _lastInputs = null;
    }

    /// <summary>A dialog text in the current language; the English text until the design data is loaded.</summary>
    static string Text(int dialog, string english) =>
        BattleKit.GameManager.instance?.GetDialog(dialog) is { Length: > 0 } text ? text : english;

    void Refresh()
    {
        // The backend is known once the host connected; a scene without one shows nothing yet.
        if (Runtime.Services.TryGet<BackendLink>() is not { } link || BackendLine is null)
            return;
        var inputs = InputsOf(link);
        if (inputs == _lastInputs)
            return;
        _lastInputs = inputs;
        var state = Describe(link);
        if (state == _lastState)
            return;
        _lastState = state;
        var lines = state.Split('\n');
        BackendLine!.Text = lines[0];
        DataLine!.Text = lines[1];
        LoginLine!.Text = lines[2];
        TablesLine!.Text = lines[3];
        NoticeLine!.Text = lines.Length > 4 ? lines[4] : "";
    }

    Inputs InputsOf(BackendLink link)
    {
        if (engine is not { } e || !e.IsAlive())
            return new Inputs(link.Error, link.IsReady, link.BaseUrl, false, false, 0, null, false, null, false, null, false, null, null, BattleKit.GameManager.instance, 0);
        return new Inputs(link.Error, link.IsReady, link.BaseUrl, true, e.isApplicationDataLoaded, e.GetApplicationDataList().Count,
            e.LoggedInUserId, e.Offline, e.Offline ? e.GetUser().id : null, e.LoginTimedOut, e.DesignDataError, e.DesignDataLoaded,
            BattleKit.DataHolder.Cards(), BattleKit.DataHolder.Dialogs(), BattleKit.GameManager.instance, e.DamageNotices.Count);
    }

    string Describe(BackendLink link)
    {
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
