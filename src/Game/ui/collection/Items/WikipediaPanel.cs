/*
 * Shows a window of cards from the chosen race tab and lets the player page through it.
 * GetCardByType fills cardIds for the tab, and wikiIndex marks the first card of the open spread.
 * Opening, switching tabs and turning pages all end in LoadCardByIndex, which draws the frames and
 * then refreshes the page buttons, tab tags and page numbers. The list must therefore be rebuilt,
 * and wikiIndex set, before that call. The chosen tab is kept in the store and read back by Load.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The codex, an open book of card frames in three tabs by race: cards the player owns or has met as an enemy
/// in colour (a tap opens their popup), the others grey; a spread holds the frames of both pages.
/// </summary>
public class WikipediaPanel : UIPanel, IPanelLoad
{
    public const string TabKey = "currentWikiTabId";

    /// <summary>Frames on one page; the page numbers count by it.</summary>
    public const int FramesPerPage = 6;

    /// <summary>
    /// The number of frames is also the step of a page turn, so it should stay in line with
    /// FramesPerPage: two pages of 6 need 12 frames for the page numbers to follow on.
    /// </summary>
    public List<CardFrameUI> cardFrameUIs = [];
    [NotSceneField] public List<int> cardIds = [];
    public List<Animator> animatorTag = [];
    public Button? next;
    public Button? previous;
    public Label? pageOdd;
    public Label? pageEven;
    public int currentTabId;
    public int wikiIndex;
    public UnitRaceType currentUnitRaceType;
    /// <summary>
    /// The group at the last tag refresh; SetActiveTag compares it with the current one to tell a
    /// tab switch from a page turn.
    /// </summary>
    public UnitRaceType lastUnitRaceType;

    public List<Button> tabButtons = [];
    public Button? closeButton;

    protected override void Awake()
    {
        next?.OnClick.AddListener(OnNextPage);
        previous?.OnClick.AddListener(OnPreviousPage);
        closeButton?.OnClick.AddListener(Close);
        // The order must match the tab numbers in Group and the order of animatorTag.
        Action[] tabs = [OnAlliance, OnOrc, OnNone];
        for (var i = 0; i < tabButtons.Count && i < tabs.Length; i++)
        {
            tabButtons[i].OnClick.AddListener(tabs[i]);
        }
        foreach (var frame in cardFrameUIs)
        {
            frame.button?.OnClick.AddListener(frame.OnOpenCardInfo);
        }
    }

    /// <summary>The group of a tab, or null for a value outside 0 to 2.</summary>
    public static UnitRaceType? Group(int tab) => tab switch
    {
        0 => UnitRaceType.Alliance,
        1 => UnitRaceType.Orc,
        2 => UnitRaceType.None,
        _ => null,
    };

    public void Load()
    {
        // With no saved tab, currentTabId keeps the value it already has.
        if (CollectionLook.Store is { } store && store.Has(TabKey))
        {
            currentTabId = store.GetInt(TabKey);
        }
        if (Group(currentTabId) is { } group)
        {
            GetCardByType(group);
            currentUnitRaceType = group;
            LoadCardByIndex();
        }
        else
        {
            // A saved number outside 0 to 2 has no card list, so the whole spread is hidden.
            foreach (var frame in cardFrameUIs)
            {
                frame.GameObject.SetActive(false);
            }
        }
        lastUnitRaceType = currentUnitRaceType;
    }

    /// <summary>
    /// Returns the panel's own cardIds, not a copy: the next call clears and refills the same list.
    /// Without a card table it comes back empty.
    /// </summary>
    public List<int> GetCardByType(UnitRaceType group)
    {
        cardIds.Clear();
        var count = DataHolder.Cards()?.GetDataCount() ?? 0;
        for (var id = 0; id < count; id++)
        {
            var row = DataHolder.Card(id);
            var race = (int)row.cardRaceType;
            // Groups are ranges of the race's numeric value, so renumbering or inserting races
            // moves cards between tabs; a value of 15 or more appears in none.
            var inGroup = group switch
            {
                UnitRaceType.Alliance => race is >= 0 and <= 3,
                UnitRaceType.Orc => race is >= 4 and <= 8,
                UnitRaceType.None => race is >= 9 and <= 14,
                _ => false,
            };
            if (inGroup && row.isWiki && !cardIds.Contains(row.iD))
            {
                cardIds.Add(row.iD);
            }
        }
        return cardIds;
    }

    /// <summary>
    /// Frame k shows the card at wikiIndex + k. With 12 frames, 20 cards and wikiIndex 12, frames 0
    /// to 7 show entries 12 to 19 and the last four are hidden.
    /// </summary>
    public void LoadCardByIndex()
    {
        var ui = UIManager.instance;
        for (var k = 0; k < cardFrameUIs.Count; k++)
        {
            var frame = cardFrameUIs[k];
            var at = wikiIndex + k;
            if (at < 0 || at >= cardIds.Count)
            {
                frame.GameObject.SetActive(false);
                continue;
            }
            var cardId = cardIds[at];
            frame.LoadWikipediaUI(new CardFrameData(cardId, CardFrameType.Card, 1), AddType.None);
            frame.GameObject.SetActive(true);
            if (IsHaveUnit(cardId))
            {
                // Frames are reused from page to page, so grey and lock left by an earlier card
                // must be cleared here.
                ui?.SetMaterialNull(frame.GameObject);
                frame.isLock = false;
            }
            else
            {
                ui?.SetMaterialGrey(frame.GameObject, true);
                // The mask keeps its default material so it still clips.
                if (frame.GameObject.GetComponentsInChildren<RectMask2D>(true).FirstOrDefault() is { } mask
                    && mask.GameObject.GetComponent<Image>() is { } maskImage)
                {
                    maskImage.Material = null;
                }
                frame.isLock = true;
            }
        }
        SetButton();
        SetActiveTag();
        SetPageText();
    }

    /// <summary>
    /// True for a card in the player's collection or one with an opponent index of zero or more.
    /// Without a GameManager every card counts as locked.
    /// </summary>
    public bool IsHaveUnit(int cardId) =>
        GameManager.instance is { } game && (game.GetPlayerCard(cardId) is not null || game.GetPlayerOpponent(cardId) >= 0);

    public void SetButton()
    {
        // Next needs at least one card past the last frame: with 12 frames and 24 cards it is on
        // at index 0 and off at 12, so no empty spread opens.
        SetUsable(next, wikiIndex + cardFrameUIs.Count < cardIds.Count);
        SetUsable(previous, wikiIndex > 0);
    }

    public void SetActiveTag()
    {
        var same = currentUnitRaceType == lastUnitRaceType;
        var current = currentTabId;
        for (var i = 0; i < animatorTag.Count; i++)
        {
            // The current tab's tag plays "Active" when the group has just changed and "DeActive"
            // on a redraw within the same group; the other tags go to "Idle".
            animatorTag[i].Play(i == current ? same ? "DeActive" : "Active" : "Idle");
        }
        if (!same)
        {
            lastUnitRaceType = currentUnitRaceType;
        }
    }

    public void SetPageText()
    {
        // Whole-number division turns the card index into a page: index 12 gives 12 / 6 + 1 = 3 on
        // one side and 4 on the other.
        SetText(pageOdd, (wikiIndex / FramesPerPage + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(pageEven, (wikiIndex / FramesPerPage + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnAlliance() => OnTab(0);

    public void OnOrc() => OnTab(1);

    public void OnNone() => OnTab(2);

    private void OnTab(int tab)
    {
        currentTabId = tab;
        CollectionLook.Store?.SetInt(TabKey, tab);
        // Back to the first spread, because the old index may lie past the end of the new tab's
        // list.
        wikiIndex = 0;
        // Group returns null outside 0 to 2, so callers must pass only those tabs.
        currentUnitRaceType = Group(tab)!.Value;
        GetCardByType(currentUnitRaceType);
        LoadCardByIndex();
    }

    public void OnNextPage()
    {
        // There is no upper limit here; SetButton keeps the button off on the last spread.
        wikiIndex += cardFrameUIs.Count;
        LoadCardByIndex();
    }

    public void OnPreviousPage()
    {
        wikiIndex = Math.Max(0, wikiIndex - cardFrameUIs.Count);
        LoadCardByIndex();
    }

    public override void Close()
    {
        // A Popup component on the same object handles the closing if there is one; otherwise the
        // panel's object is destroyed.
        if (GetComponent<Popup>() is { } popup)
        {
            popup.Close();
        }
        else
        {
            Runtime.Destroy(GameObject);
        }
    }

    private static void SetUsable(Button? button, bool usable)
    {
        if (button is null)
        {
            return;
        }
        // Set before the UIManager check, so the button is still switched on or off when there is
        // no manager to change its material.
        button.Interactable = usable;
        if (UIManager.instance is { } ui)
        {
            if (usable)
            {
                ui.SetMaterialNull(button.GameObject);
            }
            else
            {
                ui.SetMaterialGrey(button.GameObject, false);
            }
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
