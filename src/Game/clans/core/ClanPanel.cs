using System.Collections.Immutable;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Storage;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The clan tab. Without a clan: recommended clans, the create form and the search; with one: the chat, the clan's
/// page with its members, the clan events, and the search. The last chosen tab is kept on the device; both clan
/// lists show up to a hundred clans through a fixed pool of rows. The chat page is in ClanPanel.Chat.cs.
/// </summary>
public sealed partial class ClanPanel : UIPanel, IPanelLoad, IClanTabReload, IClanActivityPanel, IClanScreen
{
    public const string TabKey = "currentClanTabId";
    public const int HelpDialog = 400;
    public const int NoClansDialog = 359;
    public const int ConnectionFailedDialog = 282;
    public const float RowStep = 150;
    public const int BasePadding = 5;
    public const int TopFilter = 12;
    static readonly ImmutableArray<int> ClanTabDialogs = [320, 321, 322];
    static readonly ImmutableArray<int> NoClanTabDialogs = [317, 318, 319];

    public Toggle[] tabSelections = [];
    public GameObject[] tabPanels = [];
    public Label[] tabNames = [];
    public Label[] lableTabs = [];
    public GameObject? lockObject;
    public GameObject? clanListItemUITemplate;
    public GameObject? eventUITemplate;
    public Transform? clanListAnchor;
    public Transform? clanSearchAnchor;
    public Transform? clanActivityAnchor;
    public VerticalLayoutGroup? recommendedClanListVerticalLayoutGroup;
    public VerticalLayoutGroup? searchClanListVerticalLayoutGroup;
    public ScrollRect? recommendedClanListScrollRect;
    public ScrollRect? searchClanListScrollRect;
    public Dropdown? searchClanLocation;
    public InputField? inputSearchClanName;
    public Label? searchClanNameText;
    public Label? searchClanRequireTypeText;
    public Button? leftRequiredSearch;
    public Button? rightRequiredSearch;
    public Button? searchButton;
    public ClanMatchUI? activityClanMatchUI;
    public ClanStatUI? activityClanInfoData;
    public ClanInfoPanel? playerClanInfo;
    public ClanEditInfoPanel? createClanPanel;
    public ClanMatchUI? createClanMatchUI;
    public GameObject? loadingJoinPanel;
    public GameObject? loadingSearchPanel;
    public GameObject? loadingClanInfoPanel;
    public GameObject? loadingClanMemberPanel;
    public GameObject? loadingActivityPanel;
    public GameObject? loadingActivityInfoPanel;
    public GameObject? loadingClanPanel;
    public Button? helpButton;
    public Button? sendClanMailButton;
    public Button? editClanInfoButton;
    public Button? closeButton;
    [NotSceneField] public List<PlayerEvent> clanPlayerEvents = [];
    [NotSceneField] public List<EventUI> activityRows = [];
    [NotSceneField] public int currentTabId;
    [NotSceneField] public int indexSearchClanRequireNumberLevelType;
    public int scrollclansLenght = 15;
    [NotSceneField] public int index;
    [NotSceneField] public int indexSearch;

    float lastRecommendedY;
    float lastSearchY;

    static GameManager? Game => GameManager.instance;

    static ClanManager? Clans => ClanManager.instance;

    static KestroEngine? Engine => Runtime.RequireCurrent.Services.TryGet<KestroEngine>();

    static int MinLevelJoin => Game?.dataConfiguration.minLevelJoinClan ?? 5;

    static bool IsChina => Runtime.RequireCurrent.Services.TryGet<PublishManager>().OrNull()?.publisher == Publisher.China;

    static SaveStore? Store => DeviceServices.For(Runtime.RequireCurrent).Store;

    bool HaveClan => Clans?.HaveClan() == true;

