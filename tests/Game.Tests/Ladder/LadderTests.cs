/*
 * Walks a player through the season ladder by taps and frame steps, then checks the panels, the
 * live season record, the saved record and the backend's store against each other. A test first
 * gets its session from PlayerAsync and makes that runtime current, then seeds rivals where it
 * needs them, before the list that should show them is opened. SeasonPopupAsync opens the popup
 * from the map and OpponentsAsync goes through it to the list. Panels load over several frames, so
 * a check on loaded content follows a bounded wait with Until.
 */
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Modes;
using Xunit;

namespace BattleKit.Tests.Ladder;

/// <summary>
/// The ladder from home against the backend on loopback: the opponent list and its attack, the empty boards of a
/// fresh backend, the season window on the server's clock and the rank chest.
/// </summary>
public sealed class LadderTests : LadderKit
{
    /// <summary>
    /// The cast gives null when the slot holds another panel type, so a caller that adds "!" fails
    /// at its first use of the panel and not here.
    /// </summary>
    static T? Slot<T>(Func<UIManager, UIPanel?> slot) where T : UIPanel => slot(UIManager.instance!).OrNull() as T;

    /// <summary>
    /// Opens the season popup by tapping the ladder on the map, so home must be showing with no
    /// popup left over it.
    /// </summary>
    async Task<TrophyInfoPanel> SeasonPopupAsync(ModesSession s)
    {
        s.ClickOnMap(s.Home.trophyUI!.button!);
        var info = Assert.IsType<TrophyInfoPanel>(UIManager.instance!.trophyInfoPanel);
        // Being active is not enough: the popup still grows, so the wait runs until its scale
        // passes 0.99 and then 0.6 s more before a caller taps its buttons.
        await Until(s, () => info.GameObject.ActiveInHierarchy && info.Transform.LocalScale.X > 0.99f, 60);
        s.Runner.StepSeconds(0.6f);
        return info;
    }

    /// <summary>
    /// Takes the exact number of rows to wait for, the player's own entry not counted. A wrong
    /// number ends in a timeout rather than a failed assert.
    /// </summary>
    async Task<TrophyPanel> OpponentsAsync(ModesSession s, int rows)
    {
        var info = await SeasonPopupAsync(s);
        s.Click(info.battle!);
        var list = Slot<TrophyPanel>(u => u.trophyPanel)!;
        // With rows = 0 the count matches from the first frame, so the loading panel going off is
        // what shows that the answer has arrived.
        await Until(s, () => list.items.Count == rows && list.loadingPannel is { ActiveSelf: false }, 120);
        s.Runner.StepSeconds(0.6f);
        return list;
    }

    [Fact]
    public async Task The_list_asks_the_season_board_near_by_and_an_attack_at_the_tenth_match_loads_the_trophy_scene_against_the_row()
    {
        await using var s = await PlayerAsync();
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        var game = s.Game;
        var season = game.dataConfiguration.seasonId;
        var board = "Trophy" + season;
        Assert.Equal(board, game.SeasonBoardName());
        // Both rivals are on the board, but u8 has just a player record, which is why one row is
        // awaited below and not two.
        var u7 = await OtherPlayerAsync("u7", "u7", 640, board);
        await OtherPlayerAsync("u8", "Nobody", 500, board, profile: false);
        // Clears the requests logged so far, so the single board read asserted below is the one
        // made by opening the list.
        await ServerRequests.ResetAsync(Url);

        var list = await OpponentsAsync(s, 1);
        var read = Assert.Single(await BoardReadsAsync(board));
        Assert.Equal("SelectOption=NearByOnly TopLimit=50 NearByLimit=50", read.args);
        // The entry without a profile makes no row.
        var row = Assert.Single(list.items);
        Assert.Equal(u7, row.leaderBoardItem!.user_id);
        Assert.Equal("640", row.score!.Text);

        // At ten matches a player without VIP pays or watches; at the cap everyone is refused.
        var record = game.GetPlayerSeason();
        // The counter is set on the live season record, which the row consults at the tap; no
        // matches need to be played.
        record.todayTrophyMatch = 10;
        s.Click(row.battleButton!);
        Assert.True(UIManager.instance!.battleConfirmPopup.IsAlive());
        UIManager.instance.battleConfirmPopup!.Close();
        await Until(s, () => !UIManager.instance.battleConfirmPopup.IsAlive(), 60);
        // At 50 the refusal must not depend on VIP. The notification is closed on each pass, so
        // the second pass cannot read the text left by the first.
        foreach (var vip in new[] { false, true })
        {
            record.isVip = vip;
            record.todayTrophyMatch = 50;
            s.Click(row.battleButton!);
            Assert.Equal(Dialog(324), Notification());
            Assert.False(UIManager.instance.battleConfirmPopup.IsAlive());
            CloseNotification();
            s.Runner.StepSeconds(0.8f);
        }
        // Nine matches without VIP is the last count that starts directly: this attack makes it
        // 10, where the confirm popup came up above.
        record.isVip = false;
        record.todayTrophyMatch = 9;

        s.Click(row.battleButton!);
        // A second start from the row (a tap, or a paid entry) does nothing.
        row.StartBattle();
        Assert.Equal(10, game.GetPlayerSeason().todayTrophyMatch);
        // Reads the count back from the row the engine holds for syncing, which proves that it was
        // saved and not just raised in memory.
        Assert.Equal(10, SavedRecord().playerSeasons.Single(p => p.seasonId == season).todayTrophyMatch);
        Assert.Equal(TrophyType.Prepare_Attack, game.trophyType);
        Assert.Equal(u7, game.opponent.userId);
        Assert.Equal(640, game.opponentTropy);
        // The attack marks both cached views of the board for reload, the top one ("True") and the
        // near-by one ("False").
        Assert.True(game.IsLeadBoardReload(board + "True"));
        Assert.True(game.IsLeadBoardReload(board + "False"));
        await Until(s, () => s.Session.Scene == "Trophy", 120);
    }

