/*
 * Builds the cheat overlay in code and passes its clicks to TestingManager. Create puts canvas,
 * manager and panel on one object and then calls Build, which fills two dictionaries, one of input
 * fields and one of buttons, by key. A click runs its operation, which reads its numbers from the
 * fields at that moment, and then Show rewrites the status line from the live player. The
 * manager's scratch player is kept apart from the live one, and loading it also refills the coin,
 * diamond and level fields.
 */
using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The cheat panel on screen: a corner button that opens a column of fields (the scratch values) and one button per
/// operation of <see cref="TestingManager"/>. Built in code; it lives on the manager's object across scenes.
/// </summary>
public sealed class CheatPanel : Component
{
    public const string CanvasName = "Cheats";

    [NotSceneField] public TestingManager? manager;
    [NotSceneField] public Button? toggle;
    [NotSceneField] public GameObject? body;
    [NotSceneField] public Label? status;
    /// <summary>
    /// Filled by Build under the keys given there. Number and Show look fields up by the same keys,
    /// and an unknown key throws, so rename a key in all places together.
    /// </summary>
    [NotSceneField] public readonly Dictionary<string, InputField> fields = [];
    [NotSceneField] public readonly Dictionary<string, Button> buttons = [];
    /// <summary>
    /// Stays null until the test cards are first opened, then is kept so that later clicks show the
    /// same panel again.
    /// </summary>
    [NotSceneField] public DeckCardTestPanel? testCards;

    /// <summary>Makes the panel's object (canvas, manager, panel) in the running scene; it survives scene changes.</summary>
    public static CheatPanel Create(Runtime runtime)
    {
        var canvas = UiFactory.CreateCanvas(runtime, CanvasName, sortingOrder: 900);
        var manager = canvas.GameObject.AddComponent<TestingManager>();
        var panel = canvas.GameObject.AddComponent<CheatPanel>();
        // The button handlers use the manager without a null check, so it must be set before
        // anything can be clicked.
        panel.manager = manager;
        panel.Build(canvas.Transform);
        return panel;
    }

    void Build(Transform root)
    {
        toggle = UiFactory.CreateButton(root, "Open", "Cheats", new Vector2(120, 40));
        Corner(toggle.GetComponent<RectTransform>()!, new Vector2(8, 8));
        // The body is created further down. That works because the handler reads the field at the
        // click and not here.
        toggle.OnClick.AddListener(() => body!.SetActive(!body.ActiveSelf));

        var frame = UiFactory.CreateImage(root, "Panel", new Vector2(440, 640), ShellLook.FrameFill);
        // The toggle starts at 8 and is 40 high, so it ends at 48; starting the frame at 56 leaves
        // a gap of 8 and keeps the toggle clickable while the panel is open.
        Corner(frame.RectTransform, new Vector2(8, 56));
        body = frame.GameObject;
        var scroll = UiFactory.CreateScrollView(frame.Transform, "Rows", new Vector2(424, 560), 6, new Vector2(0, 30));
        var rows = scroll.Content!.Transform;
        status = UiFactory.CreateLabel(frame.Transform, "Status", "", new Vector2(424, 56), 18, TextAnchor.MiddleLeft, new Vector2(0, -284));

        Field(rows, "coin", "Coins");
        Field(rows, "diamond", "Diamonds");
        // Show without a name refills the fields from the scratch player. The wrapper in Action
        // then calls Show with the key, which changes only the status line.
        Action(rows, "GetData", "Load the live player", () => { manager!.GetData(); Show(); });
        Action(rows, "SetCoinsAndDiamonds", "Set coins and diamonds", () =>
        {
            // Only these two scratch values are overwritten before the manager applies them. A
            // blank field counts as 0, so it sets the amount to 0 and does not mean "leave as it
            // is".
            manager!.tempPlayerData.coin = Number("coin");
            manager.tempPlayerData.diamond = Number("diamond");
            manager.SetCoinsAndDiamonds();
        });
        // One field serves the three level buttons below. It holds the stored level, which starts
        // at 0, while the status line adds 1: entering 8 shows as "Level 9".
        Field(rows, "level", "Level (0 to 12)");
        Action(rows, "SetPlayerLevel", "Set player level", () => manager!.SetPlayerLevel(Number("level")));
        Action(rows, "SetPlayerCardsLevel", "Set every card's level", () => manager!.SetPlayerCardsLevel(Number("level")));
        Action(rows, "SetPlayerItemsLevel", "Set every item's level", () => manager!.SetPlayerItemsLevel(Number("level")));
        Action(rows, "GetCurrentPlayerCards", "Scratch cards = live cards", () => manager!.GetCurrentPlayerCards());
        Action(rows, "GetCurrentPlayerItems", "Scratch items = live items", () => manager!.GetCurrentPlayerItems());
        Action(rows, "GetCurrentPlayerCardDecks", "Scratch card decks = live", () => manager!.GetCurrentPlayerCardDecks());
        Action(rows, "GetCurrentPlayerItemDecks", "Scratch item decks = live", () => manager!.GetCurrentPlayerItemDecks());
        // The flag decides whether the existing cards are cleared first; the items pair below
        // works the same way.
        Action(rows, "SaveCards", "Add scratch cards", () => manager!.SaveCards(false));
        Action(rows, "SaveCardsClear", "Replace cards by scratch", () => manager!.SaveCards(true));
        Action(rows, "SaveItems", "Add scratch items", () => manager!.SaveItems(false));
        Action(rows, "SaveItemsClear", "Replace items by scratch", () => manager!.SaveItems(true));
        Action(rows, "RemoveFromPlayerCardDecks", "Prune card decks", () => manager!.RemoveFromPlayerCardDecks());
        Action(rows, "RemoveFromPlayerItemDecks", "Prune item decks", () => manager!.RemoveFromPlayerItemDecks());
        Action(rows, "ResetTempCards", "Empty scratch cards", () => manager!.ResetTempCards());
        Action(rows, "ResetTempItems", "Empty scratch items", () => manager!.ResetTempItems());
        Action(rows, "ResetTempCardDecks", "Empty scratch card decks", () => manager!.ResetTempCardDecks());
        Action(rows, "ResetTempItemDecks", "Empty scratch item decks", () => manager!.ResetTempItemDecks());
        Action(rows, "ResetPlayerCardDecks", "Empty live card decks", () => manager!.ResetPlayerCardDecks());
        Action(rows, "ResetPlayerItemDecks", "Empty live item decks", () => manager!.ResetPlayerItemDecks());
        Field(rows, "removeId", "Card or item id");
        Action(rows, "RemoveFromDecks", "Remove id from card decks", () =>
        {
            // The live decks are passed in directly, so a loaded game is needed. Without one
            // nothing is removed, and the status line says that no player is loaded.
            if (GameManager.instance is { isLoad: true } game)
                manager!.RemoveFromDecks(Number("removeId"), game.myPlayer.playerCardDecks);
        });
        Field(rows, "wins", "Season wins");
        Action(rows, "SetPlayerWinMatchesThisSeason", "Season wins (saves only)", () => manager!.SetPlayerWinMatchesThisSeason(Number("wins")));
        Action(rows, "WinBattle", "Win the running battle", () => manager!.WinBattle());
        Action(rows, "ChangeIsVIP", "Toggle season VIP", () => manager!.ChangeIsVIP());
        Action(rows, "SavePlayer", "Save the player", () => manager!.SavePlayer());
        Action(rows, "TestCards", "Test cards at level 9", OpenTestCards);
        // Hidden last, so the panel starts closed and the first click on the toggle opens it.
        body.SetActive(false);
    }

