using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.Platform.Headless;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Session;
using KestroSDK.Client;

namespace BattleKit.Tests.Modes;

/// <summary>
/// A player's game through the shipped composition root against the backend on loopback, brought home again with
/// an edited record: the home map's buildings start anew from what the record says.
/// </summary>
public sealed class ModesSession : IAsyncDisposable
{
    public ModesSession(BackendHost backend, string directory) => Session = new FirstSession(backend.BaseUrl, backend.Clock.UtcNow, directory);

    /// <summary>A game that talks to another address (one that never answers keeps it offline).</summary>
    public ModesSession(string url, DateTime serverNow, string directory) => Session = new FirstSession(url, serverNow, directory);

    public FirstSession Session { get; }

    public HeadlessRunner Runner => Session.Runner;

    public GameManager Game => Current(() => GameManager.instance!);

    // The session's runtime does not flow back out of an awaited call: each read makes it current again.
    T Current<T>(Func<T> read)
    {
        Runner.Runtime.MakeCurrent();
        return read();
    }

    public PlayerData Player => Game.myPlayer;

    public HomeUI Home => Current(() => HomeUI.instance!);

    /// <summary>A new player at home, logged in to the backend.</summary>
    public async Task StartAsync()
    {
        await Session.StartAsync();
        await Runner.StepUntilAsync(() => GameManager.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0")
            && KestroManager.instance is { IsChangingScene: false }, 120);
        Runner.Runtime.MakeCurrent();
    }

    /// <summary>
    /// The record changed and saved, then home loaded again until every building has read it. A record edited to
    /// a later point of the game is one whose player went through the guide: its tutorials are done, and what the
    /// guide showed the new player is put away, unless <paramref name="guided"/> keeps the tutorials as the change
    /// leaves them.
    /// </summary>
    public async Task HomeWithAsync(Action<PlayerData> change, bool guided = false, bool closeOffer = true)
    {
        // A scene change asked for while another runs is dropped: the last one ends first.
        await Runner.StepUntilAsync(() => KestroManager.instance is { IsChangingScene: false }, 120);
        Runner.Runtime.MakeCurrent();
        UIManager.instance?.UnLoad();
        // A popup the panel manager's unload leaves open (the dragon's, the rules) is closed by its own button.
        CloseOpenPopups();
        if (!guided)
        {
            Session.PastTheGuide();
        }
        TutorialManager.instance?.CloseTutorial();
        TutorialManager.instance?.CloseDialog();
        UIManager.instance?.hintPanel.OrNull()?.Close();
        change(Player);
        Game.SavePlayer();
        KestroManager.instance!.LoadSceneWithLoading("Home");
        await Runner.StepUntilAsync(() => Session.Scene == "Home" && HomeUI.instance is { isLoad: true } home
            && home.bossUI is { isLoad: true } && home.dragonUI is { isLoad: true } && home.endlessUI is { isLoad: true }
            && home.towerUI is { isLoad: true } && home.campUIs.All(c => c.isLoad)
            && KestroManager.instance is { IsChangingScene: false }, 120);
        Runner.Runtime.MakeCurrent();
        // The camps refresh once a second; a title or level reward the arrival brings is taken and closed, and so
        // is the starter offer a player from level 4 may be shown a second after the arrival.
        Runner.StepSeconds(1.2f);
        CloseOpenPopups();
        Runner.StepSeconds(0.3f);
        if (closeOffer && UIManager.instance?.userPurchasePanel.OrNull() is UserPurchasePanel { GameObject.ActiveInHierarchy: true, closeButton: { } close })
        {
            close.OnClick.Invoke();
            Runner.Step(2);
        }
    }

    // A title reward closes two seconds after its button.
    void CloseOpenPopups()
    {
        var open = Runner.Runtime.FindObjectsOfType<UIPanel>().Where(p => p.kind == PanelKind.Popup && p.GameObject.ActiveInHierarchy).ToList();
        foreach (var popup in open)
        {
            popup.Close();
        }
        if (open.Count > 0)
        {
            Runner.StepSeconds(open.Any(p => p is UserTitleRewardPanel) ? 2.6f : 1);
        }
    }

