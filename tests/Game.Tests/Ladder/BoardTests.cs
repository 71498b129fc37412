/*
 * Opens the rank panel through UIManager and compares what it shows with the leaderboard reads the
 * backend recorded. OpenAsync and CloseAsync bracket each visit, so a test starts its next board
 * with the earlier panel gone and no popup in front. The request log is reset once per test, after
 * login, and the later counts and lists build up from there. Time moves by stepping the runner,
 * which is how the cache period is crossed without waiting for it.
 */
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Modes;
using Xunit;

namespace BattleKit.Tests.Ladder;

/// <summary>The player leaderboards as the backend receives their reads: the cache period, the event boards by name and by object.</summary>
public sealed class BoardTests : LadderKit
{
    /// <summary>
    /// Returns once the loading panel is hidden and the rank panel is active, then steps 0.6 s
    /// more. Callers can therefore read rows and requests straight away.
    /// </summary>
    static async Task<RankPanel> OpenAsync(ModesSession s, LeaderBoardType type, int id)
    {
        UIManager.instance!.OnRankPanel(type, id);
        var panel = (RankPanel)UIManager.instance.rankPanel!;
        await Until(s, () => panel.loadingPanel is { ActiveSelf: false } && panel.GameObject.ActiveInHierarchy, 120);
        s.Runner.StepSeconds(0.6f);
        return panel;
    }

    /// <summary>
    /// Closing a board can leave another popup showing, so after the panel is gone the active
    /// popups are closed as well and a second is stepped before the next board.
    /// </summary>
    static async Task CloseAsync(ModesSession s, RankPanel panel)
    {
        panel.Close();
        await Until(s, () => !panel.IsAlive(), 60);
        foreach (var p in s.Runner.Runtime.FindObjectsOfType<UIPanel>().Where(p => p.kind == PanelKind.Popup && p.GameObject.ActiveInHierarchy))
        {
            p.Close();
        }
        s.Runner.StepSeconds(1);
    }

    [Fact]
    public async Task A_board_read_again_within_two_minutes_of_play_comes_from_the_cache_and_afterwards_from_the_backend()
    {
        await using var s = await PlayerAsync();
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        var board = s.Game.SeasonBoardName();
        var season = s.Game.dataConfiguration.seasonId;
        // Reads made while logging in would spoil the exact counts below, so the log starts empty
        // here.
        await ServerRequests.ResetAsync(Url);
        var panel = await OpenAsync(s, LeaderBoardType.Trophy, season);
        Assert.Equal("SelectOption=TopOnly TopLimit=50 NearByLimit=50", Assert.Single(await BoardReadsAsync(board)).args);
        Assert.False(panel.guidePanel!.ActiveSelf);
        await CloseAsync(s, panel);

        // 30 s plus the opening and closing steps stay inside the 120 s period, so the second
        // visit adds no read. The further 95 s bring the total to at least 125 s.
        s.Runner.StepSeconds(30);
        panel = await OpenAsync(s, LeaderBoardType.Trophy, season);
        Assert.Single(await BoardReadsAsync(board));
        // The cached answer still fills the player's own row, not just the list.
        Assert.Equal(Me, panel.myItem!.leaderBoardItem!.user_id);
        await CloseAsync(s, panel);

        // Past 120 s of play time every reload flag is cleared: the board is read again.
        s.Runner.StepSeconds(95);
        panel = await OpenAsync(s, LeaderBoardType.Trophy, season);
        // The read may reach the log after the panel is ready, so the count is awaited here.
        await Until(s, async () => (await BoardReadsAsync(board)).Count == 2, 60);
        await CloseAsync(s, panel);
    }

    [Fact]
    public async Task Event_boards_below_seven_are_read_by_name_and_answered_empty_higher_ones_by_event_object_and_the_guide_shows_on_endless_and_saga_only()
    {
        await using var s = await PlayerAsync();
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        await ServerRequests.ResetAsync(Url);

        var panel = await OpenAsync(s, LeaderBoardType.Event, 3);
        // Number 3 is below seven, so the board is read under the plain name Event3. The empty
        // answer gives no rows and no error message.
        Assert.Single(await BoardReadsAsync("Event3"));
        Assert.Empty(panel.items);
        Assert.False(UIManager.instance!.messagePopup.IsAlive());
        Assert.False(panel.guidePanel!.ActiveSelf);
        // A Team event's board reopens nothing when it closes.
        s.Game.GetPlayerEvent(3).gameEventType = GameEventType.Team;
        // Closed by hand, because CloseAsync would itself close the popups whose absence is
        // checked next.
        panel.Close();
        await Until(s, () => !panel.IsAlive(), 60);
        Assert.DoesNotContain(s.Runner.Runtime.FindObjectsOfType<UIPanel>(), p => p.GameObject.ActiveInHierarchy && p.kind == PanelKind.Popup);
        Assert.False(UIManager.instance.eventPanel is { } events && events.IsAlive() && events.GameObject.ActiveSelf);

        panel = await OpenAsync(s, LeaderBoardType.Event, 7);
        var reads = (await ServerRequests.OperationsAsync(Url, "GetLeaderBoard", Me)).Select(r => r.detail).ToList();
        // The log was not reset between the two visits, so both reads appear in order: the plain
        // name for 3, then the event object's data name for 7.
        Assert.Equal(["Event3", s.Game.NewEventObject(s.Game.GetPlayerEvent(7)).GetDataName()], reads);
        Assert.StartsWith("EventObject_", reads[1]);
        Assert.False(panel.guidePanel!.ActiveSelf);
        await CloseAsync(s, panel);

        foreach (var (type, guide) in new[] { (LeaderBoardType.Endless, true), (LeaderBoardType.Saga, true), (LeaderBoardType.Dragon, false) })
        {
            // These types are opened with -1 where the others pass a season or event number.
            panel = await OpenAsync(s, type, -1);
            Assert.Equal(guide, panel.guidePanel!.ActiveSelf);
            await CloseAsync(s, panel);
        }
    }
}