    static void Corner(RectTransform rt, Vector2 offset)
    {
        // Anchors and pivot share the zero corner, so the offset is the distance from the parent's
        // corner to the same corner of this rectangle, whatever the size of either.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = offset;
    }

    void Field(Transform rows, string key, string caption)
    {
        var input = UiFactory.CreateInputField(rows, key, new Vector2(400, 40), caption, 9);
        input.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        fields[key] = input;
    }

    void Action(Transform rows, string key, string caption, Action run)
    {
        var button = UiFactory.CreateButton(rows, key, caption, new Vector2(400, 40));
        button.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        // The status is written after the run, so it shows the values the command left behind. A
        // command that throws leaves the old line standing.
        button.OnClick.AddListener(() =>
        {
            run();
            Show(key);
        });
        buttons[key] = button;
    }

    /// <summary>A field's whole number; blank or unreadable counts as 0.</summary>
    int Number(string key) =>
        int.TryParse(fields[key].Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// With a name it reports a finished command; without one it also refills the input fields.
    /// </summary>
    void Show(string? done = null)
    {
        if (status is null)
            return;
        var loaded = GameManager.instance is { isLoad: true } game ? game.myPlayer : null;
        var line = loaded is null ? "No player loaded" : $"Level {loaded.level + 1}, {loaded.coin} coins, {loaded.diamond} diamonds";
        status.Text = done is null ? line : done + ": " + line;
        // Refilling only when no command is named keeps the numbers a user has typed; otherwise
        // every click would replace them.
        if (done is null && manager is not null && loaded is not null)
        {
            fields["coin"].Text = manager.tempPlayerData.coin.ToString(CultureInfo.InvariantCulture);
            fields["diamond"].Text = manager.tempPlayerData.diamond.ToString(CultureInfo.InvariantCulture);
            fields["level"].Text = manager.tempPlayerData.level.ToString(CultureInfo.InvariantCulture);
        }
    }

    void OpenTestCards()
    {
        // Close on that panel only hides it, so it can be shown again with the tiles it already
        // has.
        if (testCards.IsAlive())
        {
            testCards.GameObject.SetActive(true);
            return;
        }
        if (Runtime.Resources.LoadTemplate(DeckCardTestPanelTemplate) is not { } template)
            return;
        // Made a child of this panel's object, so it shares that object's lifetime.
        var go = Runtime.Instantiate(template, Transform, worldPositionStays: false);
        testCards = go.GetComponent<DeckCardTestPanel>();
    }

    public const string DeckCardTestPanelTemplate = "UI/Tools/DeckCardTestPanel";
}
