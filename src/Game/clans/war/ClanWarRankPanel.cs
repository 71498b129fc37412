/*
 * Runs the clan-war leaderboard with its two views, switched by isTop. Load clears the rows and
 * asks the ClanManager whether the board under Key needs reloading; if so LoadNewData requests it,
 * caches the answer and draws it through LoadUI, otherwise LoadCachedData draws the stored list.
 * Both paths send the player's clan to myItem and the others to LoadItem. Since Key depends on the
 * board type and isTop, both must be set before any load.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroApi.Models.Request;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The clan-war board by league trophy points: the top 50, or the 50 around the player's clan, the player's clan in
/// its own row with the trend of its rank against its league's bounds and its league's icon. Each board is fetched
/// once and then served from the clan manager's cache.
/// </summary>
public sealed class ClanWarRankPanel : UIPanel, IPanelLoad<ClanLeaderBoardType>
{
    public const int TopDialog = 245;
    public const int AroundDialog = 180;
    public const int MaintenanceDialog = 223;
    public const int Limit = 50;

    public Transform? anchor;
    /// <summary>
    /// Holds the rows made by LoadItem, which Clear destroys; myItem is not among them and survives
    /// a change of view.
    /// </summary>
    [NotSceneField] public List<ClanWarRankItemUI> items = [];
    public GameObject? itemUITemplate;
    public ClanWarRankItemUI? myItem;
    public GameObject? loadingPanel;
    public GameObject? maintenancePanel;
    public Label? maintenanceText;
    public bool isTop = true;
    public Label? rankTitle;
    public Image? leagueIcon;
    public Button? rankButton;
    public Button? topButton;
    public Animator? trendingSign;
    [NotSceneField] public ClanLeaderBoardType clanLeaderBoardType;
    [NotSceneField] public string leaderBoardName = "";
    public Button? closeButton;

    static GameManager? Game => GameManager.instance.OrNull();

    static ClanManager? Clans => ClanManager.instance;

    /// <summary>
    /// One cache entry per board type and view: the type's name followed by "True" for the top view
    /// or "False" for the nearby one.
    /// </summary>
    string Key => leaderBoardName + (isTop ? "True" : "False");

    protected override void Awake()
    {
        rankButton?.OnClick.AddListener(OnRank);
        topButton?.OnClick.AddListener(OnTop);
        closeButton?.OnClick.AddListener(Close);
        ModeBuilding.Show(loadingPanel, false);
        Buttons();
        // Checked once, when the panel awakes. The estimated end is converted to the device's
        // local time before it is shown.
        if (Game is { dataConfiguration.isMaintenance: true } game)
        {
            ModeBuilding.Show(maintenancePanel, true);
            ModeBuilding.Set(maintenanceText, game.GetDialog(MaintenanceDialog) + "  "
                + ServerClock.ToDeviceLocal(KestroApi.ApiUtils.StringToTime(game.dataConfiguration.estimatedMaintenanceTime)).ToLongTimeString());
        }
    }

    /// <summary>
    /// Brings both buttons and the title in line with isTop. Interactable is set after SetUsable,
    /// so both buttons stay clickable whichever view is open.
    /// </summary>
    void Buttons()
    {
        ModeBuilding.SetUsable(topButton, isTop);
        ModeBuilding.SetUsable(rankButton, !isTop);
        if (topButton.IsAlive())
        {
            topButton.Interactable = true;
        }
        if (rankButton.IsAlive())
        {
            rankButton.Interactable = true;
        }
        ModeBuilding.Set(rankTitle, Game?.GetDialog(isTop ? TopDialog : AroundDialog) ?? "");
    }

    public void Load(ClanLeaderBoardType type)
    {
        clanLeaderBoardType = type;
        leaderBoardName = type.ToString();
        Clear();
        // Without a ClanManager there is no cache to ask, so the board is requested.
        if (Clans?.IsLeadBoardReload(Key) ?? true)
        {
            LoadNewData();
        }
        else
        {
            LoadCachedData();
        }
    }

    /// <summary>
    /// Passes through the same cache check as Load, so it does not force a new request.
    /// </summary>
    public void ReLoad()
    {
        Clear();
        Load(clanLeaderBoardType);
    }

    public void Clear()
    {
        foreach (var item in items)
        {
            if (item.IsAlive())
            {
                Runtime.Destroy(item.GameObject);
            }
        }
        items.Clear();
    }

    public void LoadNewData()
    {
        ModeBuilding.Show(loadingPanel, true);
        var clanId = Game?.myPlayer.playerClan?.clanID ?? "";
        // A player without a clan has no neighbourhood to show, so the request falls back to the
        // top view with clan id "0". This has to happen before the key is taken, or the top list
        // would be cached under the nearby view.
        if (clanId == "")
        {
            isTop = true;
            clanId = "0";
        }
        // Taken before the request because isTop may change while it is running; the answer is
        // then still stored under the view it was requested for.
        var key = Key;
        KestroEngine.instance?.GetClanLeaderBoard(clanId, ClanField.league_master_trophy_points, isTop ? SelectBoardOption.TopOnly : SelectBoardOption.NearByOnly,
            Limit, Limit, clans =>
            {
                // The panel may have been destroyed before the answer arrives; in that case the
                // answer is neither cached nor drawn.
                if (!GameObject.IsAlive())
                {
                    return;
                }
                ModeBuilding.Show(loadingPanel, false);
                // A null answer is stored and drawn as an empty list.
                Clans?.SetLeaderBoardItems(key, clans ?? []);
                LoadUI(clans ?? []);
            }, _ => Hide(), Hide);
    }

    void Hide()
    {
        if (GameObject.IsAlive())
        {
            ModeBuilding.Show(loadingPanel, false);
        }
    }

    /// <summary>
    /// Draws a freshly fetched board. Only this path updates the trend sign and league icon and
    /// records the player's clan rank; LoadCachedData fills the rows alone.
    /// </summary>
    public void LoadUI(List<Clan> clans)
    {
        var mine = Game?.myPlayer.playerClan?.clanID ?? "";
        foreach (var clan in clans)
        {
            if (clan.id == mine && mine != "")
            {
                myItem?.Load(clan, clanLeaderBoardType);
                // IsHaveLeague has to come first, as currentLeague is used below without a null
                // check.
                if (Clans is { } manager && manager.IsHaveLeague())
                {
                    CheckRankingStatus(clan);
                    if (leagueIcon.IsAlive() && AssetManager.instance?.GetLeagueIcon(ClanWarLeaguePanel.LeagueNumber(manager.currentLeague!.rank)) is { } icon)
                    {
                        leagueIcon.Sprite = icon;
                    }
                    Game?.GetPlayerLeagueInfo()?.AddRankInfo(manager.currentSeason.current_clan_league_id, clan.rank);
                }
                // The player's clan has its own row, so it is left out of the list.
                continue;
            }
            LoadItem(clan);
        }
    }

    public void LoadCachedData()
    {
        var mine = Game?.myPlayer.playerClan?.clanID ?? "";
        foreach (var clan in Clans?.GetLeaderBoardItems(Key) ?? [])
        {
            if (clan.id == mine && mine != "")
            {
                myItem?.Load(clan, clanLeaderBoardType);
                continue;
            }
            LoadItem(clan);
        }
    }

    /// <summary>"Up" within the leagues ranked above, "Down" from the bottom of its own league on, "Idle" between.</summary>
    public static string Trend(int rank, int top, int bottom) => rank <= top ? "Up" : rank >= bottom ? "Down" : "Idle";

    public void CheckRankingStatus(Clan clan)
    {
        if (Clans is not { currentLeague: { } league } clans)
        {
            return;
        }
        // The top bound is tested first and both bounds are inclusive: with bounds 10 and 40, rank
        // 10 plays "Up", 25 "Idle" and 40 "Down".
        var state = Trend(clan.rank, clans.GetRankOfTopClan(league.rank), clans.GetRankOfBottomClan(league.rank));
        // An animator lacking the state is left as it is.
        if (trendingSign.IsAlive() && trendingSign.HasState(state))
        {
            trendingSign.Play(state);
        }
    }

    public void LoadItem(Clan clan)
    {
        if (NewRow<ClanWarRankItemUI>(itemUITemplate, "UI/ClanWarRankItemUI", anchor) is { } row)
        {
            row.GameObject.SetActive(true);
            row.Load(clan, clanLeaderBoardType);
            // Registering the row here is what lets Clear remove it later.
            items.Add(row);
        }
    }

    public void OnRank()
    {
        // Must be set before the calls below, since Buttons reads it directly and Load through
        // Key.
        isTop = false;
        Buttons();
        Clear();
        Load(clanLeaderBoardType);
    }

    public void OnTop()
    {
        isTop = true;
        Buttons();
        Clear();
        Load(clanLeaderBoardType);
    }
}
