using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit.PlayHost;

/// <summary>
/// A new player's tour of every button, with the mouse only, through xdotool: from home it clicks each button a
/// player can see on each screen it reaches (home, then what each click opened, then what a click there opened: a
/// depth of three) and writes down what each click changed on the screen. Buttons of one list row template are
/// clicked once. Between clicks that changed something the run goes home again (it closes what the clicks opened and
/// loads home anew) and clicks its way back to the screen it is on.
/// </summary>
public sealed partial class ClickTourPlayer(string title, string shots)
    : ScriptedPlayer<ClickTourPlayer.Stage, TourReport>(title, shots, GiveUpFrames)
{
    // The tour waits on real time after each click, so an idle machine runs many frames a click: the run's own time limit is the bound that matters.
    const int GiveUpFrames = 4_000_000;
    const int MaxDepth = 3;
    // A click has settled when nothing on screen changed for this many frames (after at least MinSettle).
    const int StillFrames = 6;
    const int MinSettle = 12;
    const int MaxSettle = 150;
    // ... and, in real time, not before a loopback answer has had time to come (a loaded machine runs frames
    // slowly or fast, the backend at its own pace), and at the latest after this long.
    static readonly TimeSpan MinSettleTime = TimeSpan.FromSeconds(0.5);
    static readonly TimeSpan MaxSettleTime = TimeSpan.FromSeconds(3);
    static readonly TimeSpan MaxWaitTime = TimeSpan.FromSeconds(60);

    public enum Stage { Start, Reset, Replay, Arrive, Pick, Settle, Done }

    /// <summary>A screen of the tour: the clicks from home that open it, the object that shows it is up, its buttons to click.</summary>
    sealed class Screen(List<string> path, string name, string marker, HashSet<string> known)
    {
        public List<string> Path { get; } = path;
        public string Name { get; } = name;
        public string Marker { get; } = marker;
        public HashSet<string> Known { get; } = known;
        public List<string>? Todo { get; set; }
    }

    readonly Stack<Screen> _screens = new();
    readonly HashSet<string> _seenScreens = [];
    Dictionary<string, bool> _objectsAtHome = [];
    // The tabs remember their sub-tab and sort on the device; home anew brings back the choices of the start.
    static readonly string[] RememberedKeys = [DeckCardPanel.TabKey, DeckItemPanel.TabKey, WikipediaPanel.TabKey, "CardFilter", "ItemFilter"];
    readonly Dictionary<string, int?> _keysAtHome = [];
    int _replayed;
    string _clicked = "";
    string _clickedLabel = "";
    bool _clickedOn;
    Dictionary<string, string> _before = [];
    string _beforeScene = "";
    long _lastHash;
    int _still;
    readonly System.Diagnostics.Stopwatch _settling = new();
    Action? _afterSettle;
    int _sceneWait;
    Screen? _quit;
    bool _quitting;
    // True while the screen is as the way there left it, before any click on it.
    bool _fresh;
    bool _guideAway;

    Screen Current => _screens.Peek();

    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        switch (CurrentStage)
        {
            case Stage.Start:
                if (!HomeReady(runtime) || KestroEngine.instance?.IsLogin() != true || StageFrames < 60)
                    return false;
                // The guide's own path is toured by the guided session; here its speeches would cover home's lower
                // half (the settings' quit among them), so it is put away as a player past it has it.
                if (!_guideAway)
                {
                    if (GameManager.instance is { } game)
                    {
                        foreach (var type in Enum.GetValues<TutorialType>())
                        {
                            var tutorial = game.myPlayer.GetPlayerTutorial(type);
                            tutorial.isDone = true;
                            tutorial.isLock = false;
                        }
                    }
                    TutorialManager.instance?.CloseTutorial();
                    TutorialManager.instance?.CloseDialog();
                    _guideAway = true;
                    return false;
                }
                if (StageFrames < 90)
                    return false;
                _objectsAtHome = Everything(runtime);
                foreach (var k in RememberedKeys)
                    _keysAtHome[k] = DeviceServices.For(runtime).Store is { } store && store.Has(k) ? store.GetInt(k) : null;
                Shot(desktop, "tour-home");
                _screens.Push(new Screen([], "Home", "", []));
                _seenScreens.Add("Home");
                _fresh = true;
                Next(Stage.Arrive, "at home");
                return false;

            case Stage.Reset:
                // A scene change a click started runs to its end first (the game ignores another while one runs).
                if (_sceneWait < 900 && KestroManager.instance is { IsChangingScene: true })
                {
                    _sceneWait++;
                    StageFrames = 0;
                    return false;
                }
                if (StageFrames == 1)
                    _sceneWait = 0;
                if (StageFrames == 1)
                {
                    GoHome(runtime);
                    return false;
                }
                if (!HomeReady(runtime) || StageFrames < 30)
                    return false;
                // Home may open something by itself on its arrival (a reward, a guide): the tour closes it, says
                // so, and starts from home as the player would see it after closing it.
                if (CoveredHome(runtime) is { } cover)
                {
                    if (StageFrames < 90)
                        return false;
                    // A message home shows on its arrival is answered as a player would: its OK, with the mouse.
                    if (runtime.FindObjectsOfType<NotificationPopup>().FirstOrDefault(n => n.GameObject.ActiveInHierarchy)?.okButton is { } ok
                        && UiSystem.For(runtime).PointOf(ok.GameObject) is not null)
                    {
                        Report.Steps.Add($"{Frame}: home showed a message on its arrival; OK clicked");
                        Click(ok.GameObject, runtime);
                        StageFrames = 31;
                        return false;
                    }
                    var open = runtime.FindObjectsOfType<UIPanel>().Where(p => p.kind == PanelKind.Popup && p.GameObject.ActiveInHierarchy).ToList();
                    Report.Steps.Add($"{Frame}: home covered by {cover}; closing {string.Join(", ", open.Select(p => p.GameObject.Name))}");
                    foreach (var popup in open)
                        popup.Close();
                    if (open.Count == 0 || StageFrames > 600)
                    {
                        Report.HomeCovers.Add(cover);
                        StageFrames = 31;
                        _replayed = 0;
                        Next(Stage.Replay, "home again, covered");
                        return false;
                    }
                    StageFrames = 31;
                    return false;
                }
                _replayed = 0;
                Next(Stage.Replay, "home again");
                return false;

            case Stage.Replay:
                if (_replayed == Current.Path.Count)
                {
                    if (Current.Marker.Length > 0 && !Look(runtime).ContainsKey("G:" + Current.Marker))
                        return Unreached(runtime, "it did not open again");
                    _fresh = true;
                    Next(Stage.Arrive, "at " + Current.Name);
                    return false;
                }
                var key = Current.Path[_replayed];
                if (FindButton(runtime, key) is not { } step)
                    return Unreached(runtime, key + " is gone");
                Click(step.GameObject, runtime);
                _replayed++;
                Settle(() => Next(Stage.Replay, "replayed " + key));
                return false;

            case Stage.Arrive:
                if (Current.Todo is null)
                {
                    Current.Todo = [.. Candidates(runtime).Select(Key).Distinct().Where(k => !Current.Known.Contains(k))];
                    Report.Screens.Add($"{Current.Name}: {Current.Todo.Count} buttons");
                    if (Current.Path.Count > 0)
                        Shot(desktop, "tour-" + Slug(Current.Name));
                }
                Next(Stage.Pick, "picking on " + Current.Name);
                return false;

            case Stage.Pick:
                var todo = Current.Todo!;
                if (todo.Count == 0)
                {
                    _screens.Pop();
                    if (_screens.Count == 0)
                    {
                        if (_quit is not null && !_quitting)
                        {
                            _quitting = true;
                            _screens.Push(_quit);
                            GoBack();
                            return false;
                        }
                        if (_quitting)
                            return Fail("the quit button left the game running");
                        GoHome(runtime);
                        Next(Stage.Done, "every screen toured");
                        return false;
                    }
                    GoBack();
                    return false;
                }
                var next = todo[0];
                if (next.EndsWith("/Quit", StringComparison.Ordinal) && _quit is null)
                {
                    // The game's quit ends the tour: it is clicked last of all.
                    todo.RemoveAt(0);
                    _quit = new Screen([.. Current.Path], Current.Name, Current.Marker, Current.Known) { Todo = [next] };
                    return false;
                }
                if (next.EndsWith("/OK", StringComparison.Ordinal) && OpensBrowser(runtime))
                {
                    // A page link's confirmation would leave the game for the browser: the tour stays in the game.
                    todo.RemoveAt(0);
                    Report.Clicks.Add(new TourClick(Current.Path.Count + 1, Current.Name, next, "OK", true, "left out: opens the page in the browser, outside the game"));
                    return false;
                }
                if (FindButton(runtime, next) is not { } button)
                {
                    // Gone after an earlier click of this screen changed it: try again on the screen as it opens.
                    if (!_fresh)
                    {
                        GoBack();
                        return false;
                    }
                    todo.RemoveAt(0);
                    Report.Clicks.Add(new TourClick(Current.Path.Count + 1, Current.Name, next, "", false, "not found again"));
                    return false;
                }
                todo.RemoveAt(0);
                if (_quitting)
                {
                    Report.Clicks.Add(new TourClick(Current.Path.Count + 1, Current.Name, next, LabelOf(button), true, "closes the game"));
                    Report.QuitClicked = true;
                    Click(button.GameObject, runtime);
                    Next(Stage.Done, "quit clicked");
                    return false;
                }
                _clicked = next;
                _clickedLabel = LabelOf(button);
                _clickedOn = button.Interactable;
                _before = Look(runtime, reach: true);
                _beforeScene = runtime.Scenes.ActiveScene.Name;
                Click(button.GameObject, runtime);
                _fresh = false;
                Settle(() => Judge(runtime));
                return false;

            case Stage.Settle:
                var hash = Hash(runtime);
                // A list still gliding is not settled: a press on it would start a drag instead of a click.
                var gliding = runtime.FindObjectsOfType<ScrollRect>().Any(r => r.GameObject.ActiveInHierarchy && r.Velocity.Length() > 1);
                // A screen waiting on the backend (its loading overlay up, a scene on its way) is not settled either.
                var waiting = KestroManager.instance is { IsChangingScene: true }
                    || runtime.FindObjectsOfType<LoadingPanel>().Any(p => p.GameObject.ActiveInHierarchy);
                _still = hash == _lastHash && !gliding && !waiting ? _still + 1 : 0;
                _lastHash = hash;
                var settled = StageFrames >= MinSettle && _still >= StillFrames && _settling.Elapsed >= MinSettleTime;
                var over = waiting ? _settling.Elapsed >= MaxWaitTime : StageFrames >= MaxSettle && _settling.Elapsed >= MaxSettleTime;
                if (settled || over)
                    _afterSettle?.Invoke();
                return false;

            default:
                // After the quit click the window closes by itself; a game still running after that has a dead button.
                if (Report.QuitClicked)
                    return StageFrames > 300 && Fail("the quit button left the game running");
                return StageFrames > 2;
        }
    }

    bool Unreached(Runtime runtime, string why)
    {
        var screen = _screens.Pop();
        Report.Unreached.Add($"{screen.Name} ({why}): {string.Join(", ", screen.Todo ?? [])}");
        if (_screens.Count == 0)
        {
            GoHome(runtime);
            Next(Stage.Done, "every screen toured");
            return false;
        }
        GoBack();
        return false;
    }

    void GoBack() => Next(Stage.Reset, "going home");

    void Settle(Action then)
    {
        _afterSettle = then;
        _settling.Restart();
        _still = 0;
        _lastHash = 0;
        Next(Stage.Settle, "settling");
    }

    /// <summary>Writes down what the click changed; a screen it opened is toured next, once.</summary>
    void Judge(Runtime runtime)
    {
        var screen = Current;
        var after = Look(runtime, reach: true);
        var scene = runtime.Scenes.ActiveScene.Name;
        if (after.TryGetValue("G:PurchaseDialog/Panel/Title", out var sheet))
            Report.StoreTitles.Add(sheet[1..]);
        var opened = Shown(_before, after);
        var closed = Shown(after, _before);
        var texts = after.Count(kv => !kv.Key.StartsWith("A:", StringComparison.Ordinal) && _before.TryGetValue(kv.Key, out var was) && was != kv.Value);
        var plays = after.Where(kv => kv.Key.StartsWith("A:", StringComparison.Ordinal) && _before.TryGetValue(kv.Key, out var was) && was != kv.Value)
            .Select(kv => Short(kv.Key[2..]) + " " + kv.Value).ToList();
        var parts = new List<string>();
        if (scene != _beforeScene)
            parts.Add($"scene {_beforeScene} -> {scene}");
        if (opened.Count > 0)
            parts.Add("shows " + string.Join(", ", opened.Take(4).Select(Short)));
        if (closed.Count > 0)
            parts.Add("hides " + string.Join(", ", closed.Take(3).Select(Short)));
        if (texts > 0)
            parts.Add($"{texts} texts, pictures or controls change");
        if (plays.Count > 0)
            parts.Add("plays " + string.Join(", ", plays.Take(3)));
        var changed = parts.Count > 0;
        var depth = screen.Path.Count + 1;
        Report.Clicks.Add(new TourClick(depth, screen.Name, _clicked, _clickedLabel, changed, changed ? string.Join("; ", parts) : "nothing") { Interactable = _clickedOn });
        var name = scene != _beforeScene ? "scene " + scene : opened.Count > 0 ? Short(opened[0]) : "";
        if (depth < MaxDepth && name.Length > 0 && _seenScreens.Add(name))
        {
            var known = new HashSet<string>(screen.Known);
            known.UnionWith(_before.Keys.Where(k => k.StartsWith("B:", StringComparison.Ordinal)).Select(k => k[2..]));
            _screens.Push(new Screen([.. screen.Path, _clicked], name, scene != _beforeScene ? "" : opened[0], known));
            _fresh = true;
            Next(Stage.Arrive, "opened " + name);
            return;
        }
        if (changed)
        {
            // Back to this screen as it was before the click.
            GoBack();
            return;
        }
        Next(Stage.Pick, "next button");
    }

    /// <summary>
    /// Closes what the tour opened: every object that was not there when home first showed is destroyed and the
    /// others get back the state they had then; home is loaded anew, in the first language.
    /// </summary>
    void GoHome(Runtime runtime)
    {
        runtime.Time.TimeScale = 1;
        UIManager.instance?.UnLoad();
        if (DeviceServices.For(runtime).Store is { } store)
        {
            foreach (var (k, v) in _keysAtHome)
            {
                if (v is { } value)
                    store.SetInt(k, value);
                else
                    store.Delete(k);
            }
        }
        foreach (var root in runtime.Roots().ToList())
            Restore(runtime, root);
        if (KestroManager.instance is { currentLanguage: not 0 } services)
        {
            services.SetLanguage(0);
            runtime.BroadcastToAll("ChangeLanguage");
        }
        runtime.Scenes.Load("Home");
    }

    void Restore(Runtime runtime, Transform t)
    {
        if (!_objectsAtHome.TryGetValue(t.GameObject.Path, out var active))
        {
            runtime.Destroy(t.GameObject);
            return;
        }
        if (t.GameObject.ActiveSelf != active)
            t.GameObject.SetActive(active);
        foreach (var child in Children(t).ToList())
            Restore(runtime, child);
    }

    static Dictionary<string, bool> Everything(Runtime runtime)
    {
        var all = new Dictionary<string, bool>();
        void Walk(Transform t)
        {
            all.TryAdd(t.GameObject.Path, t.GameObject.ActiveSelf);
            foreach (var child in Children(t))
                Walk(child);
        }
        foreach (var root in runtime.Roots().ToList())
            Walk(root);
        return all;
    }

    static IEnumerable<Transform> Children(Transform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++)
            yield return parent.GetChild(i);
    }

    static bool OpensBrowser(Runtime runtime) =>
        runtime.FindObjectsOfType<ConfirmationPopup>().Any(p => p.GameObject.ActiveInHierarchy
            && p.description?.Text.Contains("browser", StringComparison.OrdinalIgnoreCase) == true);

    /// <summary>What lies over home's Shop button when a tap no longer reaches it; null when it does.</summary>
    static string? CoveredHome(Runtime runtime)
    {
        var shop = runtime.FindObjectsOfType<Button>().FirstOrDefault(b => b.GameObject.Path == "Canvas/Tabs/Shop");
        if (shop is null || !shop.GameObject.ActiveInHierarchy)
            return "nothing: the Shop button is gone";
        var ui = UiSystem.For(runtime);
        if (ui.PointOf(shop.GameObject) is not null)
            return null;
        var r = shop.GetComponent<RectTransform>()!.ScreenRect;
        return ui.HitTest(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2))?.Path ?? "nothing that takes taps";
    }

    static bool HomeReady(Runtime runtime) =>
        runtime.Scenes.ActiveScene.Name == "Home" && HomeUI.instance is { isLoad: true } && KestroManager.instance is not { IsChangingScene: true };

    /// <summary>Every button, toggle and list a player can reach with the mouse now, top to bottom, left to right.</summary>
    static IEnumerable<Selectable> Candidates(Runtime runtime)
    {
        var ui = UiSystem.For(runtime);
        return runtime.FindObjectsOfType<Selectable>()
            .Where(s => s is Button or Toggle or Dropdown && s.GameObject.ActiveInHierarchy && s.IsActiveAndEnabled)
            .Select(s => (s, at: ui.PointOf(s.GameObject)))
            .Where(p => p.at is not null)
            .OrderBy(p => p.at!.Value.Y).ThenBy(p => p.at!.Value.X)
            .Select(p => p.s);
    }

    static Selectable? FindButton(Runtime runtime, string key) => Candidates(runtime).FirstOrDefault(s => Key(s) == key);

    // Rows made from one template share their path: the first of them stands for all.
    static string Key(Selectable s) => s.GameObject.Path;

    static string LabelOf(Selectable s) =>
        s.GameObject.GetComponentInChildren<Label>() is { Text: { Length: > 0 } text } ? text.Replace('\n', ' ') : "";

    /// <summary>What the screen shows: every visible text and picture, and every control with its state.</summary>
    static Dictionary<string, string> Look(Runtime runtime, bool reach = false)
    {
        var seen = new Dictionary<string, string>();
        foreach (var g in runtime.FindObjectsOfType<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.Color.A <= 0.01f)
                continue;
            var value = g switch
            {
                Label l => "T" + Countdown().Replace(l.Text, "#"),
                Image i => "I" + (i.Sprite?.Name ?? "") + (i.IsGrey ? "/grey" : "") + "/" + MathF.Round(i.FillAmount, 1).ToString(CultureInfo.InvariantCulture),
                _ => "G",
            };
            seen.TryAdd("G:" + g.GameObject.Path, value);
        }
        // An animation a click plays (a tile opening its buttons, an emoticon's own play) is an effect too.
        foreach (var a in runtime.FindObjectsOfType<Animator>())
        {
            if (a.GameObject.ActiveInHierarchy)
                seen.TryAdd("A:" + a.GameObject.Path, a.CurrentStateName);
        }
        foreach (var s in runtime.FindObjectsOfType<Selectable>())
        {
            if (s.GameObject.ActiveInHierarchy)
            {
                // A control shown or hidden by its animation (a tile's buttons opening) is told by whether a tap reaches it.
                var reachable = !reach || UiSystem.For(runtime).PointOf(s.GameObject) is not null;
                seen.TryAdd("B:" + s.GameObject.Path, (s.Interactable ? "on" : "off") + (reachable ? "" : "/covered"));
            }
        }
        return seen;
    }

    static long Hash(Runtime runtime)
    {
        var hash = new HashCode();
        foreach (var kv in Look(runtime).OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            hash.Add(kv.Key);
            hash.Add(kv.Value);
        }
        return hash.ToHashCode() + (1L << 40);
    }

    /// <summary>The objects newly shown in <paramref name="after"/>: the tops of what appeared, shallowest first.</summary>
    static List<string> Shown(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        var fresh = after.Keys.Where(k => k.StartsWith("G:", StringComparison.Ordinal) && !before.ContainsKey(k)).Select(k => k[2..]).ToList();
        var tops = fresh.Where(p => !fresh.Any(q => q != p && p.StartsWith(q + "/", StringComparison.Ordinal))).ToList();
        return [.. tops.OrderBy(t => t.Count(c => c == '/')).ThenBy(t => t, StringComparer.Ordinal)];
    }

    static string Short(string path)
    {
        var parts = path.Split('/');
        return string.Join('/', parts.Skip(Math.Max(0, parts.Length - 2)));
    }

    static string Slug(string name)
    {
        var b = new StringBuilder();
        foreach (var c in name)
            b.Append(char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-');
        return b.ToString().Trim('-');
    }

    [GeneratedRegex(@"\d+:\d\d(:\d\d)*")]
    private static partial Regex Countdown();
}

/// <summary>One click of the tour: where, on what, and what it changed.</summary>
public sealed record TourClick(int Depth, string Screen, string Button, string Label, bool Changed, string What)
{
    /// <summary>The control took input when clicked; a greyed one the game made not interactable did not.</summary>
    public bool Interactable { get; init; } = true;
}

/// <summary>What the tour clicked and saw, for the window test to judge.</summary>
public sealed class TourReport : RunReport
{
    public List<TourClick> Clicks { get; set; } = [];
    public List<string> Screens { get; set; } = [];
    public List<string> Unreached { get; set; } = [];

    /// <summary>What covered home after it was loaded again, when closing its popups did not uncover it.</summary>
    public List<string> HomeCovers { get; set; } = [];

    /// <summary>What the store's payment sheet named the product, each time it showed.</summary>
    public List<string> StoreTitles { get; set; } = [];

    /// <summary>The game's quit was clicked last; the run ended with the window it closed.</summary>
    public bool QuitClicked { get; set; }
}
