using System.Numerics;
using BattleKit.App;
using BattleKit.Platform;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Tests.Session;

/// <summary>
/// One new player's game headless through the game's own composition root, played with pointer presses only:
/// the steps of a first session, each waiting on what the game shows with generous bounds.
/// </summary>
public sealed class FirstSession : IAsyncDisposable
{
    public const float FrameTime = 1f / 30;

    public FirstSession(string backendUrl, DateTime serverNow, string dataDirectory, IFontMetrics? fonts = null, string? assetsRoot = null)
    {
        Runner = new HeadlessRunner(assetsRoot ?? RepoPaths.Assets, clockUtc: serverNow) { FrameTime = FrameTime };
        // A battle scene seeds the shared generator from the clock at its load, which comes at a frame that depends
        // on when the backend answered: each run would play another battle, and the scripted player's simple rule
        // loses a few of them. The session plays one battle, the same in every run.
        Runner.Runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name.StartsWith("Arena", StringComparison.Ordinal))
                Runner.Runtime.Random.Seed(BattleSeed);
        };
        UiSystem.For(Runner.Runtime).ScreenSize = new Vector2(1280, 720);
        if (fonts is not null)
            UiSystem.For(Runner.Runtime).Renderer = new RecordingRenderer(fonts);
        Runner.Runtime.Scenes.SceneLoaded += scene => Scenes.Add(scene.Name);
        // Each scene's first drawn frame is looked at as it is drawn (the intro is on screen for that frame only),
        // unless the curtain of a scene change still covers it.
        string? drawn = null;
        Runner.Runtime.Drawing += _ =>
        {
            if (Scene != drawn && KestroManager.instance is not { IsChangingScene: true })
                Look(drawn = Scene);
        };
        Game = GameHost.Create(Runner.Runtime, dataDirectory);
        Game.Connect(new Uri(backendUrl));
    }

    public HeadlessRunner Runner { get; }

    /// <summary>The seed of the session's battles: one the scripted player wins.</summary>
    public const int BattleSeed = 1;

    public GameHost Game { get; }

    public List<string> Scenes { get; } = [];

    public PlayerData Player => GameManager.instance!.myPlayer;

    public HomeUI Home => HomeUI.instance!;

    public string Scene => Runner.Runtime.Scenes.ActiveScene.Name;

    /// <summary>Called with the screen's name whenever the session stops to look at it (each screen, several times).</summary>
    public Action<string>? Looking { get; set; }

    void Look(string screen)
    {
        if (Looking is not null)
        {
            UiSystem.For(Runner.Runtime).RebuildLayout();
            Looking(screen);
        }
    }

    /// <summary>From the loader to a home ready for the player.</summary>
    public async Task StartAsync()
    {
        Game.LoadFirstScene();
        await StepUntilAsync(() => Scene == "Home" && HomeUI.instance is { isLoad: true, freeChestTime: not null }, 300, _ => Look(Scene));
        Look("Home");
    }

    /// <summary>Taps the due free chest and its reveal through; what the chest gave.</summary>
    public async Task<ChestOpeningPanel> OpenFreeChestAsync()
    {
        await Runner.StepUntilAsync(() => Home.collectFreeChest!.Interactable, 60);
        Click(Home.collectFreeChest!.GameObject);
        await Runner.StepUntilAsync(() => UIManager.instance?.chestOpeningPanel.OrNull() is ChestOpeningPanel { GameObject.ActiveInHierarchy: true }, 60);
        var opening = (ChestOpeningPanel)UIManager.instance!.chestOpeningPanel!;
        await StepUntilAsync(() => opening.granted, 600, frame =>
        {
            if (frame % 30 == 29)
                Look("chest reveal");
            if (opening.summaryBox is { ActiveInHierarchy: true } box)
                SummaryPictures = [.. box.GetComponentsInChildren<Image>().Where(i => i.IsActiveAndEnabled && i.Sprite is not null).Select(i => i.Sprite!.Name)];
            if (frame % 30 == 0 && opening.tapArea is { GameObject.ActiveInHierarchy: true } tap && Runner.Runtime.HitTester!.PointOf(tap.GameObject) is not null)
                Click(tap.GameObject);
        });
        return opening;
    }

    /// <summary>
    /// Home's header and tab buttons clicked one after another, each screen looked at and closed again with its own
    /// close button (a tab by its bottom-bar button), as a player browsing the menus.
    /// </summary>
    public async Task BrowseHomeAsync()
    {
        string[] buttons = ["Canvas/Header/Settings", "Canvas/Header/Avatar", "Canvas/Header/Mail", "Canvas/Tabs/Shop", "Canvas/Tabs/Deck",
            "Canvas/Tabs/Items", "Canvas/Tabs/Achievements"];
        foreach (var path in buttons)
        {
            Click(Runner.Find(path));
            Runner.Step(45);
            Look(path[(path.LastIndexOf('/') + 1)..]);
            if (UIManager.instance?.mainAnchor is { } anchor && anchor.GameObject.GetComponentsInChildren<Button>()
                    .FirstOrDefault(b => b.GameObject.Name is "Close" or "OK" && Runner.Runtime.HitTester!.PointOf(b.GameObject) is not null) is { } close)
                Click(close.GameObject);
            else
                UIManager.instance?.UnLoad();
            Runner.Step(30);
        }
        await Task.Yield();
    }

    /// <summary>The pictures the chest opening's summary showed, by sprite name.</summary>
    public List<string> SummaryPictures { get; private set; } = [];

    /// <summary>
    /// The first castle chosen on Easy and its battle started. A new player gets there as the guide leads: its
    /// speeches closed, its hand pressed on the castle and on the popup's battle button, and in the battle its
    /// speeches closed before the fight starts. A player past the guide taps the castle and the button.
    /// </summary>
    public async Task StartFirstCastleOnEasyAsync()
    {
        Runner.Step(30);
        Look("Home");
        var guided = !Player.GetPlayerTutorial(TutorialType.Intro).isDone;
        if (guided)
        {
            await FollowGuideAsync(() => Active<ArenaInfoPanel>() is { battle: not null }, 600);
        }
        else
        {
            var castle = Runner.Runtime.FindObjectsOfType<ArenaUI>().First(a => a.arenaId == 0 && a.isLoad && a.button is { GameObject.ActiveInHierarchy: true });
            Click(castle.button!.GameObject);
            await Runner.StepUntilAsync(() => Active<ArenaInfoPanel>() is { battle: not null }, 60);
        }
        Runner.Step(20);
        var popup = Active<ArenaInfoPanel>()!;
        Look("castle choice");
        Click(popup.modes[0].GameObject);
        Assert.Equal(HardType.Easy, GameManager.instance!.hardType);
        if (guided)
        {
            // The hand sits on the battle button: the tap lands on it.
            Assert.Equal(popup.battle!.GameObject, GuideHand()!.parent!.GameObject);
            Click(GuideHand()!.okButton!.GameObject);
            await Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready } && Speech() is not null, 120);
            Assert.Equal("Arena0", Scene);
            Look("battle");
            await FollowGuideAsync(() => BattleManager.instance is { gameState: GameState.Run }, 600);
        }
        else
        {
            Click(popup.battle!.GameObject);
        }
        await Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Run } && Active<BattleHand>() is { cycle: not null }, 120);
        Assert.Equal("Arena0", Scene);
        Look("battle");
    }

    /// <summary>
    /// The player as one who went through the guide: every tutorial record done, and what the guide showed put
    /// away. For tests whose subject is a screen the guide would otherwise lead a new player through.
    /// </summary>
    public void PastTheGuide()
    {
        Runner.Runtime.MakeCurrent();
        foreach (var type in Enum.GetValues<TutorialType>())
        {
            var tutorial = Player.GetPlayerTutorial(type);
            tutorial.isDone = true;
            tutorial.isLock = false;
        }
        TutorialManager.instance?.CloseTutorial();
        TutorialManager.instance?.CloseDialog();
        UIManager.instance?.hintPanel.OrNull()?.Close();
        GameManager.instance!.SavePlayer();
    }

    /// <summary>The guide's speech box while it shows.</summary>
    public DialogPanel? Speech() => UIManager.instance?.dialogPanel is { GameObject.ActiveInHierarchy: true } box ? box : null;

    /// <summary>The guide's hand while it shows.</summary>
    public TutorialPanel? GuideHand() => UIManager.instance?.tutorialPanel is TutorialPanel { GameObject.ActiveInHierarchy: true } hand ? hand : null;

    /// <summary>Closes the guide's speeches and presses its hand, as a player does, until the condition holds.</summary>
    public async Task FollowGuideAsync(Func<bool> until, int maxFrames, Action<int>? also = null)
    {
        await StepUntilAsync(until, maxFrames, frame =>
        {
            also?.Invoke(frame);
            if (frame % 10 != 5)
                return;
            if (Speech()?.closeButton is { } next && Runner.Runtime.HitTester!.PointOf(next.GameObject) is not null)
                Click(next.GameObject);
            else if (GuideHand()?.okButton is { } press && Runner.Runtime.HitTester!.PointOf(press.GameObject) is not null)
                Click(press.GameObject);
        });
    }

    /// <summary>Drags affordable hand cards onto the field until the battle ends; how many were paid for.</summary>
    public async Task<int> PlayBattleAsync()
    {
        var deployed = 0;
        var placement = 0;
        await StepUntilAsync(() => BattleManager.instance is not { gameState: GameState.Run }, 36_000, frame =>
        {
            if (frame % 300 == 150)
                Look("battle");
            if (frame % 10 != 0 || BattleManager.instance?.GetTeam(1) is not { } own || Active<BattleHand>() is not { cycle: { } cycle } hand)
                return;
            // While the guide walks the hand, only the tile it points at may be dragged.
            if (cycle.Row.Select(i => hand.items[i]).FirstOrDefault(t => t.cardMana <= own.mana && t.isDragable) is not { } tile
                || Runner.Runtime.HitTester!.PointOf(tile.GameObject) is not { } start)
                return;
            var before = own.mana;
            var y = (placement++ % 3) switch { 0 => -18f, 1 => 0f, _ => 12f };
            var screen = Camera.Main!.WorldToScreenPoint(new Vector3(-30, y, 0));
            var field = new Vector2(screen.X, screen.Y);
            Runner.PointerDown(start);
            Runner.Step(2);
            Runner.PointerMove((start + field) / 2);
            Runner.Step(1);
            Runner.PointerMove(field);
            Runner.Step(1);
            Runner.PointerUp(field);
            Runner.Step(2);
            if (own.mana < before - tile.cardMana * 0.5f)
                deployed++;
        });
        return deployed;
    }

    /// <summary>The victory panel's button home once its first second is over; the coins it offered.</summary>
    public async Task<int> VictoryHomeAsync()
    {
        await Runner.StepUntilAsync(() => Active<WinPanel>() is { t: >= 1.1f }, 120);
        var win = Active<WinPanel>()!;
        Look("victory");
        var coins = win.coin;
        Click(win.backButton!.GameObject);
        await Runner.StepUntilAsync(() => Scene == "Home" && HomeUI.instance is { isLoad: true }, 120);
        Assert.True(win.t < WinPanel.BackDelay, "home came from the schedule, not the click");
        return coins;
    }

    /// <summary>The won chest unlocking in its slot, its countdown read three seconds apart.</summary>
    public async Task<(string First, string Later)> ChestCountdownAsync()
    {
        await Runner.StepUntilAsync(() => Chest() is { playerChest.state: ChestState.Opening }, 60);
        Runner.Step(30);
        var first = Chest()!.timeText!.Text;
        Look("Home");
        Runner.Step(90);
        return (first, Chest()!.timeText!.Text);
    }

    public T? Active<T>() where T : Component =>
        Runner.Runtime.FindObjectsOfType<T>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy);

    public ChestUI? Chest() =>
        Runner.Runtime.FindObjectsOfType<ChestUI>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy && c.playerChest is not null);

    /// <summary>A press and release in the middle of the object, as a player's tap.</summary>
    public void Click(GameObject target)
    {
        var at = Runner.Runtime.HitTester!.PointOf(target) ?? throw new InvalidOperationException($"{target.Name} has no point to tap");
        Runner.PointerDown(at);
        Runner.Step(2);
        Runner.PointerUp(at);
        Runner.Step(2);
    }

    /// <summary>Steps until the condition holds, doing the player's part each frame.</summary>
    async Task StepUntilAsync(Func<bool> condition, int maxFrames, Action<int> each)
    {
        for (var frame = 0; !condition(); frame++)
        {
            Assert.True(frame < maxFrames, $"still waiting after {maxFrames} frames");
            each(frame);
            Runner.Step();
            if (frame % 8 == 0)
                await Task.Delay(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync();
        Runner.Dispose();
    }
}
