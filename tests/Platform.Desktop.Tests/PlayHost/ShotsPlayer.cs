/*
 * Drives a scripted run through the shop, the store's sheet, the achievements and the settings as
 * a state machine. Once the window has focus, the base calls Step on each frame; the switch on
 * CurrentStage either returns false to wait, or acts and moves on through Next, which sets
 * StageFrames back to zero. Waits are therefore counted from the start of a stage. What the
 * screens showed goes into ShotsReport before the click that leaves them. Step returns true,
 * ending the run, after a stage's own time limit or shortly after Done.
 */
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit.PlayHost;

/// <summary>
/// A new player's look at the screens the pictures of the project show, with the mouse only, through xdotool: the
/// store's payment sheet for the first diamond pack of the shop, the achievements tab and the same tab scrolled by
/// the wheel, and the settings after choosing German in their language list.
/// </summary>
public sealed class ShotsPlayer(string title, string shots) : ScriptedPlayer<ShotsPlayer.Stage, ShotsReport>(title, shots, GiveUpFrames)
{
    /// <summary>
    /// The base fails the run once its total frame count passes this, window search included. It is
    /// the only limit on stages that have none of their own, such as Start.
    /// </summary>
    const int GiveUpFrames = 30_000;

    /// <summary>
    /// Start has to stay first: the base enters the type's default value when the window gets
    /// focus. The rest of the path is set by the Next calls, not by this order.
    /// </summary>
    public enum Stage { Start, Shop, Pack, Sheet, Achievements, Scrolled, Settings, Languages, German, Done }

    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        switch (CurrentStage)
        {
            case Stage.Start:
                // A missing HomeUI or KestroEngine counts as not ready, so the shop tab is clicked
                // only with home loaded, the login done and at least 60 frames gone.
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { isLoad: true } || KestroEngine.instance?.IsLogin() != true
                    || StageFrames < 60)
                    return false;
                Click(runtime.Find("Canvas/Tabs/Shop")!, runtime);
                Next(Stage.Shop, "shop clicked");
                return false;

            case Stage.Shop:
                if (StageFrames < 30)
                    return false;
                // The diamond packs sit below the deals: the wheel brings them into view.
                if (Pack(runtime) is { } pack)
                {
                    Click(pack.GameObject, runtime);
                    Next(Stage.Sheet, "diamond pack clicked");
                    return false;
                }
                // One wheel click goes out every tenth frame (30, 40, 50...), and Pack looks again
                // on each frame between, so scrolling stops as soon as a tile qualifies.
                if (StageFrames % 10 == 0 && runtime.FindObjectsOfType<ScrollRect>()
                        .FirstOrDefault(s => s.GameObject.ActiveInHierarchy && s.GameObject.Path.Contains("ShopPanel", StringComparison.Ordinal)) is { } scroll)
                    Wheel(scroll.GameObject, runtime, down: true);
                return StageFrames > 900 && Fail("no diamond pack came into view");

            case Stage.Sheet:
                // The 30 frames hold even when the button is found at once. Only a wait of more
                // than 600 frames fails.
                if (runtime.Find("PurchaseDialog/Panel/Cancel") is not { } cancel || StageFrames < 30)
                    return StageFrames > 600 && Fail("the store's sheet did not show");
                // Title and price are read before Cancel is clicked, while the sheet is still up;
                // a label that is not found gives an empty string.
                Report.StoreTitle = runtime.Find("PurchaseDialog/Panel/Title")?.GetComponent<Label>()?.Text ?? "";
                Report.StorePrice = runtime.Find("PurchaseDialog/Panel/Price")?.GetComponent<Label>()?.Text ?? "";
                Shot(desktop, "store-dialog");
                Click(cancel, runtime);
                Next(Stage.Achievements, "the sheet cancelled");
                return false;