    /// <summary>The server time the client holds, set exactly as a reply stores it.</summary>
    public void ServerAt(DateTime utc)
    {
        Runner.Runtime.MakeCurrent();
        var engine = KestroEngine.instance!;
        var parameters = KestroApi.RuntimeParameters.For(engine.Runtime);
        parameters.SetParam(KestroApi.ApiSettings.API_SERVER_TIMESTAMP, utc);
        parameters.SetParam(KestroEngine.API_SERVER_TIMESTAMP_RECEIVED, engine.Runtime.Time.UnscaledTime);
    }

    /// <summary>Steps until the scene has loaded and its battle runs.</summary>
    public async Task BattleAsync(string scene)
    {
        try
        {
            await Runner.StepUntilAsync(() => Session.Scene == scene && BattleManager.instance is { gameState: GameState.Run }
                && KestroManager.instance is { IsChangingScene: false }, 40);
        }
        catch (TimeoutException)
        {
            Runner.Runtime.MakeCurrent();
            throw new TimeoutException($"{scene} not running: scene {Session.Scene}, state {BattleManager.instance?.gameState}, loads {string.Join(",", Session.Scenes)}, changing {KestroManager.instance?.IsChangingScene}");
        }
        Runner.Runtime.MakeCurrent();
    }

    public T? Popup<T>() where T : Component => Session.Active<T>();

    public void Click(GameObject target) => Session.Click(target);

    public void Click(Component target)
    {
        // A row below the fold is scrolled to, as a player's drag of the list would.
        if (!Reachable(target.GameObject) && target.GetComponentInParent<ScrollRect>() is { } list)
        {
            for (var at = 1f; at >= -0.001f && !Reachable(target.GameObject); at -= 0.05f)
            {
                list.VerticalNormalizedPosition = Math.Max(0, at);
                Runner.Step(1);
            }
        }
        if (Runner.Runtime.HitTester!.PointOf(target.GameObject) is null && target.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.ScreenRect;
            var hit = UiSystem.For(Runner.Runtime).HitTest(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            throw new InvalidOperationException($"{target.GameObject.Path} at {r} (active {target.GameObject.ActiveInHierarchy}) is covered by {hit?.Path}");
        }
        Session.Click(target.GameObject);
    }

    // The tap lands on the control itself, not on the list around it where the list clips it.
    bool Reachable(GameObject target) => Runner.Runtime.HitTester!.PointOf(target) is { } at
        && UiSystem.For(Runner.Runtime).HitTest(at) is { } hit && hit.Transform.IsChildOf(target.Transform);

    /// <summary>A tap on a home-map building, the map scrolled (as a drag would) to bring it into view.</summary>
    public void ClickOnMap(Component building)
    {
        Runner.Runtime.MakeCurrent();
        var map = Home.map!;
        var rt = building.GetComponentInParent<CampUI>()?.GetComponent<RectTransform>() ?? building.Transform.Parent!.GetComponent<RectTransform>()!;
        var width = map.Content!.SizeDelta.X;
        var view = map.ViewRect.Rect.Width;
        map.HorizontalNormalizedPosition = Math.Clamp((width / 2 + rt.AnchoredPosition.X - view / 2) / (width - view), 0, 1);
        Runner.Step(2);
        if (Runner.Runtime.HitTester!.PointOf(building.GameObject) is null)
        {
            var ui = UiSystem.For(Runner.Runtime);
            var r = building.GetComponent<RectTransform>()!.ScreenRect;
            var hit = ui.HitTest(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            throw new InvalidOperationException($"{building.Transform.Parent!.GameObject.Name} at {r} is covered by {hit?.Path}");
        }
        Session.Click(building.GameObject);
    }

    /// <summary>Greyed as the panel manager greys a locked building: its pictures take the grey material.</summary>
    public static bool IsGrey(GameObject building) =>
        building.GetComponentsInChildren<Image>(true).Where(i => i.Enabled).All(i => i.Material == UIManager.instance!.greyMaterial);

    public async ValueTask DisposeAsync() => await Session.DisposeAsync();
}
