/*
 * Walks the ladder's popups as a player does: from the trophy button on the map to the season
 * popup, and from there to the match history or the trophy road. The helpers open and close each
 * level and wait for it to settle, so the tests can click at once. Closing the history or the road
 * brings the season popup back, and that must be closed too before the map button is used again.
 * Results are checked on the tiles and rows, in the live record and in the saved one.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Tests.Modes;
using BattleKit.Tests.Shared;
using Xunit;

namespace BattleKit.Tests.Ladder;

/// <summary>The ladder's match history with its revenge and bonus, and the trophy road, opened from the season popup.</summary>
public sealed class HistoryAndRoadTests : LadderKit
{
    /// <summary>
    /// The popup grows to full size, so the wait runs until its scale passes 0.99; the buttons on
    /// it are clicked after that.
    /// </summary>
    static async Task<TrophyInfoPanel> SeasonPopupAsync(ModesSession s)
    {
        s.ClickOnMap(s.Home.trophyUI!.button!);
        var info = Assert.IsType<TrophyInfoPanel>(UIManager.instance!.trophyInfoPanel);
        await Until(s, () => info.GameObject.ActiveInHierarchy && info.Transform.LocalScale.X > 0.99f, 60);
        return info;
    }

    /// <summary>
    /// The wait ends at exactly the given number of rows, so a history that lists too many or too
    /// few entries never satisfies it.
    /// </summary>
    static async Task<TrophyHistoryPanel> HistoryAsync(ModesSession s, int rows)
    {
        var info = await SeasonPopupAsync(s);
        s.Click(info.history!);
        var panel = Assert.IsType<TrophyHistoryPanel>(UIManager.instance!.trophyHistoryPanel);
        await Until(s, () => panel.loadingPanel is { ActiveSelf: false } && panel.items.Count == rows, 120);
        s.Runner.StepSeconds(0.6f);
        return panel;
    }

    [Fact]
    public async Task The_history_lists_readable_two_sided_matches_newest_first_pays_a_won_defence_once_and_revenges_a_lost_attack()
    {
        await using var s = await PlayerAsync();
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        // Set before the panel opens, so the rows format their times in this zone.
        s.Runner.Clock.TimeZone = ServicesHarness.FarEast;
        var game = s.Game;
        var name = "Season" + game.GetPlayerSeason().seasonId.ToString(CultureInfo.InvariantCulture);
        var me = Me;
        var u2 = await OtherPlayerAsync("u2", "Two", 0, "");
        var u3 = await OtherPlayerAsync("u3", "Three", 0, "");
        var u4 = await OtherPlayerAsync("u4", "Four", 0, "");
        var t0 = new DateTime(2026, 12, 20, 20, 15, 30, DateTimeKind.Utc).Ticks;
        // The three matches lie one hour apart, and the order and flags of their two users decide
        // the row. Me with true before u4 gives the win icon; u2 with true before me gives the
        // bonus; u3 with false before me gives the lose icon and the revenge.
        var attack = Match(t0, (me, true), (u4, false));
        var defended = Match(t0 + TimeSpan.TicksPerHour, (u2, true), (me, false));
        var lost = Match(t0 + 2 * TimeSpan.TicksPerHour, (u3, false), (me, true));
        await WriteHistoryAsync(name, attack.ToJson(), me, u4);
        await WriteHistoryAsync(name, defended.ToJson(), me, u2);
        // A match with one user must be left out. At three hours past t0 it is the newest, so it
        // would take the top row if it were kept.
        await WriteHistoryAsync(name, Match(t0 + 3 * TimeSpan.TicksPerHour, (me, true)).ToJson(), me);
        await WriteHistoryAsync(name, lost.ToJson(), me, u3);
        // Unreadable text must be skipped without losing the other entries: five are written under
        // this season's name and three rows are expected.
        await WriteHistoryAsync(name, "{not a match", me);
        // Another history's entries stay out.
        await WriteHistoryAsync("Saga", Match(t0, (u2, true), (me, true)).ToJson(), me, u2);

        var panel = await HistoryAsync(s, 3);
        // Rows are taken from the anchor's children, which gives the order on screen.
        var rows = panel.anchor!.Children.Select(c => c.GameObject.GetComponent<TrophyHistoryUI>()!).ToList();
        Assert.Equal([lost.timestamp, defended.timestamp, attack.timestamp], rows.Select(r => r.playerMatch!.timestamp));
        // Shown at the device's time (UTC+7): 20:15:30 UTC is 03:15:30 the next day.
        Assert.Equal("03:15:30 21/12/2026", rows[2].timeStamp!.Text);
        Assert.Equal("04:15:30 21/12/2026", rows[1].timeStamp!.Text);
        // The opponent's name can arrive after the row itself, so it is awaited.
        await Until(s, () => rows[1].playerMatchUserUIs[0]!.playerName!.Text == "Two", 120);

        // (a) The player's own attack: no revenge, the result shown, no bonus.
        Assert.False(rows[2].battle!.GameObject.ActiveSelf);
        Assert.True(rows[2].winIcon!.ActiveSelf);
        Assert.False(rows[2].collect!.GameObject.ActiveSelf);

        // (b) u2 attacked and won: the bonus, once; key and coins reach the record in the same save.
        var b = rows[1];
        Assert.False(b.battle!.GameObject.ActiveSelf);
        Assert.True(b.collect!.GameObject.ActiveSelf);
        Assert.False(b.winIcon!.ActiveSelf || b.loseIcon!.ActiveSelf);
        var coins = game.myPlayer.coin;
        s.Click(b.collect);
        Assert.Equal(coins + 20, game.myPlayer.coin);
        var saved = SavedRecord();
        Assert.Equal(coins + 20, saved.coin);
        // The match's timestamp, as text, is the key that marks the bonus as taken. It is looked
        // for in the saved record, so the mark lasts beyond this panel.
        Assert.Contains(defended.timestamp.ToString(CultureInfo.InvariantCulture), saved.playerSaga.timeReceiveds);
        Assert.False(b.collect.Interactable);
        // Calling the handler directly goes round the disabled button and shows that the handler
        // itself refuses a second payment.
        b.OnCollect();
        Assert.Equal(coins + 20, game.myPlayer.coin);

        // Reopened, the bonus shows taken.
        panel.Close();
        // The season popup returns when the history closes. It is awaited and closed in turn,
        // since HistoryAsync starts again from the map.
        await Until(s, () => !panel.IsAlive() && UIManager.instance!.trophyInfoPanel.IsAlive(), 60);
        UIManager.instance!.trophyInfoPanel!.Close();
        await Until(s, () => !UIManager.instance.trophyInfoPanel.IsAlive(), 60);
        panel = await HistoryAsync(s, 3);
        // The earlier rows belonged to the closed panel, so they are collected afresh.
        rows = [.. panel.anchor!.Children.Select(c => c.GameObject.GetComponent<TrophyHistoryUI>()!)];
        Assert.True(rows[1].collect!.GameObject.ActiveSelf);
        Assert.False(rows[1].collect!.Interactable);

        // (c) u3 attacked and lost: the lose icon, and a revenge into the ladder battle against u3.
        var c = rows[0];
        Assert.True(c.loseIcon!.ActiveSelf);
        Assert.True(c.battle!.GameObject.ActiveSelf && c.battle.Interactable);
        s.Click(c.battle);
        Assert.Equal(TrophyType.Prepare_Revenge, game.trophyType);
        Assert.Equal(lost.timestamp, game.playerMatch!.timestamp);
        Assert.Equal(u3, game.opponent.userId);
        // A revenge counts as one of the day's trophy matches, and does so at the click, before
        // the battle scene has loaded.
        Assert.Equal(1, game.GetPlayerSeason().todayTrophyMatch);
        await Until(s, () => s.Session.Scene == "Trophy", 120);
    }

    [Fact]
    public async Task A_history_that_cannot_be_fetched_shows_the_connection_message_and_no_row()
    {
        await using var s = await PlayerAsync();
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        var info = await SeasonPopupAsync(s);
        // The connection is cut after the season popup is up, so the failure falls on the
        // history's own fetch.
        s.Session.Game.Http.Online = false;
        s.Click(info.history!);
        var panel = Assert.IsType<TrophyHistoryPanel>(UIManager.instance!.trophyHistoryPanel);
        // Both conditions are needed: the loading panel must go away on failure too, and the
        // message must be showing.
        await Until(s, () => panel.loadingPanel is { ActiveSelf: false } && UIManager.instance.messagePopup.IsAlive(), 120);
        Assert.Equal(Dialog(282), UIManager.instance.messagePopup!.description!.Text);
        Assert.Empty(panel.items);
    }

    /// <summary>
    /// Reaches the road by way of the season popup, with the same wait for full scale and a short
    /// pause after it, so tiles can be clicked on return.
    /// </summary>
    static async Task<TrophyRewardPanel> RoadAsync(ModesSession s)
    {
        var info = await SeasonPopupAsync(s);
        s.Runner.StepSeconds(0.6f);
        s.Click(info.road!);
        var road = Assert.IsType<TrophyRewardPanel>(UIManager.instance!.trophyRewardPanel);
        await Until(s, () => road.GameObject.ActiveInHierarchy && road.Transform.LocalScale.X > 0.99f, 60);
        s.Runner.StepSeconds(0.6f);
        return road;
    }

    /// <summary>
    /// Leaves the map clear: the season popup comes back once the road is gone, and a second
    /// RoadAsync needs both closed.
    /// </summary>
    static async Task CloseRoadAsync(ModesSession s, TrophyRewardPanel road)
    {
        road.Close();
        await Until(s, () => !road.IsAlive() && UIManager.instance!.trophyInfoPanel.IsAlive(), 60);
        UIManager.instance!.trophyInfoPanel!.Close();
        await Until(s, () => !UIManager.instance.trophyInfoPanel.IsAlive(), 60);
    }

    /// <summary>
    /// Looks a tile up by its reward id, not by its place in the list. Single throws if the id is
    /// missing or appears twice.
    /// </summary>
    static RewardUI Tile(TrophyRewardPanel road, int id) => road.items.Single(t => t.rewardData.realId == id);

    /// <summary>
    /// Copies the steps into plain tuples, which compare by value, so a road can be checked against
    /// one from an earlier panel.
    /// </summary>
    static List<(RewardType, int, int)> Steps(TrophyRewardPanel road) => [.. road.trophyRewards.Select(r => (r.rewardType, r.itemId, r.value))];

    [Fact]
    public async Task The_generated_road_pays_its_first_step_once_keeps_its_draws_and_sells_ten_wins_for_fifty_diamonds()
    {
        await using var s = await PlayerAsync();
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        var game = s.Game;
        var season = game.GetPlayerSeason();
        // No design row for this season: the road is the generated one.
        DataHolder.Trophy(season.seasonId - 1).isAvailable = false;
        // Ten wins are just enough for the first step, and without VIP tile 25 must keep its lock.
        season.trophyWin = 10;
        season.isVip = false;

        var road = await RoadAsync(s);
        Assert.Equal(54, road.trophyRewards.Count);
        Assert.Equal((RewardType.Coin, 300), (road.trophyRewards[0].rewardType, road.trophyRewards[0].value));
        Assert.True(road.vipIcon!.ActiveSelf);
        Assert.True(Tile(road, 0).canCollect);
        Assert.False(Tile(road, 25).canCollect);
        Assert.True(Tile(road, 25).lockIcon!.ActiveSelf);
        var coins = game.myPlayer.coin;
        s.Click(Tile(road, 0));
        await Until(s, () => Tile(road, 0).collected, 60);
        Assert.Equal(coins + 300, game.myPlayer.coin);
        // The step's id is looked for in the saved record under this season, so the reward stays
        // taken after a reload.
        Assert.Contains(0, SavedRecord().playerSeasons.Single(p => p.seasonId == season.seasonId).trophyRewards);
        var first = Steps(road);
        await CloseRoadAsync(s, road);

        // Another draw of the game in between moves nothing.
        for (var i = 0; i < 7; i++)
        {
            s.Runner.Runtime.Random.Range(0, 1000);
        }
        road = await RoadAsync(s);
        // The draws in between have moved the runtime's generator on, so equal steps show that the
        // road does not depend on where that generator stands.
        Assert.Equal(first, Steps(road));
        Assert.True(Tile(road, 0).collected);
        // An item id of -1 stands for a draw that found nothing, so each item step among the first
        // fifty must hold a real item here.
        Assert.True(road.trophyRewards.Take(50).Where(r => r.rewardType == RewardType.Item).All(r => r.itemId >= 0));
        Assert.Equal(road.trophyRewards[4].itemId, road.trophyRewards[14].itemId);
        Assert.Equal(road.trophyRewards[30].itemId, road.trophyRewards[39].itemId);

        // Short of diamonds: notice 85, nothing bought.
        game.myPlayer.diamond = 49;
        s.Click(road.skipButton!);
        Assert.Equal(Dialog(85), Notification());
        Assert.Equal(10, season.trophyWin);
        CloseNotification();
        s.Runner.StepSeconds(0.8f);

        game.myPlayer.diamond = 60;
        // 145 wins plus ten make 155, which falls between two steps: the one at 150 is open and
        // the one at 160 is not. The 60 diamonds leave 10.
        season.trophyWin = 145;
        s.Click(road.skipButton!);
        var confirm = KestroManager.instance!.confirmationPopup!;
        Assert.Equal(Dialog(225), confirm.description!.Text);
        s.Click(confirm.okButton!);
        // The panel is fetched again after the purchase, so the checks below read the road that is
        // now open.
        road = Assert.IsType<TrophyRewardPanel>(UIManager.instance!.trophyRewardPanel);
        Assert.Equal(155, season.trophyWin);
        Assert.Equal(10, game.myPlayer.diamond);
        Assert.True(season.isSkip);
        Assert.False(string.IsNullOrEmpty(season.lastSkip));
        Assert.Equal("155", road.trophy!.Text);
        // The bar runs to 250 wins, so 155 fills 0.62 of it, compared to three decimals.
        Assert.Equal(155f / 250, road.progress!.FillAmount, 3);
        foreach (var step in road.trophyRewards.Where(r => !r.isVip && !r.isFinal))
        {
            // Step 0 has its wins but was collected earlier in the test, so it is the one reached
            // step that must not be collectable.
            Assert.Equal(step.requireTrophy <= 150 && step.rewardId != 0, Tile(road, step.rewardId).canCollect);
        }
    }

    [Fact]
    public async Task A_step_whose_draw_finds_no_item_shows_none_and_cannot_be_collected()
    {
        await using var s = await PlayerAsync();
        // Current in this method, so it flows through every await below.
        s.Runner.Runtime.MakeCurrent();
        var game = s.Game;
        var season = game.GetPlayerSeason();
        DataHolder.Trophy(season.seasonId - 1).isAvailable = false;
        // With all common tokens switched off, the draw for step 3 has nothing to choose from.
        // This must happen before the road is opened, because the steps are read from that panel.
        foreach (var item in DataHolder.Items()!.items.Where(i => i.itemType == ItemType.Token && i.rareType == RareType.Common))
        {
            item.isAvailable = false;
        }
        // 100 wins are enough for steps 3 and 4, so a blocked step 3 is due to its missing item
        // and not to a lack of wins.
        season.trophyWin = 100;
        // The sum of all item numbers also catches a reward added to a stack the player already
        // holds, which a count of entries would miss.
        var items = game.myPlayer.playerItems.Sum(i => i.number);

        var road = await RoadAsync(s);
        Assert.Equal(-1, road.trophyRewards[3].itemId);
        var tile = Tile(road, 3);
        Assert.False(tile.canCollect);
        Assert.False(tile.rewardIcon!.GameObject.ActiveSelf);
        // The tile is clicked although it cannot be collected: the click must add no item, store
        // no negative id and leave step 3 unrecorded.
        s.Click(tile);
        s.Runner.StepSeconds(1);
        Assert.DoesNotContain(game.myPlayer.playerItems, i => i.itemId < 0);
        Assert.Equal(items, game.myPlayer.playerItems.Sum(i => i.number));
        Assert.DoesNotContain(3, season.trophyRewards);
        // The steps after it still draw as before.
        Assert.True(Tile(road, 4).canCollect);
    }
}