    [Fact]
    public async Task On_a_fresh_backend_the_opponent_and_saga_lists_are_empty_the_saga_join_is_sent_and_the_rank_board_holds_the_own_row()
    {
        await using var s = await PlayerAsync(arena: 6);
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        var game = s.Game;
        var list = await OpponentsAsync(s, 0);
        Assert.Empty(list.items);
        Assert.False(list.loadingPannel!.ActiveSelf);
        Assert.False(UIManager.instance!.messagePopup.IsAlive());
        Assert.Null(Notification());
        list.Close();
        // Closing the list brings the season popup back, so that one has to be closed as well
        // before the saga panel is opened.
        await Until(s, () => !list.IsAlive() && UIManager.instance.trophyInfoPanel.IsAlive(), 60);
        UIManager.instance.trophyInfoPanel!.Close();
        await Until(s, () => !UIManager.instance.trophyInfoPanel.IsAlive(), 60);

        // The saga: no row, and the player joins with the weighted sum of his saga levels.
        game.myPlayer.playerSaga.level = [3, 1, 0, 0];
        UIManager.instance.OnSagaBattlePanel();
        var saga = Slot<SagaBattlePanel>(u => u.sagaBattlePanel)!;
        // The join is checked in the backend's store, since the panel can finish loading before
        // the score has been written.
        await Until(s, async () => saga.loadingPannel is { ActiveSelf: false } && await ScoreAsync(Me, "Saga") == 5, 120);
        Assert.Empty(saga.items);
        Assert.False(saga.isJoined);
        Assert.False(UIManager.instance.messagePopup.IsAlive());
        UIManager.instance.UnLoad();
        s.Runner.StepSeconds(1);

        // The season board holds the player alone, on his own row.
        UIManager.instance.OnRankPanel(LeaderBoardType.Trophy, game.dataConfiguration.seasonId);
        var rank = Slot<RankPanel>(u => u.rankPanel)!;
        await Until(s, () => rank.loadingPanel is { ActiveSelf: false } && rank.myItem!.leaderBoardItem is not null, 120);
        Assert.Empty(rank.items);
        Assert.Equal(Me, rank.myItem!.leaderBoardItem!.user_id);
    }

    [Fact]
    public async Task On_the_server_clock_the_season_popup_is_off_before_the_start_and_only_its_ranking_is_usable_after_the_end()
    {
        await using var s = await PlayerAsync();
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        var config = s.Game.dataConfiguration;
        var start = KestroApi.ApiUtils.StringToTime(config.startSeason);
        var end = KestroApi.ApiUtils.StringToTime(config.endSeason);

        // The clock is moved before the popup is opened, so the popup is built with the new time.
        await MoveServerClockAsync(s, start.AddDays(-1));
        var info = await SeasonPopupAsync(s);
        Assert.Equal(Dialog(212), info.unlock!.Text);
        Assert.True(info.unlock.GameObject.ActiveSelf);
        Assert.All(new[] { info.battle!, info.history!, info.ranking!, info.defense! }, b => Assert.False(b.Interactable));
        info.Close();
        await Until(s, () => !info.IsAlive(), 60);

        await MoveServerClockAsync(s, end.AddHours(2));
        s.Game.GetPlayerSeason().trophyWin = 199;
        info = await SeasonPopupAsync(s);
        Assert.Equal(Dialog(191), info.unlock!.Text);
        Assert.Equal(Dialog(191), info.remainTime!.Text);
        Assert.All(new[] { info.battle!, info.history!, info.defense! }, b => Assert.False(b.Interactable));
        Assert.True(info.ranking!.Interactable);
        // The bar is not simply wins out of 200: 199 / 200 would be 0.995, while 0.9 is expected
        // here and 200 wins fill it below.
        Assert.Equal(0.9f, info.progress!.FillAmount, 3);
        info.Close();
        await Until(s, () => !info.IsAlive(), 60);

        s.Game.GetPlayerSeason().trophyWin = 200;
        info = await SeasonPopupAsync(s);
        Assert.Equal(1f, info.progress!.FillAmount);
    }

