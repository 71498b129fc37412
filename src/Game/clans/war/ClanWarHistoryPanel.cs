/*
 * Lists clan war results in one of two forms under the same anchor. LoadClanSchedule adds a row
 * for each match day held in ClanManager, while LoadPlayerHistory adds the member matches of a
 * single day, from ClanManager's kept matches if present and otherwise from a request. The second
 * form covers the panel and hides the old rows first, and takes the cover off once the rows are
 * built or the request fails.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>
/// The clan war's history: the match days of the clan's group (today's first, live), or, opened for one match day,
/// its member matches.
/// </summary>
public sealed class ClanWarHistoryPanel : UIPanel, IClanWarHistoryLoad
{
    public Transform? anchor;
    public GameObject? clanWarHistoryUITemplate;
    public GameObject? clanWarPlayerHistoryUITemplate;
    [NotSceneField] public List<ClanWarHistoryUI> clanWarHistoryUIs = [];
    [NotSceneField] public ClanWarPanelType clanWarPanelType;
    public GameObject? loadingPanel;
    [NotSceneField] public string leagueScheduleId = "";
    public Button? closeButton;
    [NotSceneField] public List<ClanWarPlayerHistoryUI> playerRows = [];

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public void LoadClanSchedule(ClanWarPanelType type)
    {
        clanWarPanelType = type;
        if (ClanManager.instance is not { } clans)
        {
            return;
        }
        // Without a clan this is empty.
        var mine = GameManager.instance?.myPlayer.playerClan?.clanID ?? "";
        foreach (var schedule in clans.leagueSchedules)
        {
            if (NewRow<ClanWarHistoryUI>(clanWarHistoryUITemplate, "UI/ClanWarHistoryUI", anchor) is not { } row)
            {
                continue;
            }
            if (ClanWarHistoryUI.IsToday(schedule.match_day_stamp) && (schedule.home_clan_id == mine || schedule.away_clan_id == mine))
            {
                // Moves the player's own match of today to the top on screen only;
                // clanWarHistoryUIs keeps the order of the schedules.
                row.Transform.SetSiblingIndex(0);
            }
            row.GameObject.SetActive(true);
            row.Load(schedule);
            clanWarHistoryUIs.Add(row);
        }
    }

    public void LoadPlayerHistory(string leagueScheduleId)
    {
        this.leagueScheduleId = leagueScheduleId;
        ModeBuilding.Show(loadingPanel, true);
        // Hiding comes before any row is added, since ClearUI hides whatever is under the anchor
        // at that moment and would catch the new rows too.
        ClearUI();
        if (ClanManager.instance is not { } clans)
        {
            return;
        }
        // Matches already kept for this schedule are shown at once, with no request.
        if (clans.leagueGroupMemberMatchs.TryGetValue(leagueScheduleId, out var kept))
        {
            LoadItem(kept);
            ModeBuilding.Show(loadingPanel, false);
            return;
        }
        clans.GetLeagueMemberMatch(leagueScheduleId, matches =>
        {
            // The answer may arrive after the panel has been destroyed, when there is no anchor
            // left to fill.
            if (GameObject.IsAlive())
            {
                LoadItem(matches);
                ModeBuilding.Show(loadingPanel, false);
            }
        }, _ => HideCover(), HideCover);
    }

    /// <summary>
    /// Shared by refusal and time-out: the cover goes and the list stays without rows.
    /// </summary>
    void HideCover()
    {
        if (GameObject.IsAlive())
        {
            ModeBuilding.Show(loadingPanel, false);
        }
    }

    public void LoadItem(List<LeagueMemberMatch> matches)
    {
        foreach (var match in matches)
        {
            LoadClanWarPlayerHistoryUI(match);
        }
    }

    /// <summary>
    /// Adds a single row, so LoadItem can be called with any number of matches; when no row can be
    /// made, that match is passed over.
    /// </summary>
    public void LoadClanWarPlayerHistoryUI(LeagueMemberMatch match)
    {
        if (NewRow<ClanWarPlayerHistoryUI>(clanWarPlayerHistoryUITemplate, "UI/ClanWarPlayerHistoryUI", anchor) is { } row)
        {
            row.GameObject.SetActive(true);
            row.Load(match);
            playerRows.Add(row);
        }
    }

    /// <summary>
    /// Switches the children off instead of destroying them, so the row lists still refer to live
    /// objects afterwards. Day rows under the anchor are hidden as well as member rows.
    /// </summary>
    public void ClearUI()
    {
        if (!anchor.IsAlive())
        {
            return;
        }
        for (var i = 0; i < anchor.ChildCount; i++)
        {
            anchor.GetChild(i).GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Destroyed rows are skipped before their schedule is read; the result is null when no row has
    /// the id.
    /// </summary>
    public ClanWarHistoryUI? GetClanWarHistoryUI(string id) => clanWarHistoryUIs.FirstOrDefault(r => r.IsAlive() && r.leagueSchedule.id == id);
}