            case Stage.Achievements:
                // The equality makes this a single click, as StageFrames grows by one a frame; the
                // picture follows 45 frames later.
                if (StageFrames == 30)
                    Click(runtime.Find("Canvas/Tabs/Achievements")!, runtime);
                if (StageFrames < 75)
                    return false;
                Shot(desktop, "achievements");
                Next(Stage.Scrolled, "achievements shown");
                return false;

            case Stage.Scrolled:
                // Wheel clicks fall on frames 8, 16, 24, 32 and 40, five in all; the list then has
                // until frame 80 to come to rest before the picture.
                if (runtime.FindObjectsOfType<ScrollRect>().FirstOrDefault(s => s.GameObject.ActiveInHierarchy && s.GameObject.Path.Contains("AchivementPanel", StringComparison.Ordinal)) is { } list
                    && StageFrames is > 0 and <= 40 && StageFrames % 8 == 0)
                    Wheel(list.GameObject, runtime, down: true);
                if (StageFrames < 80)
                    return false;
                Shot(desktop, "achievements-scrolled");
                Click(runtime.Find("Canvas/Header/Settings")!, runtime);
                Next(Stage.Settings, "settings clicked");
                return false;

            case Stage.Settings:
                if (UIManager.instance?.mainAnchor?.GameObject.GetComponentInChildren<SettingPanel>() is not { language: { } dropdown } || StageFrames < 40)
                    return StageFrames > 600 && Fail("the settings did not open");
                Click(dropdown.GameObject, runtime);
                Next(Stage.Languages, "language list clicked");
                return false;

            case Stage.Languages:
                if (StageFrames < 30)
                    return false;
                // Rows are sorted by their height in the window because the search's own order is
                // not relied on. Rows without a point are dropped first, so the index below counts
                // only rows that can be clicked.
                var options = runtime.FindObjectsOfType<Button>().Where(t => t.GameObject.ActiveInHierarchy && t.GameObject.Path.Contains("Dropdown List", StringComparison.Ordinal))
                    .Select(t => (t, at: UiSystem.For(runtime).PointOf(t.GameObject))).Where(p => p.at is not null)
                    .OrderBy(p => p.at!.Value.Y).Select(p => p.t).ToList();
                // German is the ninth of the game's languages (the list's rows are buttons; its backdrop is not in the list).
                if (options.Count < 9)
                    return StageFrames > 300 && Fail($"the language list shows {options.Count} options");
                Click(options[8].GameObject, runtime);
                Next(Stage.German, "German chosen");
                return false;

            case Stage.German:
                if (StageFrames < 60)
                    return false;
                // -1 stands for no manager, the same as the report's starting value.
                Report.Language = KestroManager.instance?.currentLanguage ?? -1;
                Shot(desktop, "settings-german");
                Next(Stage.Done, "German settings pictured");
                return false;

            default:
                return StageFrames > 10;
        }
    }

    /// <summary>
    /// Takes the first active diamond tile whose point lies above 600 in the window. One at 640 is
    /// passed over, so the Shop stage keeps scrolling.
    /// </summary>
    static ShopUI? Pack(Runtime runtime) =>
        runtime.FindObjectsOfType<ShopUI>().FirstOrDefault(t => t.shopItemType == ShopItemType.Diamond && t.GameObject.ActiveInHierarchy
            && UiSystem.For(runtime).PointOf(t.GameObject) is { } at && at.Y < 600);

    void Wheel(GameObject over, Runtime runtime, bool down)
    {
        // The pointer has to be over the list for the wheel to reach it. X11 reports wheel turns
        // as buttons, 4 for up and 5 for down. An object without a point throws, which the base
        // turns into a failed run.
        var at = Point(over, runtime);
        Xdotool("mousemove", "--window", Window, Whole(at.X), Whole(at.Y), "click", down ? "5" : "4");
    }
}

/// <summary>What the pictured screens showed.</summary>
public sealed class ShotsReport : RunReport
{
    public string StoreTitle { get; set; } = "";
    public string StorePrice { get; set; } = "";
    public int Language { get; set; } = -1;
}