    /// <summary>
    /// The two doors are the player's own row in the opponent list and his own row on the rank
    /// board. Each case collects through one and then tries the other, which must not add a second
    /// chest.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_rank_chest_is_paid_once_through_either_door_and_the_other_then_shows_it_collected(bool listFirst)
    {
        await using var s = await PlayerAsync();
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        var game = s.Game;
        var board = game.SeasonBoardName();
        // Scores run from 999 down to 994, so the player's 500 puts him at rank 7, in the band of
        // ranks 4 to 10 that earns chest 6.
        for (var i = 1; i <= 6; i++)
        {
            await OtherPlayerAsync("top" + i, "Top " + i, 1000 - i, board);
        }
        await SetScoreAsync(Me, board, 500);
        // The opponent list leaves out entries without a public profile, so his own row needs this
        // one to be filled.
        await MyProfileAsync();

        // The list is opened before the season ends, and stays open while the server's clock passes the end.
        var list = await OpponentsAsync(s, 6);
        var mine = list.myItem!;
        Assert.Equal(7, mine.leaderBoardItem!.rank);
        Assert.False(mine.glow!.ActiveSelf);
        await MoveServerClockAsync(s, KestroApi.ApiUtils.StringToTime(game.dataConfiguration.endSeason).AddHours(1));
        // Taken before either door is used; the later checks compare with this count plus one.
        var chests = game.myPlayer.playerChests.Count;

        async Task<RankUI> RankRowAsync()
        {
            UIManager.instance!.OnRankPanel(LeaderBoardType.Trophy, game.dataConfiguration.seasonId);
            var rank = Slot<RankPanel>(u => u.rankPanel)!;
            await Until(s, () => rank.loadingPanel is { ActiveSelf: false } && rank.myItem!.leaderBoardItem is not null, 120);
            s.Runner.StepSeconds(0.6f);
            return rank.myItem!;
        }

        // Payment must show in three places: the live season record, the saved one, and exactly
        // one more chest, the last in the list, with id 6.
        void Paid()
        {
            Assert.True(game.GetPlayerSeason().isRewarded);
            Assert.True(SavedRecord().playerSeasons.Single(p => p.seasonId == game.dataConfiguration.seasonId).isRewarded);
            Assert.Equal(chests + 1, game.myPlayer.playerChests.Count);
            Assert.Equal(6, game.myPlayer.playerChests[^1].chestId);
        }

        // Collecting again from the list row must open the chest's info popup and leave the chest
        // count alone.
        async Task ChestInfoOnlyAsync()
        {
            // Removes the opening panel a payout may have left on screen; with none there the loop
            // does nothing.
            foreach (var opening in s.Runner.Runtime.FindObjectsOfType<ChestOpeningPanel>())
            {
                s.Runner.Runtime.Destroy(opening.GameObject);
            }
            s.Runner.StepSeconds(0.6f);
            mine.OnCollect();
            Assert.True(UIManager.instance!.chestInfoPanel.IsAlive());
            Assert.Equal(chests + 1, game.myPlayer.playerChests.Count);
            UIManager.instance.chestInfoPanel!.Close();
            await Until(s, () => !UIManager.instance.chestInfoPanel.IsAlive(), 60);
        }

        if (listFirst)
        {
            mine.OnCollect();
            Paid();
            Assert.NotNull(s.Runner.Runtime.FindObjectsOfType<ChestOpeningPanel>().FirstOrDefault());
            // The button is off after payment, so the next check calls OnCollect directly to show
            // that the method itself does not pay twice.
            Assert.False(mine.collectButton!.Interactable);
            await ChestInfoOnlyAsync();
            var row = await RankRowAsync();
            Assert.True(row.rewardUI!.collected);
            // On a collected row this call must not pay: the count stays at the one added chest.
            row.rewardUI.OnInfo();
            Assert.Equal(chests + 1, game.myPlayer.playerChests.Count);
        }
        else
        {
            var row = await RankRowAsync();
            Assert.True(row.rewardUI!.canCollect);
            row.rewardUI.OnInfo();
            // Collecting from the rank board is not finished when OnInfo returns, so Paid waits
            // for the row to show it.
            await Until(s, () => row.rewardUI.collected, 60);
            Paid();
            Assert.True(row.rewardUI.collected);
            // The list row was filled before this payment, yet it must now treat the chest as
            // taken.
            await ChestInfoOnlyAsync();
        }
    }
}
