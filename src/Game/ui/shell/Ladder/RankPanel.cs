/*
 * Loads one leaderboard into a popup and keeps it in step with the view buttons and with profiles
 * that arrive later. Load stores the type, id and board name; the name and isTop form Key, under
 * which the game manager caches the lists. The reload flag for that Key decides between
 * LoadNewData, which asks the engine, and LoadCachedData, which draws what is stored. Engine
 * answers return through OnLoaded with the key they were requested under, so a list is filed
 * correctly even if the player has switched views. OnRank and OnTop must set isTop before calling
 * Load, because Key is computed from it.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using KestroApi.Models.Request;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The player leaderboard popup of one game mode: the top 50 or the rows the backend puts around the player, and
/// the player's own row apart. Fetched lists are cached in the game-state manager by board and view, and fetched
/// again only when its reload flag says so; profiles that arrive later refresh their rows.
/// </summary>
public class RankPanel : UIPanel, IPanelLoad<LeaderBoardType, int>, IPanelReLoad, IPlayerInfoPanel
{
    public const int TopTitleDialog = 245;
    public const int NearByTitleDialog = 180;
    public const int MaintenanceDialog = 223;
    public const int FetchFailedDialog = 282;
    public const int EndlessGuideDialog = 403;
    public const int SagaGuideDialog = 402;

    /// <summary>Event boards from this id on are kept per event object rather than by name.</summary>
    public const int FirstObjectEventId = 7;

    public Transform? anchor;
    /// <summary>
    /// Rows made by LoadItem. The player's own row is myItem and is not in this list, so Clear
    /// leaves it standing.
    /// </summary>
    [NotSceneField] public List<RankUI> items = [];
    public GameObject? itemUITemplate;
    public RankUI? myItem;
    public GameObject? loadingPanel;
    public GameObject? maintenancePanel;
    public Label? maintenanceText;
    public GameObject? guidePanel;
    public Label? guideText;
    [NotSceneField] public LeaderBoardType leaderBoardType;
    /// <summary>
    /// Derived from the type and id in Load; empty until then, so Key means nothing before the
    /// first Load.
    /// </summary>
    [NotSceneField] public string leaderBoardName = "";
    [NotSceneField] public int eventId = -1;
    public bool isTop = true;
    public Label? rankTitle;
    public Button? rankButton;
    public Button? topButton;
    public Button? closeButton;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake()
    {
        loadingPanel?.SetActive(false);
        rankButton?.OnClick.AddListener(OnRank);
        topButton?.OnClick.AddListener(OnTop);
        closeButton?.OnClick.AddListener(Close);
        // Paints the buttons and title from the initial isTop, before any board has been loaded.
        ShowView();
        // Until the board names the player, the own row shows at least who he is.
        myItem?.LoadInfo(Game?.GetPlayerInfo(MyId()));
        if (Game is { isMaintenance: true } game && maintenancePanel is not null)
        {
            maintenancePanel.SetActive(true);
            if (maintenanceText is not null)
            {
                // The configured time is converted to local time before it is written in the
                // player's own culture.
                var at = KestroApi.ApiUtils.StringToTime(game.dataConfiguration.estimatedMaintenanceTime).ToLocalTime();
                maintenanceText.Text = Dialog(MaintenanceDialog) + "  " + at.ToString("F", CultureInfo.CurrentCulture);
            }
        }
        else
        {
            maintenancePanel?.SetActive(false);
        }
    }

    /// <summary>
    /// The fields are set first because Key reads them. Trophy with id 3 in the top view gives the
    /// name "Trophy3" and the key "Trophy3True"; with id 0 the name is plain "Trophy".
    /// </summary>
    public void Load(LeaderBoardType type, int id)
    {
        leaderBoardType = type;
        eventId = id;
        leaderBoardName = RankBoards.Name(type, id);
        guidePanel?.SetActive(type is LeaderBoardType.Endless or LeaderBoardType.Saga);
        if (guideText is not null)
        {
            guideText.Text = type switch
            {
                LeaderBoardType.Endless => Dialog(EndlessGuideDialog),
                LeaderBoardType.Saga => Dialog(SagaGuideDialog),
                _ => "",
            };
        }
        MusicManager.instance?.PlaySound("Button");
        // Both branches below append rows, so the old ones have to go first.
        Clear();
        // Without a game manager there is no cache to read, so the list is requested from the
        // engine.
        if (Game is not { } game || game.IsLeadBoardReload(Key))
        {
            LoadNewData();
        }
        else
        {
            LoadCachedData();
        }
    }

    /// <summary>
    /// Repeats Load with the stored type and id. The reload flag still decides whether the engine
    /// is asked or the cached list is drawn again.
    /// </summary>
    public void ReLoad()
    {
        Clear();
        Load(leaderBoardType, eventId);
    }

    /// <summary>
    /// Rows already destroyed elsewhere are skipped, then the list is emptied so that LoadInfo no
    /// longer visits them.
    /// </summary>
    public void Clear()
    {
        foreach (var row in items.Where(r => r.IsAlive()))
        {
            Runtime.Destroy(row.GameObject);
        }
        items.Clear();
    }

    /// <summary>The cache key of the board and view shown.</summary>
    public string Key => RankBoards.Key(leaderBoardName, isTop);

    public void LoadNewData()
    {
        // Leaves before the loading panel is shown, since no callback would come to hide it.
        if (KestroEngine.instance is not { } engine)
        {
            return;
        }
        loadingPanel?.SetActive(true);
        // Key and view are captured now: isTop or the board may change before the answer comes,
        // and the list must be stored under what was asked for.
        var key = Key;
        var top = isTop;
        var limit = top ? RankBoards.TopLimit : RankBoards.NearByLimit;
        // A null answer becomes an empty list, so OnLoaded can store and walk it without a check.
        void Done(List<LeaderBoardItem> list) => OnLoaded(key, top, list ?? []);
        // Event 7 and up is asked for by an event object built from the player's event record.
        // Event 6 and below, and the other board types, go on to the request by name.
        if (leaderBoardType == LeaderBoardType.Event && eventId >= FirstObjectEventId && Game is { } game)
        {
            var o = game.NewEventObject(game.GetPlayerEvent(eventId));
            o.running_number = 0;
            if (top)
            {
                engine.GetTopLeaderBoards(o, SortType.Descendent, limit, Done, OnFailed, OnFailed);
            }
            else
            {
                engine.GetNearByLeaderBoards(o, SortType.Descendent, limit, Done, OnFailed, OnFailed);
            }
            return;
        }
        var me = engine.GetUser().id;
        if (top)
        {
            engine.GetTopLeaderBoards(me, leaderBoardName, SortType.Descendent, limit, Done, OnFailed, OnFailed);
        }
        else
        {
            engine.GetNearByLeaderBoards(me, leaderBoardName, SortType.Descendent, limit, Done, OnFailed, OnFailed);
        }
    }

    /// <summary>
    /// Splits the list as OnLoaded does: the player's entry fills myItem, the others get new rows
    /// in list order. A missing list counts as empty, and no profiles are requested here.
    /// </summary>
    public void LoadCachedData()
    {
        var me = MyId();
        foreach (var item in Game?.GetLeaderBoardItems(Key) ?? [])
        {
            if (item.user_id == me)
            {
                myItem?.Load(item, leaderBoardType, eventId);
            }
            else
            {
                LoadItem(item);
            }
        }
    }

    /// <summary>
    /// Returns null when no row could be made; otherwise the row is filled before it joins items,
    /// where LoadInfo and Clear find it.
    /// </summary>
    public RankUI? LoadItem(LeaderBoardItem item)
    {
        if (NewRow<RankUI>(itemUITemplate, "UI/RankUI", anchor) is not { } row)
        {
            return null;
        }
        row.Load(item, leaderBoardType, eventId);
        items.Add(row);
        return row;
    }

    /// <summary>
    /// Matches rows by user id, so a profile fetched after the rows were drawn still reaches them.
    /// The own row is checked apart because it is not in items.
    /// </summary>
    public void LoadInfo(PlayerInfo info)
    {
        if (info is null)
        {
            return;
        }
        foreach (var row in items.Where(r => r.IsAlive() && r.leaderBoardItem?.user_id == info.userId))
        {
            row.LoadInfo(info);
        }
        if (info.userId == MyId())
        {
            myItem?.LoadInfo(info);
        }
    }

    /// <summary>
    /// Switches to the near-by view. isTop changes first, so ShowView and the Key read in Load both
    /// see the new view; a list cached for it is drawn without a request unless its reload flag is
    /// set.
    /// </summary>
    public void OnRank()
    {
        isTop = false;
        ShowView();
        Clear();
        Load(leaderBoardType, eventId);
    }

    public void OnTop()
    {
        isTop = true;
        ShowView();
        Clear();
        Load(leaderBoardType, eventId);
    }

    /// <summary>Back to the screen the board was opened from, then the popup closes.</summary>
    public override void Close()
    {
        var ui = UIManager.instance;
        switch (leaderBoardType)
        {
            case LeaderBoardType.Endless:
                ui?.OnEndlessInfoPanel();
                break;
            case LeaderBoardType.Event:
                // Events have two possible origins, so the event's own type picks the clan or the
                // event screen.
                switch (Game?.GetPlayerEvent(eventId).gameEventType)
                {
                    case GameEventType.Clan:
                        ui?.OnClanPanel();
                        break;
                    case GameEventType.All:
                        ui?.OnEventPanel();
                        break;
                }
                break;
            case LeaderBoardType.Saga:
                ui?.OnSagaInfoPanel();
                break;
            case LeaderBoardType.Trophy:
                ui?.OnTrophyInfoPanel();
                break;
            case LeaderBoardType.Dragon:
                ui?.OnDragonInfoPanel();
                break;
        }
        // An object that carries a Popup component is closed through it; otherwise the base panel
        // closes itself.
        if (GetComponent<Popup>() is { } popup)
        {
            popup.Close();
        }
        else
        {
            base.Close();
        }
    }

    private void OnLoaded(string key, bool top, List<LeaderBoardItem> list)
    {
        // A late answer after the popup closed does nothing.
        if (!GameObject.IsAlive())
        {
            return;
        }
        loadingPanel?.SetActive(false);
        var game = Game;
        // Stored before any row is drawn and whichever view is shown, so the other view finds its
        // list when the player switches.
        game?.SetLeaderBoardItems(key, list);
        // Only the view still shown gets rows; an answer for the other view is just cached.
        var shown = key == Key;
        var me = MyId();
        var missing = new List<string>();
        foreach (var item in list)
        {
            if (item.user_id == me)
            {
                if (leaderBoardType == LeaderBoardType.Trophy && game is not null)
                {
                    var season = game.GetPlayerSeason();
                    // A lower number is the better rank. A stored 12 becomes 9 when the answer
                    // says 9, and stays 12 when it says 15.
                    if (item.rank < season.highestRank)
                    {
                        season.highestRank = item.rank;
                    }
                    // Only a top-view answer overwrites the stored trophy count; a near-by answer
                    // can change the rank alone.
                    if (top)
                    {
                        season.trophy = item.score;
                    }
                }
                if (shown)
                {
                    myItem?.Load(item, leaderBoardType, eventId);
                }
            }
            else if (shown)
            {
                LoadItem(item);
            }
        }
        // A second pass gathers profiles: those that came with the entries go to the game manager,
        // and the ids of entries without one are collected for a single request.
        foreach (var item in list)
        {
            if (item.GetPlayerInfo<PlayerInfo>() is { } info)
            {
                // A profile without an id takes the entry's, because LoadInfo finds rows by that
                // id.
                info.userId = string.IsNullOrEmpty(info.userId) ? item.user_id : info.userId;
                game?.AddPlayerInfo(info);
            }
            else if (!string.IsNullOrEmpty(item.user_id))
            {
                missing.Add(item.user_id);
            }
        }
        if (missing.Count > 0)
        {
            game?.LoadPlayerInfos([.. missing]);
        }
    }

    /// <summary>
    /// Serves both failure callbacks. Nothing is written to the cache, so a failed fetch does not
    /// replace a stored list.
    /// </summary>
    private void OnFailed()
    {
        if (!GameObject.IsAlive())
        {
            return;
        }
        loadingPanel?.SetActive(false);
        UIManager.instance?.OnMessagePopup(FetchFailedDialog);
    }

    /// <summary>
    /// The button of the view shown gets its normal material and the other one turns grey.
    /// Interactable is not touched here.
    /// </summary>
    private void ShowView()
    {
        var ui = UIManager.instance;
        if (ui is not null)
        {
            if (topButton is not null)
            {
                if (isTop)
                {
                    ui.SetMaterialNull(topButton.GameObject);
                }
                else
                {
                    ui.SetMaterialGrey(topButton.GameObject, false);
                }
            }
            if (rankButton is not null)
            {
                if (isTop)
                {
                    ui.SetMaterialGrey(rankButton.GameObject, false);
                }
                else
                {
                    ui.SetMaterialNull(rankButton.GameObject);
                }
            }
        }
        if (rankTitle is not null)
        {
            rankTitle.Text = Dialog(isTop ? TopTitleDialog : NearByTitleDialog);
        }
    }

    private static string MyId() => KestroEngine.instance?.GetUser().id ?? "";

    private static string Dialog(int id) => GameManager.instance?.GetDialog(id) ?? "";
}
