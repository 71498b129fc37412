/*
 * Runs a scripted tour as a state machine. Step looks at the current stage, returns false while
 * the screen that stage waits for is missing or too fresh, then records counts or texts in Report,
 * clicks once more and calls Next. The stages build on each other, because each leaves open the
 * panel the next one reads, and the popups are closed again in reverse order. Retry repeats lost
 * clicks and gives up on stuck stages, while Open decides whether a popup counts as showing. The
 * item and card ids picked on the way are kept in fields so that counts before and after use
 * concern the same things.
 */
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;

namespace BattleKit.PlayHost;

/// <summary>What the collection run saw, for the window test to judge.</summary>
public sealed class CollectionReport : RunReport
{
    /// <summary>
    /// Filled in stage by stage, so a value still at 0 or empty can also mean that the run ended
    /// before its stage.
    /// </summary>
    public int ItemDeckTiles { get; set; }
    public int ItemInventoryTiles { get; set; }
    public int EmoticonDeckTiles { get; set; }
    public int InventoryTiles { get; set; }
    /// <summary>
    /// The text the panel displays, kept apart from the tile count taken from its list; it is empty
    /// when the panel has no number label.
    /// </summary>
    public string InventoryCount { get; set; } = "";
    /// <summary>
    /// Counts every tile in the wildcard popup, including those that cannot be selected.
    /// </summary>
    public int WildcardTiles { get; set; }
    public int WildcardsBefore { get; set; }
    public int WildcardsAfter { get; set; }
    /// <summary>
    /// Read for the chosen card before its tile is clicked; the matching value afterwards is read
    /// once the card popup is open.
    /// </summary>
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
public sealed class CollectionPlayer(string title, string shots)
    : ScriptedPlayer<CollectionPlayer.Stage, CollectionReport>(title, shots, GiveUpFrames)
{
    /// <summary>
    /// Leaves room for slow stages: eleven stages may wait 900 frames and two may wait 300, which
    /// is 10,500 together, so about 1,500 remain for reaching home.
    /// </summary>
    const int GiveUpFrames = 12_000;

    /// <summary>
    /// Apart from Home and Done, a stage is named for the click that led into it, and its case
    /// waits for the effect of that click. A value without a case of its own lands in the default
    /// branch, which ends the run, so a new stage needs its case too.
    /// </summary>
    public enum Stage
    {
        Home, ItemTab, Emoticons, InventoryTab, WildcardTile, UseButton, WildcardPopup, TileOpen, Selected,
        CloseCard, CloseWildcards, CloseItem, DeckTab, Codex, CodexNext, Done,
    }

    /// <summary>
    /// Both ids outlive the stage that picks them, since later stages find the tile again and read
    /// the counts by id.
    /// </summary>
    int _target = -1;
    int _wildcard = -1;

    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        var ui = UIManager.instance;
        var game = GameManager.instance;
        switch (CurrentStage)
        {
            case Stage.Home:
                // Nothing has been clicked yet, so there is nothing to retry here. The button
                // count guards the fixed indexes used later: 1 for the deck tab, 2 for items and 4
                // for the inventory.
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { buttons.Count: >= 8 } home || game is not { isLoad: true } || StageFrames < 45)
                    return false;
                Click(home.buttons[2].GameObject, runtime);
                Next(Stage.ItemTab, "item tab clicked");
                return false;

            case Stage.ItemTab:
                // A missing panel and one that is under 20 frames into the stage share this exit;
                // Retry neither clicks nor fails that early, so it only returns false.
                if (ui?.deckItemPanel is not DeckItemPanel { IsShown: true } items || StageFrames < 20)
                    return Retry(StageFrames, () => Click(HomeUI.instance!.buttons[2].GameObject, runtime));
                Report.ItemDeckTiles = items.deckAnchor!.ChildCount;
                Report.ItemInventoryTiles = items.inventoryAnchor!.ChildCount;
                Shot(desktop, "item-deck");
                Click(items.inventoryPanelids[1].GameObject, runtime);
                Next(Stage.Emoticons, "emoticon sub-tab clicked");
                return false;

            case Stage.Emoticons:
                // The panel was already showing, so only its tab id, matching the sub-tab index
                // clicked, proves that the switch happened.
                if (ui?.deckItemPanel is not DeckItemPanel { currentTabId: 1 } emoticons || StageFrames < 20)
                    return Retry(StageFrames, () => Click(((DeckItemPanel)ui!.deckItemPanel!).inventoryPanelids[1].GameObject, runtime));
                Report.EmoticonDeckTiles = emoticons.emoticonDeckAnchor!.ChildCount;
                Shot(desktop, "emoticon-deck");
                // Back to the item sub-tab, so the tab opens on it the next time.
                Click(emoticons.inventoryPanelids[0].GameObject, runtime);
                Click(HomeUI.instance!.buttons[4].GameObject, runtime);
                Next(Stage.InventoryTab, "inventory tab clicked");
                return false;

            case Stage.InventoryTab:
                if (ui?.inventoryPanel is not InventoryPanel { GameObject.ActiveInHierarchy: true } inventory || StageFrames < 20)
                    return Retry(StageFrames, () => Click(HomeUI.instance!.buttons[4].GameObject, runtime));
                Report.InventoryTiles = inventory.items.Count;
                Report.InventoryCount = inventory.itemNumber?.Text ?? "";
                Shot(desktop, "inventory");
                // The player must own a blank wildcard, because First throws when no tile matches.
                var tile = inventory.items.First(t => DataHolder.Item(t.playerItem!.itemId).itemType == ItemType.BlankCard);
                _wildcard = tile.playerItem!.itemId;
                Report.WildcardsBefore = game!.GetNumberPlayerItem(_wildcard);
                Click(tile.GameObject, runtime);
                Next(Stage.WildcardTile, "blank wildcard clicked");
                return false;

            case Stage.WildcardTile:
                if (Open<ItemInfoPanel>(ui?.itemInfoPanel) is not { useButton: { } use } || StageFrames < 20)
                    return Retry(StageFrames, () => Click(((InventoryPanel)ui!.inventoryPanel!).GetItemUI(_wildcard)!.GameObject, runtime));
                Shot(desktop, "wildcard-item-popup");
                Click(use.GameObject, runtime);
                Next(Stage.UseButton, "use clicked");
                return false;

            case Stage.UseButton:
                // The use click is not repeated; the stage waits 300 frames and then fails.
                if (Open<CardItemPanel>(ui?.selectCardPanel) is not { } wildcards || StageFrames < 20)
                    return StageFrames > 300 && Fail("the wildcard popup did not open");
                Report.WildcardTiles = wildcards.cardUIs.Count;
                Shot(desktop, "wildcard-popup");
                // At least one tile must be selectable, or First throws.
                var first = wildcards.cardUIs.First(t => t.canSelect);
                _target = first.cardID;
                Report.TargetBefore = game!.GetNumberPlayerCard(_target);
                Click(first.cardFrameBG!.GameObject, runtime);
                Next(Stage.TileOpen, "card tile clicked");
                return false;

            case Stage.TileOpen:
                // The tile is looked up again by card id on each call, as locals do not survive
                // from the previous stage.
                var list = Open<CardItemPanel>(ui?.selectCardPanel);
                var chosen = list?.cardUIs.First(t => t.cardID == _target);
                if (chosen is not { isActive: true } || StageFrames < 10)
                    return Retry(StageFrames, () => Click(chosen!.cardFrameBG!.GameObject, runtime));
                Click(chosen.selectAction!.GameObject, runtime);
                Next(Stage.Selected, "select clicked");
                return false;

            case Stage.Selected:
                if (Open<CardInfoPanel>(ui?.cardInfoPanel) is not { closeButton: { } closeCard } || StageFrames < 20)
                    return StageFrames > 300 && Fail("no card popup after the wildcard was used");
                Report.CardPopupShown = true;
                // The open card popup is the sign that the wildcard was used, so the after counts
                // are read only now. Select was clicked once, so they differ from the before
                // counts by one use.
                Report.TargetAfter = game!.GetNumberPlayerCard(_target);
                Report.WildcardsAfter = game.GetNumberPlayerItem(_wildcard);
                Shot(desktop, "wildcard-used");
                Click(closeCard.GameObject, runtime);
                Next(Stage.CloseCard, "card popup closed");
                return false;

            case Stage.CloseCard:
                // Here the wait is for the panel to be gone, not for one to appear, and a retry
                // clicks the same close button again.
                if (ui!.cardInfoPanel.IsAlive() || StageFrames < 10)
                    return Retry(StageFrames, () => Click(((CardInfoPanel)ui.cardInfoPanel!).closeButton!.GameObject, runtime));
                // When the list is no longer open no click is sent, and the next stage passes once
                // the panel is gone.
                if (Open<CardItemPanel>(ui.selectCardPanel) is { closeButton: { } closeList })
                    Click(closeList.GameObject, runtime);
                Next(Stage.CloseWildcards, "wildcard popup closed");
                return false;

            case Stage.CloseWildcards:
                if (ui!.selectCardPanel.IsAlive() || StageFrames < 20)
                    return Retry(StageFrames, () => Click(((CardItemPanel)ui.selectCardPanel!).closeButton!.GameObject, runtime));
                if (Open<ItemInfoPanel>(ui.itemInfoPanel) is { closeButton: { } closeItem })
                    Click(closeItem.GameObject, runtime);
                Next(Stage.CloseItem, "item popup closed");
                return false;

            case Stage.CloseItem:
                if (ui!.itemInfoPanel.IsAlive() || StageFrames < 10)
                    return Retry(StageFrames, () => Click(((ItemInfoPanel)ui.itemInfoPanel!).closeButton!.GameObject, runtime));
                Click(HomeUI.instance!.buttons[1].GameObject, runtime);
                Next(Stage.DeckTab, "deck tab clicked");
                return false;

            case Stage.DeckTab:
                if (ui?.deckCardPanel is not DeckCardPanel { IsShown: true } deck || StageFrames < 20)
                    return Retry(StageFrames, () => Click(HomeUI.instance!.buttons[1].GameObject, runtime));
                Click(deck.GameObject.GetComponentsInChildren<CodexButton>(false).First().GameObject, runtime);
                Next(Stage.Codex, "codex clicked");
                return false;

            case Stage.Codex:
                if (Open<WikipediaPanel>(ui?.wikipediaPanel) is not { next: { } next } codex || StageFrames < 20)
                    return Retry(StageFrames, () => Click(((DeckCardPanel)ui!.deckCardPanel!).GameObject.GetComponentsInChildren<CodexButton>(false).First().GameObject, runtime));
                Report.CodexFrames = codex.cardFrameUIs.Count(f => f.GameObject.ActiveSelf);
                // Joins the two page labels, so texts of 1 and 2 give "1-2".
                Report.CodexPages = codex.pageOdd!.Text + "-" + codex.pageEven!.Text;
                Shot(desktop, "codex");
                Click(next.GameObject, runtime);
                Next(Stage.CodexNext, "next page clicked");
                return false;

            case Stage.CodexNext:
                // The codex was already open, so an index above 0 is what tells a turned page from
                // the first one.
                if (Open<WikipediaPanel>(ui?.wikipediaPanel) is not { wikiIndex: > 0 } turned || StageFrames < 10)
                    return Retry(StageFrames, () => Click(((WikipediaPanel)ui!.wikipediaPanel!).next!.GameObject, runtime));
                Report.CodexPagesAfterNext = turned.pageOdd!.Text + "-" + turned.pageEven!.Text;
                Shot(desktop, "codex-next");
                Next(Stage.Done, "done");
                return false;

            default:
                // A few frames for the last picture to be written.
                return StageFrames > 10;
        }
    }

    /// <summary>A click lost to an animation still starting is sent again after three seconds.</summary>
    bool Retry(int waited, Action click)
    {
        // Zero is also a multiple of 90, so the first test keeps a stage from clicking again at
        // once. Clicks go out at frames 90, 180 and so on up to 900, and from 901 the stage fails.
        if (waited > 0 && waited % 90 == 0)
        {
            Report.Steps.Add($"{Frame}: {CurrentStage} clicked again");
            click();
        }
        return waited > 900 && Fail($"{CurrentStage} never came");
    }

    /// <summary>
    /// Returns null unless the panel exists, has the wanted type and carries a Popup that reports
    /// itself open, so callers can test everything with one pattern.
    /// </summary>
    static T? Open<T>(UIPanel? panel) where T : UIPanel =>
        panel.OrNull() is T shown && shown.GetComponent<Popup>() is { IsOpen: true } ? shown : null;
}
