using System.Diagnostics;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.PlayHost;

/// <summary>What the collection run saw, for the window test to judge.</summary>
public sealed class CollectionReport
{
    public string Error { get; set; } = "";
    public List<string> Steps { get; set; } = [];
    public List<string> Shots { get; set; } = [];
    public int Frames { get; set; }
    public int ItemDeckTiles { get; set; }
    public int ItemInventoryTiles { get; set; }
    public int EmoticonDeckTiles { get; set; }
    public int InventoryTiles { get; set; }
    public string InventoryCount { get; set; } = "";
    public int WildcardTiles { get; set; }
    public int WildcardsBefore { get; set; }
    public int WildcardsAfter { get; set; }
    public int TargetBefore { get; set; }
    public int TargetAfter { get; set; }
    public bool CardPopupShown { get; set; }
    public int CodexFrames { get; set; }
    public string CodexPages { get; set; } = "";
    public string CodexPagesAfterNext { get; set; } = "";
}

/// <summary>
/// Walks the collection screens from home with the mouse only, through xdotool: the item tab and its emoticon
/// sub-tab, the inventory tab, a blank wildcard's popup, its use button and the wildcard popup, one card filled
/// from it, and the codex from the deck tab with a page turn. It reads the game only to know where to point and
/// what happened; every action is a real pointer event from the window system.
/// </summary>
public sealed class CollectionPlayer(string title, string shots) : IFramePlayer
{
    const int GiveUpFrames = 12_000;

    enum Stage
    {
        Window, Home, ItemTab, Emoticons, InventoryTab, WildcardTile, UseButton, WildcardPopup, TileOpen, Selected,
        CloseCard, CloseWildcards, CloseItem, DeckTab, Codex, CodexNext, Done,
    }

    Stage _stage = Stage.Window;
    string? _window;
    int _frame;
    int _stageFrames;
    int _target = -1;
    int _wildcard = -1;

    public CollectionReport Report { get; } = new();

    public bool AfterFrame(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        runtime.MakeCurrent();
        _frame++;
        _stageFrames++;
        Report.Frames = _frame;
        if (_frame > GiveUpFrames)
            return Fail($"gave up after {GiveUpFrames} frames at stage {_stage}");
        try
        {
            return Step(runtime, input, desktop);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            return Fail($"{_stage}: {e.Message}");
        }
    }

    bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        var ui = UIManager.instance;
        var game = GameManager.instance;
        switch (_stage)
        {
            case Stage.Window:
                if (_window is null)
                {
                    if (_stageFrames % 10 == 1)
                    {
                        _window = Xdotool("search", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                        if (_window is not null)
                            Xdotool("windowfocus", _window);
                    }
                    return false;
                }
                if (input.Focused)
                    Next(Stage.Home, "window focused");
                return false;

            case Stage.Home:
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { buttons.Count: >= 8 } home || game is not { isLoad: true } || _stageFrames < 45)
                    return false;
                Click(home.buttons[2].GameObject, runtime);
                Next(Stage.ItemTab, "item tab clicked");
                return false;

            case Stage.ItemTab:
                if (ui?.deckItemPanel is not DeckItemPanel { IsShown: true } items || _stageFrames < 20)
                    return Retry(_stageFrames, () => Click(HomeUI.instance!.buttons[2].GameObject, runtime));
                Report.ItemDeckTiles = items.deckAnchor!.ChildCount;
                Report.ItemInventoryTiles = items.inventoryAnchor!.ChildCount;
                Shot(desktop, "item-deck");
                Click(items.inventoryPanelids[1].GameObject, runtime);
                Next(Stage.Emoticons, "emoticon sub-tab clicked");
                return false;

            case Stage.Emoticons:
                if (ui?.deckItemPanel is not DeckItemPanel { currentTabId: 1 } emoticons || _stageFrames < 20)
                    return Retry(_stageFrames, () => Click(((DeckItemPanel)ui!.deckItemPanel!).inventoryPanelids[1].GameObject, runtime));
                Report.EmoticonDeckTiles = emoticons.emoticonDeckAnchor!.ChildCount;
                Shot(desktop, "emoticon-deck");
                // Back to the item sub-tab, so the tab opens on it the next time.
                Click(emoticons.inventoryPanelids[0].GameObject, runtime);
                Click(HomeUI.instance!.buttons[4].GameObject, runtime);
                Next(Stage.InventoryTab, "inventory tab clicked");
                return false;

            case Stage.InventoryTab:
                if (ui?.inventoryPanel is not InventoryPanel { GameObject.ActiveInHierarchy: true } inventory || _stageFrames < 20)
                    return Retry(_stageFrames, () => Click(HomeUI.instance!.buttons[4].GameObject, runtime));
                Report.InventoryTiles = inventory.items.Count;
                Report.InventoryCount = inventory.itemNumber?.Text ?? "";
                Shot(desktop, "inventory");
                var tile = inventory.items.First(t => DataHolder.Item(t.playerItem!.itemId).itemType == ItemType.BlankCard);
                _wildcard = tile.playerItem!.itemId;
                Report.WildcardsBefore = game!.GetNumberPlayerItem(_wildcard);
                Click(tile.GameObject, runtime);
                Next(Stage.WildcardTile, "blank wildcard clicked");
                return false;

            case Stage.WildcardTile:
                if (Open<ItemInfoPanel>(ui?.itemInfoPanel) is not { useButton: { } use } || _stageFrames < 20)
                    return Retry(_stageFrames, () => Click(((InventoryPanel)ui!.inventoryPanel!).GetItemUI(_wildcard)!.GameObject, runtime));
                Shot(desktop, "wildcard-item-popup");
                Click(use.GameObject, runtime);
                Next(Stage.UseButton, "use clicked");
                return false;

            case Stage.UseButton:
                if (Open<CardItemPanel>(ui?.selectCardPanel) is not { } wildcards || _stageFrames < 20)
                    return _stageFrames > 300 && Fail("the wildcard popup did not open");
                Report.WildcardTiles = wildcards.cardUIs.Count;
                Shot(desktop, "wildcard-popup");
                var first = wildcards.cardUIs.First(t => t.canSelect);
                _target = first.cardID;
                Report.TargetBefore = game!.GetNumberPlayerCard(_target);
                Click(first.cardFrameBG!.GameObject, runtime);
                Next(Stage.TileOpen, "card tile clicked");
                return false;

            case Stage.TileOpen:
                var list = Open<CardItemPanel>(ui?.selectCardPanel);
                var chosen = list?.cardUIs.First(t => t.cardID == _target);
                if (chosen is not { isActive: true } || _stageFrames < 10)
                    return Retry(_stageFrames, () => Click(chosen!.cardFrameBG!.GameObject, runtime));
                Click(chosen.selectAction!.GameObject, runtime);
                Next(Stage.Selected, "select clicked");
                return false;

            case Stage.Selected:
                if (Open<CardInfoPanel>(ui?.cardInfoPanel) is not { closeButton: { } closeCard } || _stageFrames < 20)
                    return _stageFrames > 300 && Fail("no card popup after the wildcard was used");
                Report.CardPopupShown = true;
                Report.TargetAfter = game!.GetNumberPlayerCard(_target);
                Report.WildcardsAfter = game.GetNumberPlayerItem(_wildcard);
                Shot(desktop, "wildcard-used");
                Click(closeCard.GameObject, runtime);
                Next(Stage.CloseCard, "card popup closed");
                return false;

            case Stage.CloseCard:
                if (ui!.cardInfoPanel.IsAlive() || _stageFrames < 10)
                    return Retry(_stageFrames, () => Click(((CardInfoPanel)ui.cardInfoPanel!).closeButton!.GameObject, runtime));
                if (Open<CardItemPanel>(ui.selectCardPanel) is { closeButton: { } closeList })
                    Click(closeList.GameObject, runtime);
                Next(Stage.CloseWildcards, "wildcard popup closed");
                return false;

            case Stage.CloseWildcards:
                if (ui!.selectCardPanel.IsAlive() || _stageFrames < 20)
                    return Retry(_stageFrames, () => Click(((CardItemPanel)ui.selectCardPanel!).closeButton!.GameObject, runtime));
                if (Open<ItemInfoPanel>(ui.itemInfoPanel) is { closeButton: { } closeItem })
                    Click(closeItem.GameObject, runtime);
                Next(Stage.CloseItem, "item popup closed");
                return false;

            case Stage.CloseItem:
                if (ui!.itemInfoPanel.IsAlive() || _stageFrames < 10)
                    return Retry(_stageFrames, () => Click(((ItemInfoPanel)ui.itemInfoPanel!).closeButton!.GameObject, runtime));
                Click(HomeUI.instance!.buttons[1].GameObject, runtime);
                Next(Stage.DeckTab, "deck tab clicked");
                return false;

            case Stage.DeckTab:
                if (ui?.deckCardPanel is not DeckCardPanel { IsShown: true } deck || _stageFrames < 20)
                    return Retry(_stageFrames, () => Click(HomeUI.instance!.buttons[1].GameObject, runtime));
                Click(deck.GameObject.GetComponentsInChildren<CodexButton>(false).First().GameObject, runtime);
                Next(Stage.Codex, "codex clicked");
                return false;

            case Stage.Codex:
                if (Open<WikipediaPanel>(ui?.wikipediaPanel) is not { next: { } next } codex || _stageFrames < 20)
                    return Retry(_stageFrames, () => Click(((DeckCardPanel)ui!.deckCardPanel!).GameObject.GetComponentsInChildren<CodexButton>(false).First().GameObject, runtime));
                Report.CodexFrames = codex.cardFrameUIs.Count(f => f.GameObject.ActiveSelf);
                Report.CodexPages = codex.pageOdd!.Text + "-" + codex.pageEven!.Text;
                Shot(desktop, "codex");
                Click(next.GameObject, runtime);
                Next(Stage.CodexNext, "next page clicked");
                return false;

            case Stage.CodexNext:
                if (Open<WikipediaPanel>(ui?.wikipediaPanel) is not { wikiIndex: > 0 } turned || _stageFrames < 10)
                    return Retry(_stageFrames, () => Click(((WikipediaPanel)ui!.wikipediaPanel!).next!.GameObject, runtime));
                Report.CodexPagesAfterNext = turned.pageOdd!.Text + "-" + turned.pageEven!.Text;
                Shot(desktop, "codex-next");
                Next(Stage.Done, "done");
                return false;

            default:
                // A few frames for the last picture to be written.
                return _stageFrames > 10;
        }
    }

    /// <summary>A click lost to an animation still starting is sent again after three seconds.</summary>
    bool Retry(int waited, Action click)
    {
        if (waited > 0 && waited % 90 == 0)
        {
            Report.Steps.Add($"{_frame}: {_stage} clicked again");
            click();
        }
        return waited > 900 && Fail($"{_stage} never came");
    }

    static T? Open<T>(UIPanel? panel) where T : UIPanel =>
        panel.OrNull() is T shown && shown.GetComponent<Popup>() is { IsOpen: true } ? shown : null;

    void Next(Stage next, string what)
    {
        Report.Steps.Add($"{_frame}: {what}");
        _stage = next;
        _stageFrames = 0;
    }

    bool Fail(string error)
    {
        Report.Error = error;
        return true;
    }

    void Shot(DesktopContext desktop, string name)
    {
        desktop.RequestScreenshot(Path.Combine(shots, name + ".png"));
        Report.Shots.Add(name);
    }

    void Click(GameObject target, Runtime runtime)
    {
        var at = UiSystem.For(runtime).PointOf(target) ?? throw new InvalidOperationException($"{target.Name} has no point to click");
        Xdotool("mousemove", "--window", _window!, Whole(at.X), Whole(at.Y), "click", "1");
        Report.Steps.Add($"{_frame}: click at {Whole(at.X)},{Whole(at.Y)} on {target.Name}");
    }

    static string Whole(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}
