/*
 * Fills the list of opponents a clan member can challenge today and closes a match that was left
 * unfinished. Load builds the rows through LoadUI and then, if ClanManager reports a match of the
 * player's still in progress, sends a result for it and waits under a second overlay. The answer
 * replaces the day's matches and the schedules in ClanManager, after which ReloadDefenseMatch
 * refreshes the rows already on screen.
 */
using BattleKit.Platform;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// Today's opposing members, each with the defence an attacker will face, the day's defences out of 4 and a
/// challenge button. Opening it first settles the player's match still in progress as a loss.
/// </summary>
public sealed class ClanWarBattlePanel : UIPanel, IPanelLoad
{
    public Transform? anchor;
    public GameObject? clanWarBattleUITemplate;
    public GameObject? loadingUI;
    public GameObject? loading;
    public Platform.UI.Button? closeButton;
    [NotSceneField] public List<ClanWarBattleUI> clanWarBattleUIs = [];

    static ClanManager? Clans => ClanManager.instance;

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public void Load()
    {
        ModeBuilding.Show(loadingUI, true);
        LoadUI();
        // With no unfinished match, no ClanManager or no engine there is nothing to send, and the
        // rows from LoadUI stand as they are.
        if (Clans is not { } clans || clans.GetMyMatchToday(LeagueMemberMatchStatus.InProgress) is not { } left || KestroEngine.instance is not { } engine)
        {
            return;
        }
        ModeBuilding.Show(loading, true);
        var other = clans.GetOpponentIdInMatch(left);
        // The opponent's id fills both user arguments, and a schedule or clan that can't be found
        // goes out as an empty id.
        engine.UpdateLeagueMemberMatchResult(clans.GetMyLeagueScheduleToday()?.id ?? "", left.id, GameManager.instance?.myPlayer.playerClan?.clanID ?? "",
            clans.GetOpponentClanToDay()?.id ?? "", other, other, "", (matches, schedules) =>
            {
                if (!GameObject.IsAlive())
                {
                    return;
                }
                ModeBuilding.Show(loading, false);
                // Both lists are stored before the refresh below, because the info panel's
                // SetNumberMatch reads today's matches from ClanManager. A null list becomes an
                // empty one, which that panel counts as 0 attacks.
                clans.myLeagueMemberMatchsToday = matches ?? [];
                clans.leagueSchedules = schedules ?? [];
                (UIManager.instance?.clanWarInfoPanel.OrNull() as ClanWarInfoPanel)?.SetNumberMatch();
                ReloadDefenseMatch();
            }, _ => HideLoading(), HideLoading);
    }

    /// <summary>
    /// Serves both the refusal and the time-out; the panel may have been destroyed while the
    /// request was running.
    /// </summary>
    void HideLoading()
    {
        if (GameObject.IsAlive())
        {
            ModeBuilding.Show(loading, false);
        }
    }

    /// <summary>One row per opposing member; the rows of an earlier call go first, so no member shows twice.</summary>
    public void LoadUI()
    {
        foreach (var row in clanWarBattleUIs)
        {
            if (row.IsAlive())
            {
                Runtime.Destroy(row.GameObject);
            }
        }
        clanWarBattleUIs.Clear();
        var members = Clans?.opponentClanMembers ?? [];
        foreach (var member in members)
        {
            if (NewRow<ClanWarBattleUI>(clanWarBattleUITemplate, "UI/ClanWarBattleUI", anchor) is { } row)
            {
                row.GameObject.SetActive(true);
                row.Load(member);
                clanWarBattleUIs.Add(row);
            }
        }
        // With no members the cover is left up, so a later call that does find some is what takes
        // it down here.
        if (members.Count > 0)
        {
            ModeBuilding.Show(loadingUI, false);
        }
    }

    /// <summary>
    /// Updates the counts and buttons in place, without rebuilding the rows or their decks.
    /// </summary>
    public void ReloadDefenseMatch()
    {
        foreach (var row in clanWarBattleUIs)
        {
            if (row.IsAlive())
            {
                row.SetNumberMatch();
                row.CheckChallengeButton();
            }
        }
    }

    public void HideLoadingOverlay() => ModeBuilding.Show(loading, false);
}