    protected override void Awake()
    {
        for (var i = 0; i < scrollclansLenght; i++)
        {
            MakeClanRow(clanListAnchor);
            MakeClanRow(clanSearchAnchor);
        }
        indexSearchClanRequireNumberLevelType = MinLevelJoin - 1;
        for (var i = 0; i < tabSelections.Length; i++)
        {
            var id = i;
            tabSelections[i].OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    OnTab(id);
                }
            });
        }
        inputSearchClanName?.OnEndEdit.AddListener(_ => OnEditSearchClanName());
        searchButton?.OnClick.AddListener(OnSearchClan);
        leftRequiredSearch?.OnClick.AddListener(OnPreviousType);
        rightRequiredSearch?.OnClick.AddListener(OnNextType);
        helpButton?.OnClick.AddListener(OnHelp);
        sendClanMailButton?.OnClick.AddListener(OnSendClanMail);
        editClanInfoButton?.OnClick.AddListener(OnEditClanInfo);
        closeButton?.OnClick.AddListener(Close);
        if (searchClanLocation.IsAlive())
        {
            searchClanLocation.ClearOptions();
            searchClanLocation.AddOptions(DataHolder.NationNames.Select(n => new OptionData(n, AssetManager.instance?.GetFlagIcon(n))));
        }
        AwakeChat();
    }

    void MakeClanRow(Transform? anchor)
    {
        if (NewRow<ClanListItemUI>(clanListItemUITemplate, "UI/ClanListItemUI", anchor) is { } row)
        {
            row.GameObject.SetActive(false);
        }
    }

    /// <summary>The saved tab, or 0.</summary>
    public static int SavedTab() => Store is { } store && store.Has(TabKey) ? store.GetInt(TabKey) : 0;

    public static void SaveTab(int id) => Store?.SetInt(TabKey, id);

    // ---- loading ----

    public void Load()
    {
        currentTabId = SavedTab();
        foreach (var page in tabPanels)
        {
            page.SetActive(false);
        }
        if (HaveClan)
        {
            LoadChatUIs();
            OnGetClanInfoComplete();
            OnGetClanMembersComplete();
            OnLoadClanActivity();
        }
        else
        {
            GetRecommendedClan();
            if ((Game?.myPlayer.level ?? 0) <= 9 && currentTabId == 1)
            {
                currentTabId = 0;
            }
            ReloadLoadOthersClans();
            OnLoadCreateClan();
        }
        ReloadSearchPanel();
        if (currentTabId >= 0 && currentTabId < tabSelections.Length)
        {
            tabSelections[currentTabId].SetIsOnWithoutNotify(true);
        }
        SetActiveClanTabs();
    }

    public void Reload()
    {
        if (HaveClan)
        {
            OnGetClanInfoComplete();
            OnGetClanMembersComplete();
            OnLoadClanActivity();
        }
        else
        {
            if (Clans is { isFetchedRecommendedClans: false })
            {
                GetRecommendedClan();
            }
            ReloadLoadOthersClans();
            OnLoadCreateClan();
        }
        ReloadSearchPanel();
        SetActiveClanTabs();
    }

    public void OnTab(int id)
    {
        if (id == currentTabId)
        {
            return;
        }
        MusicManager.instance?.PlaySound("ItemClick");
        currentTabId = id;
        SaveTab(id);
        SetActiveClanTabs();
    }

    public void SetActiveClanTabs()
    {
        var clan = HaveClan;
        var labels = clan ? ClanTabDialogs : NoClanTabDialogs;
        for (var i = 0; i < 3; i++)
        {
            var text = Game?.GetDialog(labels[i]) ?? "";
            if (i < lableTabs.Length)
            {
                lableTabs[i].Text = text;
            }
            if (i < tabNames.Length)
            {
                tabNames[i].Text = text;
            }
        }
        if (tabSelections.Length >= 4)
        {
            tabSelections[0].GameObject.SetActive(!IsChina);
            var canCreate = clan || (Game?.myPlayer.level ?? 0) >= (Game?.dataConfiguration.minLevelCreateClan ?? 8);
            tabSelections[1].Interactable = canCreate;
            lockObject?.SetActive(!canCreate);
            tabSelections[2].GameObject.SetActive(true);
            tabSelections[3].GameObject.SetActive(clan);
        }
        // The clan's own buttons go with the clan; the clan page shows them by the player's role.
        if (!clan)
        {
            HideIfAlive(sendClanMailButton?.GameObject);
            HideIfAlive(editClanInfoButton?.GameObject);
        }
        var page = (clan, currentTabId) switch
        {
            (false, >= 0 and <= 2) => currentTabId,
            (true, >= 0 and <= 2) => currentTabId + 3,
            (true, 3) => 2,
            _ => -1,
        };
        if (page >= 0)
        {
            for (var i = 0; i < tabPanels.Length; i++)
            {
                tabPanels[i].SetActive(i == page);
            }
            var label = clan && currentTabId == 3 ? -1 : currentTabId;
            if (label >= 0)
            {
                for (var i = 0; i < tabNames.Length; i++)
                {
                    tabNames[i].GameObject.SetActive(i == label);
                }
            }
        }
        if (loadingClanPanel.IsAlive() && loadingClanPanel.ActiveSelf)
        {
            loadingClanPanel.SetActive(false);
        }
    }

    // ---- recommended clans ----

    public void GetRecommendedClan()
    {
        if (HaveClan || Engine is not { } engine)
        {
            return;
        }
        loadingJoinPanel?.SetActive(true);
        engine.GetRecommendedClans("", Game?.myPlayer.level ?? 0, 100, 1, clans =>
        {
            if (Clans is { } manager)
            {
                manager.recommendClans = clans ?? [];
            }
            if (!this.IsAlive())
            {
                return;
            }
            if (clans is not { Count: > 0 })
            {
                loadingJoinPanel?.SetActive(false);
                UIManager.instance?.OnMessagePopup(NoClansDialog);
                return;
            }
            if (Clans is { } c)
            {
                c.isFetchedRecommendedClans = true;
            }
            ReloadLoadOthersClans();
        }, () =>
        {
            HideIfAlive(loadingJoinPanel);
            if (Clans is { } c)
            {
                c.isFetchedRecommendedClans = false;
            }
        }, () =>
        {
            HideIfAlive(loadingJoinPanel);
            UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
            if (Clans is { } c)
            {
                c.isFetchedRecommendedClans = false;
            }
        });
    }

    public void ReloadLoadOthersClans()
    {
        index = 0;
        if (recommendedClanListVerticalLayoutGroup.IsAlive())
        {
            recommendedClanListVerticalLayoutGroup.Padding.Top = BasePadding;
        }
        ShowFirstRows(clanListAnchor, Clans?.recommendClans ?? []);
        if (Clans is { isFetchedRecommendedClans: true })
        {
            loadingJoinPanel?.SetActive(false);
        }
    }

    /// <summary>A list back at its top: the pooled rows show the first clans, the rows past the list's end hide.</summary>
    static void ShowFirstRows(Transform? anchor, List<Clan> clans)
    {
        var rows = Rows(anchor);
        for (var r = 0; r < rows.Count; r++)
        {
            if (r < clans.Count)
            {
                rows[r].Load(clans[r]);
            }
            rows[r].GameObject.SetActive(r < clans.Count);
        }
    }

    /// <summary>The rows under a list's anchor, top first.</summary>
    static List<ClanListItemUI> Rows(Transform? anchor)
    {
        var rows = new List<ClanListItemUI>();
        if (!anchor.IsAlive())
        {
            return rows;
        }
        for (var i = 0; i < anchor.ChildCount; i++)
        {
            if (anchor.GetChild(i).GameObject.GetComponent<ClanListItemUI>() is { } row)
            {
                rows.Add(row);
            }
        }
        return rows;
    }

    // ---- recycling ----

    protected override void Update()
    {
        UpdateChat();
        var r = scrollclansLenght;
        if (!HaveClan)
        {
            var clans = Clans?.recommendClans ?? [];
            if (clans.Count > r && clans.Count > ChildCount(clanListAnchor))
            {
                Recycle(recommendedClanListScrollRect, recommendedClanListVerticalLayoutGroup, clanListAnchor, clans, ref index, ref lastRecommendedY, 0.7f, 0.3f);
            }
        }
        var searched = Clans?.searchingClans ?? [];
        if (searched.Count > r && searched.Count > ChildCount(clanSearchAnchor))
        {
            Recycle(searchClanListScrollRect, searchClanListVerticalLayoutGroup, clanSearchAnchor, searched, ref indexSearch, ref lastSearchY, 0.3f, 0.7f);
        }
    }

    static int ChildCount(Transform? anchor) => anchor.IsAlive() ? anchor.ChildCount : 0;

    /// <summary>
    /// Moves the window of shown clans one row when the list is scrolled past its threshold. The mouse wheel moves
    /// the list without a velocity, so the direction the content moved since the last frame stands in for it.
    /// </summary>
    void Recycle(ScrollRect? scroll, VerticalLayoutGroup? layout, Transform? anchor, List<Clan> clans, ref int first, ref float lastY,
        float downFactor, float upFactor)
    {
        if (!scroll.IsAlive() || !layout.IsAlive() || !anchor.IsAlive() || scroll.Content is not { } content)
        {
            return;
        }
        var y = content.AnchoredPosition.Y;
        var v = scroll.Velocity.Y != 0 ? scroll.Velocity.Y : y - lastY;
        lastY = y;
        var r = scrollclansLenght;
        var p = scroll.VerticalNormalizedPosition;
        if (p < downFactor * r / (r + first) && v > 0 && first + r < clans.Count)
        {
            var top = anchor.GetChild(0);
            top.SetSiblingIndex(anchor.ChildCount - 1);
            first++;
            top.GameObject.GetComponent<ClanListItemUI>()?.Load(clans[first + r - 1]);
            layout.Padding.Top += (int)RowStep;
            layout.RebuildNow();
        }
        else if (p > upFactor * r / (r + first) && v < 0 && first > 0)
        {
            var last = anchor.GetChild(anchor.ChildCount - 1);
            last.SetSiblingIndex(0);
            first--;
            last.GameObject.GetComponent<ClanListItemUI>()?.Load(clans[first]);
            layout.Padding.Top -= (int)RowStep;
            if (layout.Padding.Top <= 4)
            {
                layout.Padding.Top = BasePadding;
            }
            layout.RebuildNow();
        }
    }

    // ---- search ----

    public void ReloadSearchPanel()
    {
        var filter = indexSearchClanRequireNumberLevelType;
        if (searchClanRequireTypeText.IsAlive())
        {
            searchClanRequireTypeText.Text = filter < MinLevelJoin ? "None" : (filter + 1).ToString(CultureInfo.InvariantCulture);
        }
        if (filter + 1 == MinLevelJoin)
        {
            ClanInfoPanel.SetEnabled(leftRequiredSearch, false);
            ClanInfoPanel.SetEnabled(rightRequiredSearch, true);
        }
        else if (filter == TopFilter)
        {
            ClanInfoPanel.SetEnabled(rightRequiredSearch, false);
            ClanInfoPanel.SetEnabled(leftRequiredSearch, true);
        }
        else
        {
            ClanInfoPanel.SetEnabled(leftRequiredSearch, true);
            ClanInfoPanel.SetEnabled(rightRequiredSearch, true);
        }
    }

    public void OnPreviousType()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        if (indexSearchClanRequireNumberLevelType > MinLevelJoin - 1)
        {
            indexSearchClanRequireNumberLevelType--;
        }
        ReloadSearchPanel();
    }

    public void OnNextType()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        if (indexSearchClanRequireNumberLevelType <= TopFilter - 1)
        {
            indexSearchClanRequireNumberLevelType++;
        }
        ReloadSearchPanel();
    }

    public void OnEditSearchClanName()
    {
        if (!inputSearchClanName.IsAlive() || !searchClanNameText.IsAlive())
        {
            return;
        }
        var typed = inputSearchClanName.Text;
        if (typed == "" && searchClanNameText.Text == typed)
        {
            return;
        }
        searchClanNameText.Text = typed;
    }

    public void OnSearchClan()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        foreach (var row in Rows(clanSearchAnchor))
        {
            row.GameObject.SetActive(false);
        }
        var at = searchClanLocation.IsAlive() ? searchClanLocation.Value : 0;
        // The nation goes as its index, the form the clans store it in.
        var country = at != 0 ? at.ToString(CultureInfo.InvariantCulture) : "";
        loadingSearchPanel?.SetActive(true);
        if (Clans is { } manager)
        {
            manager.searchingClans = [];
        }
        var filter = indexSearchClanRequireNumberLevelType;
        var keyword = searchClanNameText.IsAlive() ? searchClanNameText.Text : inputSearchClanName?.Text ?? "";
        Engine?.SearchClanByName(keyword, country, filter >= MinLevelJoin ? filter : 0, 100, 1, clans =>
        {
            if (!this.IsAlive())
            {
                return;
            }
            if (clans is not { Count: > 0 })
            {
                UIManager.instance?.OnMessagePopup(NoClansDialog);
                HideIfAlive(loadingSearchPanel);
                return;
            }
            if (Clans is { } c)
            {
                c.searchingClans = clans;
            }
            ReloadSearchingClans();
        }, () => HideIfAlive(loadingSearchPanel), () =>
        {
            HideIfAlive(loadingSearchPanel);
            UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
        });
    }

    public void ReloadSearchingClans()
    {
        indexSearch = 0;
        if (searchClanListVerticalLayoutGroup.IsAlive())
        {
            searchClanListVerticalLayoutGroup.Padding.Top = BasePadding;
            searchClanListVerticalLayoutGroup.RebuildNow();
        }
        if (searchClanListScrollRect.IsAlive())
        {
            searchClanListScrollRect.VerticalNormalizedPosition = 1;
            lastSearchY = searchClanListScrollRect.Content?.AnchoredPosition.Y ?? 0;
        }
        ShowFirstRows(clanSearchAnchor, Clans?.searchingClans ?? []);
        HideIfAlive(loadingSearchPanel);
    }

    // ---- the clan's pages ----

    public void OnGetClanInfoComplete()
    {
        if (Clans?.playerClan is { clan_name.Length: > 0 } clan)
        {
            playerClanInfo?.LoadMyClanInfo();
            activityClanMatchUI?.Load(ClanManager.GetPlayerClanInfo(clan));
            activityClanInfoData?.Load(clan);
            loadingClanInfoPanel?.SetActive(false);
            loadingActivityInfoPanel?.SetActive(false);
        }
        else
        {
            loadingClanInfoPanel?.SetActive(true);
            loadingActivityInfoPanel?.SetActive(true);
        }
    }

    public void OnGetClanMembersComplete()
    {
        if (Clans?.clanMembersList is { Count: > 0 } members)
        {
            playerClanInfo?.LoadClanMember(members);
            if (Clans.isClanMembersLoaded)
            {
                loadingClanMemberPanel?.SetActive(false);
            }
        }
        else
        {
            loadingClanMemberPanel?.SetActive(true);
        }
    }

    public void LoadClanMember()
    {
        if (Clans?.clanMembersList is { Count: > 0 } members)
        {
            playerClanInfo?.LoadClanMember(members);
        }
    }

    public void ShowClanLoading() => loadingClanPanel?.SetActive(true);

    public void OnLoadClanActivity()
    {
        loadingActivityPanel?.SetActive(true);
        OnActivityClanDataComplete();
    }

    public void OnActivityClanDataComplete()
    {
        clanPlayerEvents.Clear();
        var table = DataHolder.GameEvents()?.gameEvents ?? [];
        foreach (var e in Game?.myPlayer.playerEvents ?? [])
        {
            if (e.gameEventId < table.Length && e.isAvailable && table[e.gameEventId].isAvailable && e.gameEventType == GameEventType.Clan
                && !clanPlayerEvents.Contains(e))
            {
                clanPlayerEvents.Add(e);
            }
        }
        clanPlayerEvents = [.. clanPlayerEvents.OrderBy(e => e.eventId)];
        for (var i = 0; i < clanPlayerEvents.Count; i++)
        {
            if (activityRows.Count <= i)
            {
                if (NewRow<EventUI>(eventUITemplate, "UI/EventUI", clanActivityAnchor) is not { } row)
                {
                    break;
                }
                row.Transform.SetSiblingIndex(0);
                row.Load(clanPlayerEvents[i]);
                activityRows.Add(row);
            }
            else
            {
                // A row keeps its event; one whose event is gone takes the one now at its place.
                var row = activityRows[i];
                if (row.playerEvent is null || !clanPlayerEvents.Contains(row.playerEvent))
                {
                    row.Load(clanPlayerEvents[i]);
                }
                else
                {
                    row.LoadInfo();
                }
            }
            activityRows[i].GameObject.SetActive(true);
        }
        for (var i = clanPlayerEvents.Count; i < activityRows.Count; i++)
        {
            activityRows[i].GameObject.SetActive(false);
        }
        if (Clans is { isActivityLoaded: true })
        {
            loadingActivityPanel?.SetActive(false);
        }
    }

    public void OnLoadCreateClan()
    {
        if (Clans is { } clans)
        {
            createClanPanel?.Load(clans.playerClan, ClanEditType.CreatePanel);
        }
    }

    // ---- buttons ----

    public void OnHelp()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        UIManager.instance?.OnHelpPanel(HelpDialog);
    }

    public void OnSendClanMail()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        UIManager.instance?.OnClanSentMessengePanel(MailEditType.ClanMail, "");
    }

    public void OnEditClanInfo()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        if (Clans is { } clans)
        {
            UIManager.instance?.OnClanEditInfoPanel(clans.playerClan);
        }
    }

    public override void Close()
    {
        CloseChat();
        GameObject.SetActive(false);
        HomeUI.instance?.OnCheckButton();
    }

    static void HideIfAlive(GameObject? go)
    {
        if (go.IsAlive())
        {
            go.SetActive(false);
        }
    }
}
