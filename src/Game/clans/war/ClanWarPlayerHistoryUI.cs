/*
 * Shows a single member match with its two players, their clans and the result. Load gathers the
 * data into fields, taking the clans from the match day found by schedule_id and the players from
 * the match itself, then calls LoadUI. LoadUI draws from those fields alone and ends with
 * SetWinObject, which marks the winner.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>One member match of a match day: both players and their clans, the time, the score and the winner's mark.</summary>
public sealed class ClanWarPlayerHistoryUI : Component
{
    public PlayerMatchUserUI? homePlayerMatchUserUI;
    public PlayerMatchUserUI? awayPlayerMatchUserUI;
    public ClanMatchUI? homeClanInfo;
    public ClanMatchUI? awayClanInfo;
    /// <summary>
    /// Read by position: index 0 is the home side's mark, index 1 the away side's.
    /// </summary>
    public List<GameObject?> winIcons = [];
    public Label? time;
    public Label? homePlayerScore;
    public Label? awayPlayerScore;
    [NotSceneField] public LeagueMemberMatch leagueMemberMatch = new();
    [NotSceneField] public Clan? homeClan;
    [NotSceneField] public Clan? awayClan;
    [NotSceneField] public PlayerInfo? homeMemberInfo;
    [NotSceneField] public PlayerInfo? awayMemberInfo;

    public void Load(LeagueMemberMatch match)
    {
        leagueMemberMatch = match;
        // The clans come from the open match-day list; without it the rows show the players alone.
        if ((UIManager.instance?.clanWarHistoryPanel.OrNull() as ClanWarHistoryPanel)?.GetClanWarHistoryUI(match.schedule_id) is { } day)
        {
            homeClan = day.homeClan;
            awayClan = day.awayClan;
        }
        homeMemberInfo = match.HomeMemberInfo<PlayerInfo>();
        awayMemberInfo = match.AwayMemberInfo<PlayerInfo>();
        // Either player may be null; those present are handed to the GameManager before the row is
        // drawn.
        foreach (var info in new[] { homeMemberInfo, awayMemberInfo })
        {
            if (info is not null)
            {
                GameManager.instance?.AddPlayerInfo(info);
            }
        }
        LoadUI();
    }

    /// <summary>
    /// Needs the fields set by Load. A clan that is still null leaves its badge untouched, while
    /// the player widgets are called even with null info.
    /// </summary>
    public void LoadUI()
    {
        homePlayerMatchUserUI?.LoadInfo(homeMemberInfo);
        awayPlayerMatchUserUI?.LoadInfo(awayMemberInfo);
        if (homeClan is not null)
        {
            homeClanInfo?.Load(ClanManager.GetPlayerClanInfo(homeClan));
        }
        if (awayClan is not null)
        {
            awayClanInfo?.Load(ClanManager.GetPlayerClanInfo(awayClan));
        }
        ModeBuilding.Set(time, Utils.instance?.GetFormatTime(leagueMemberMatch.date_timestamp) ?? "");
        var m = leagueMemberMatch;
        // The score is derived from the winner's id: a home win reads 1 to 0, an away win 0 to 1.
        // The test for an empty id keeps a match without a winner from matching a member whose id
        // is empty too; in that case neither branch runs and the labels keep their text.
        if (m.winner_member_id != "" && m.winner_member_id == m.home_member_id)
        {
            ModeBuilding.Set(homePlayerScore, "1");
            ModeBuilding.Set(awayPlayerScore, "0");
        }
        else if (m.winner_member_id != "" && m.winner_member_id == m.away_member_id)
        {
            ModeBuilding.Set(homePlayerScore, "0");
            ModeBuilding.Set(awayPlayerScore, "1");
        }
        SetWinObject();
    }

    /// <summary>
    /// Switches every mark off first, so a row loaded again does not keep the previous winner's
    /// mark. The Count checks allow lists with fewer than two marks.
    /// </summary>
    public void SetWinObject()
    {
        foreach (var icon in winIcons)
        {
            icon?.SetActive(false);
        }
        var m = leagueMemberMatch;
        if (m.winner_member_id == "")
        {
            return;
        }
        if (m.winner_member_id == m.home_member_id && winIcons.Count > 0)
        {
            winIcons[0]?.SetActive(true);
        }
        if (m.winner_member_id == m.away_member_id && winIcons.Count > 1)
        {
            winIcons[1]?.SetActive(true);
        }
    }
}
