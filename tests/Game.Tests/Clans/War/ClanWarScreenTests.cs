/*
 * Tests four clan-war screens, each on its own world with one session. A test writes decks,
 * league, season or schedules into the managers, opens a panel with OpenAsync, checks what it
 * shows, and closes it with CloseAsync before opening the same slot again. Panels are laid out
 * from the state present when they open, so fixtures are written first and changes are followed by
 * a reopening or another Load. Input goes through real clicks and wheel turns where the player's
 * action matters, and through direct calls elsewhere.
 */
using BattleKit.Platform;
using BattleKit.Tests.Session;
using Kestro.Models.Game;
using Xunit;

namespace BattleKit.Tests.Clans.War;

/// <summary>
/// The clan-war screens of a shipped game, opened through the panel manager, on season state written into the real
/// clan manager as a client fixture (the backend has one league of rank 1; these screens read ranks 5 to 10 and
/// several leagues): the deck picker, the reward track, the board's chests and trends, the history's days.
/// </summary>
public sealed class ClanWarScreenTests
{
    static T In<T>(FirstSession s, Func<T> f) => ClanPlayers.In(s, f);

    /// <summary>
    /// Runs the open action, then steps until the slot holds a live panel of the wanted type; a
    /// panel of another type keeps it waiting. The returned panel is of use only until it is
    /// closed, so callers take the new one after each reopening.
    /// </summary>
    static async Task<TPanel> OpenAsync<TPanel>(ClanWarWorld world, FirstSession s, Action<UIManager> open, Func<UIManager, UIPanel?> slot) where TPanel : UIPanel
    {
        ClanPlayers.In(s, () => open(UIManager.instance!));
        await world.Players.StepUntilAsync(() => In(s, () => slot(UIManager.instance!).OrNull()) is TPanel);
        await world.Players.StepForAsync(15);
        return (TPanel)In(s, () => slot(UIManager.instance!)!);
    }

    /// <summary>
    /// Does nothing to an empty slot. The wait for the old panel to go is needed before reopening,
    /// because OpenAsync would otherwise accept the old panel as the new one.
    /// </summary>
    static async Task CloseAsync(ClanWarWorld world, FirstSession s, Func<UIManager, UIPanel?> slot)
    {
        ClanPlayers.In(s, () => slot(UIManager.instance!).OrNull()?.Close());
        await world.Players.StepUntilAsync(() => !In(s, () => slot(UIManager.instance!).IsAlive()));
    }

    /// <summary>
    /// A tile of the picker tapped, then its select button, as a player adds (or, on a chosen tile, removes) a card;
    /// the list is wheeled down until the tile is in view.
    /// </summary>
    static async Task SelectAsync(ClanWarWorld world, FirstSession s, ClanWarSelectCardPanel panel, TradeSelectCardUI tile)
    {
        var hits = In(s, () => s.Runner.Runtime.HitTester!);
        // PointOf gives null while no point of the tile can be hit, so a tile already in view
        // skips the wheeling.
        for (var i = 0; In(s, () => hits.PointOf(tile.GameObject)) is null; i++)
        {
            // Bounds the loop, so a tile that cannot be reached fails the test after 60 turns and
            // does not hang it.
            Assert.True(i < 60, "the tile never came into view");
            // The pointer is put over the first tile that can be hit, so that the wheel turn lands
            // on the list. First throws if no tile is in view.
            var over = In(s, () => hits.PointOf(panel.clanWarSelectCardUIs.First(t => hits.PointOf(t.GameObject) is not null).GameObject))!.Value;
            s.Runner.PointerMove(over);
            s.Runner.Wheel(-1);
            await world.Players.StepForAsync(4);
        }
        s.Click(tile.GameObject);
        await world.Players.StepForAsync(4);
        // The first tap only brings up the tile's button. The deck changes with the second click,
        // on that button.
        Assert.True(tile.selectAction is { GameObject.ActiveInHierarchy: true }, "the tile shows no select button");
        s.Click(tile.selectAction!.GameObject);
        await world.Players.StepForAsync(4);
    }

    /// <summary>
    /// Takes unit cards in ascending id order. It returns fewer than asked if the data runs short,
    /// which is why the caller checks the count.
    /// </summary>
    static List<int> UnitCards(int count) =>
        [.. Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).Where(i => DataHolder.Card(i).cardType == CardType.Unit).Take(count)];

    /// <summary>
    /// Three whole decks are 3 x 8 = 24 cards, so owning 24 or 23 cards puts the player on either
    /// side of the sharing rule. The later stages use the same session and build on the decks left
    /// by the earlier ones.
    /// </summary>
    [Fact]
    public async Task The_deck_picker_shares_cards_only_below_three_whole_decks_refuses_a_ninth_and_empties_an_incomplete_deck_on_closing()
    {
        await using var world = await ClanWarWorld.StartAsync(1);
        var s = world.Sessions[0];
        var game = In(s, () => GameManager.instance!);
        var units = In(s, () => UnitCards(24));
        Assert.Equal(24, units.Count);
        ClanPlayers.In(s, () =>
        {
            game.myPlayer.playerCards = [.. units.Select(id => new PlayerCard { cardId = id, level = 1, number = 1 })];
            game.myPlayer.attackCardDecks = [new PlayerDeck(0) { cards = [.. units.Take(8)] }];
        });
        Func<UIManager, UIPanel?> picker = m => m.clanWarSelectCardPanel;
        var panel = await OpenAsync<ClanWarSelectCardPanel>(world, s, m => m.OnClanWarSelectCardPanel(1, CardFrameType.Card), picker);
        // 24 owned less the 8 in deck 0 leaves 16 for deck 1.
        Assert.Equal(16, panel.clanWarSelectCardUIs.Count(t => t.cardFrameType == CardFrameType.Card));
        Assert.DoesNotContain(panel.clanWarSelectCardUIs, t => units.Take(8).Contains(t.cardID));
        await CloseAsync(world, s, picker);
        // Index 23 is the last card and not in deck 0, which holds the first eight. With 23 cards
        // three whole decks are impossible, so the picker offers all 23, deck 0's included.
        ClanPlayers.In(s, () => game.myPlayer.playerCards.RemoveAt(23));
        panel = await OpenAsync<ClanWarSelectCardPanel>(world, s, m => m.OnClanWarSelectCardPanel(1, CardFrameType.Card), picker);
        Assert.Equal(23, panel.clanWarSelectCardUIs.Count(t => t.cardFrameType == CardFrameType.Card));

        // Eight taken by tapping their select buttons, a ninth refused; closing with five empties the deck.
        var tiles = panel.clanWarSelectCardUIs.Where(t => t.cardFrameType == CardFrameType.Card).ToList();
        foreach (var tile in tiles.Take(9))
        {
            await SelectAsync(world, s, panel, tile);
        }
        // The same deck object is read again after the removals and after closing, so the later
        // checks follow one deck through all its changes.
        var deck1 = In(s, () => game.GetPlayerClanWarAttackCardDeck(1));
        Assert.Equal(8, deck1.cards.Count);
        Assert.DoesNotContain(tiles[8].cardID, deck1.cards);
        Assert.True(panel.selectButtons[0]!.Interactable);
        // Tapping a chosen tile's button again takes the card out: 8 - 3 = 5.
        foreach (var tile in tiles.Take(3))
        {
            await SelectAsync(world, s, panel, tile);
        }
        Assert.Equal(5, deck1.cards.Count);
        Assert.False(panel.selectButtons[0]!.Interactable);
        await CloseAsync(world, s, picker);
        // Five of eight is an incomplete deck, so closing the picker clears it.
        Assert.Empty(deck1.cards);

        // Eight cards and three items both stay, saved.
        var stones = In(s, () => Enumerable.Range(0, DataHolder.Items()!.GetDataCount()).Where(i => DataHolder.Item(i) is { itemType: ItemType.Stone, coolDown: 0 }).Take(3).ToList());
        ClanPlayers.In(s, () =>
        {
            game.myPlayer.playerItems = [.. stones.Select(id => new PlayerItem { itemId = id })];
            // Skip(8).Take(8) gives deck 2 a full eight that overlaps neither deck 0's cards nor
            // the emptied deck 1.
            game.GetPlayerClanWarAttackCardDeck(2).cards = [.. units.Skip(8).Take(8)];
            game.GetPlayerClanWarAttackItemDeck(2).cards = [.. stones];
        });
        panel = await OpenAsync<ClanWarSelectCardPanel>(world, s, m => m.OnClanWarSelectCardPanel(2, CardFrameType.Item), picker);
        Assert.True(panel.itemPanel!.ActiveSelf);
        Assert.False(panel.cardtPanel!.ActiveSelf);
        await CloseAsync(world, s, picker);
        // Closing keeps both lists here, because the card deck is whole, unlike deck 1 with its
        // five cards.
        Assert.Equal((8, 3), In(s, () => (game.GetPlayerClanWarAttackCardDeck(2).cards.Count, game.GetPlayerClanWarAttackItemDeck(2).cards.Count)));

        // Every deck used today: 437, whose OK opens the edit mode.
        ClanPlayers.In(s, () => game.myPlayer.usedDecks = [0, 1, 2]);
        // With decks 0, 1 and 2 all used, no button can be pressed and the notification popup
        // comes up along with the panel.
        var chooser = await OpenAsync<ClanWarSettingDeckPanel>(world, s, m => m.OnClanWarChoosingDeckPanel(), m => m.clanWarChoosingPanel);
        Assert.All(chooser.selectDeckButtons, b => Assert.False(b!.Interactable));
        var popup = In(s, () => KestroManager.instance!.notificationPopup.OrNull())!;
        Assert.Equal(In(s, () => game.GetDialog(437)), popup.description!.Text);
        s.Click(popup.okButton!.GameObject);
        // The editor is of the same class as the chooser but sits in another slot, so the slot and
        // the Edit type together tell them apart.
        await world.Players.StepUntilAsync(() => In(s, () => UIManager.instance!.clanWarSettingDeckPanel.OrNull()) is ClanWarSettingDeckPanel { type: ClanWarCardDeckType.Edit });
        var editor = (ClanWarSettingDeckPanel)In(s, () => UIManager.instance!.clanWarSettingDeckPanel!);
        Assert.Equal(6, editor.selectDeckButtons.Count);
        Assert.All(editor.selectDeckButtons, b => Assert.False(b!.Interactable));
    }

    /// <summary>The clan's league as the clan manager would hold it after its season answers.</summary>
    static void League(FirstSession s, string season, int rank, int wins)
    {
        // Emptying the league infos first drops the wins and received rewards of an earlier call.
        // The league and season are set before GetPlayerLeagueInfo is asked for, and all three
        // records share the id "L" + rank, such as "L8".
        ClanPlayers.In(s, () =>
        {
            var clans = ClanManager.instance!;
            var game = GameManager.instance!;
            game.myPlayer.playerLeagueInfos = [];
            clans.currentLeague = new League { id = "L" + rank, season_id = season, rank = rank };
            clans.currentSeason = new Season { id = season, current_clan_league_id = "L" + rank, status = SeasonStatus.InProgress };
            game.GetPlayerLeagueInfo()!.AddPlayerLeagueInfo(new LeagueClanInfo { league_id = "L" + rank, number_of_member_match_win = wins, league_info = clans.currentLeague });
        });
    }

    /// <summary>
    /// Opens the same slot under three league states: rank 8 with 20 wins, rank 8 with 60 wins, and
    /// rank 1 with none. Each League call comes while the panel is closed, so the next opening
    /// reads the new state.
    /// </summary>
    [Fact]
    public async Task The_track_of_season_12_in_league_rank_8_steps_by_9_draws_one_piece_for_good_and_pays_its_reached_rewards()
    {
        await using var world = await ClanWarWorld.StartAsync(1);
        var s = world.Sessions[0];
        var game = In(s, () => GameManager.instance!);
        ClanPlayers.In(s, () => game.dataConfiguration.minClanWarWin = 7);
        League(s, "12", 8, 20);
        Func<UIManager, UIPanel?> slot = m => m.clanWarRankRewardPanel;
        var panel = await OpenAsync<ClanWarRewardPanel>(world, s, m => m.OnClanWarRewardPanel(), slot);
        // The thresholds are 9 times 1, 2, 3 and 4, then 9 x 6 = 54 for the last three tiles.
        Assert.Equal([9, 18, 27, 36, 54, 54, 54], panel.trophyRewards.Select(r => r.requireTrophy));
        Assert.Equal([(RewardType.Coin, 10000), (RewardType.Diamond, 140), (RewardType.Chest, 1), (RewardType.Item, 380), (RewardType.Chest, 1), (RewardType.Coin, 10000), (RewardType.Diamond, 280)],
            panel.trophyRewards.Select(r => (r.rewardType, r.value)));
        Assert.Equal((7, 16), (panel.trophyRewards[2].itemId, panel.trophyRewards[4].itemId));
        // The piece is drawn, so its id is kept for the comparison after reopening, and only its
        // type and rarity are checked against fixed values.
        var piece = panel.trophyRewards[3].itemId;
        Assert.Equal((ItemType.Piece, RareType.Immortal), In(s, () => (DataHolder.Item(piece).itemType, DataHolder.Item(piece).rareType)));
        var track = panel.track!;
        Assert.Equal("League3", track.leagueName!.Text);
        // 20 wins reach 9 and 18 but not 27, so the first two tiles can be collected and the other
        // five stay covered.
        Assert.Equal([true, true, false, false, false, false, false], track.rewardUIs.Select(r => r!.canCollect));
        Assert.Equal([false, false, true, true, true, true, true], track.closePanel.Select(c => c!.ActiveSelf));

        // Tile 0 pays 10000 coins and is recorded.
        var coins = In(s, () => game.GetCoin());
        s.Click(track.rewardUIs[0]!.GameObject);
        // The wait ends only on a gain of exactly 10000, so another amount would time out.
        await world.Players.StepUntilAsync(() => In(s, () => game.GetCoin()) == coins + 10000);
        Assert.Equal([0], In(s, () => game.GetPlayerLeagueInfo()!.receivedRewardIds));
        await CloseAsync(world, s, slot);

        // The same piece on reopening, also after other draws of the shared generator.
        ClanPlayers.In(s, () => Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 100)).ToList());
        panel = await OpenAsync<ClanWarRewardPanel>(world, s, m => m.OnClanWarRewardPanel(), slot);
        Assert.Equal(piece, panel.trophyRewards[3].itemId);
        // The new panel shows tile 0 as collected, so the mark comes from the recorded reward and
        // not from the closed panel.
        Assert.True(panel.track!.rewardUIs[0]!.collected);
        await CloseAsync(world, s, slot);

        // Rank 7: chests 11 and 17. 60 wins at step 9: the marker at 60/54 of the line, past its end.
        Assert.Equal((11, 17), (ClanWarRewardPanel.Track("12", 7, 7)[2].itemId, ClanWarRewardPanel.Track("12", 7, 7)[4].itemId));
        League(s, "12", 8, 60);
        panel = await OpenAsync<ClanWarRewardPanel>(world, s, m => m.OnClanWarRewardPanel(), slot);
        var (x0, x1) = (panel.winAnchor[0]!.LocalPosition.X, panel.winAnchor[1]!.LocalPosition.X);
        // With the line from 0 to 540, 60 wins would put the marker at 60 / 54 x 540 = 600. The
        // expected value is worked out from the two anchors, so it holds wherever the line is
        // placed.
        Assert.Equal(x0 + (60f / 54f * (x1 - x0)), panel.winObject!.LocalPosition.X, 3);
        Assert.True(panel.winObject.LocalPosition.X > x1);
        // The bar's picture cannot fill past its end.
        Assert.Equal(1f, panel.progress!.FillAmount);
        await CloseAsync(world, s, slot);

        // The backend's one league has rank 1, above the sixth league: its track is laid out as the sixth's.
        League(s, "12", 1, 0);
        panel = await OpenAsync<ClanWarRewardPanel>(world, s, m => m.OnClanWarRewardPanel(), slot);
        // An instantiated prefab carries "(Clone)" in its name, so that is removed before
        // comparing.
        Assert.Equal("ClanWarRewardUILeague6", panel.track?.GameObject.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Equal(7, panel.track!.rewardUIs.Count(r => r is { GameObject.ActiveInHierarchy: true }));
    }

    /// <summary>
    /// The static rank rules are checked first, then the board's request for a player without a
    /// clan, and last the player's own row, which is loaded by hand with a made-up clan.
    /// </summary>
    [Fact]
    public async Task The_board_gives_chests_by_rank_trends_by_league_bounds_and_the_own_chest_once_the_season_is_completed()
    {
        // The ranks sit at the edges of the bands: 3 still gives chest 13, 4 to 6 give 12, 7 to 12
        // give 11, and 13 gives 10.
        Assert.Equal([13, 12, 12, 11, 11, 10], new[] { 3, 4, 6, 7, 12, 13 }.Select(ClanWarRankItemUI.ChestOfRank));
        await using var world = await ClanWarWorld.StartAsync(1);
        var s = world.Sessions[0];
        var clans = ClanWarWorld.Manager(s);
        ClanPlayers.In(s, () =>
        {
            clans.currentSeason = new Season { leagues = [.. new[] { 1, 2, 3 }.Select(r => new League { rank = r, group_size = 4, number_of_groups = 2 })] };
        });
        // Each league holds 4 x 2 = 8 clans. League 2 follows the 8 clans of league 1 and ends at
        // 8 + 8 = 16.
        Assert.Equal((8, 16), (clans.GetRankOfTopClan(2), clans.GetRankOfBottomClan(2)));
        // Both bounds count as inside: rank 8 already goes up and rank 16 already goes down, while
        // 9 to 15 stay.
        Assert.Equal(["Up", "Idle", "Idle", "Down"], new[] { 8, 9, 15, 16 }.Select(r => ClanWarRankPanel.Trend(r, 8, 16)));

        // Without a clan: top only, clan id "0"; stored under the top key.
        Func<UIManager, UIPanel?> slot = m => m.clanWarRankPanel;
        // The number of earlier requests is noted so that Skip leaves only those sent by this
        // opening. Single then fails if the board asked twice or not at all.
        var before = await world.CountAsync("GetClanLeaderBoard", ClanWarWorld.UserId(s));
        var board = await OpenAsync<ClanWarRankPanel>(world, s, m => m.OnClanWarRankPanel(ClanLeaderBoardType.ClanWar), slot);
        await world.Players.StepUntilAsync(() => clans.GetLeaderBoardItems("ClanWarTrue") is not null);
        var sent = (await TestKit.ServerRequests.OperationsAsync(world.Backend.BaseUrl, "GetClanLeaderBoard", ClanWarWorld.UserId(s))).Skip(before).Single();
        Assert.Contains("TopOnly", sent.args, StringComparison.Ordinal);
        Assert.True(board.isTop);

        // A clan of the player's on the board at rank 3 with points: its chest only once the season is completed.
        var mine = new Clan { id = "77", rank = 3, league_master_trophy_points = 10 };
        ClanPlayers.In(s, () =>
        {
            // The player's clan id must match the id of the clan loaded below, or the row would
            // not be the player's own.
            GameManager.instance!.myPlayer.playerClan.clanID = "77";
            clans.currentLeague = new League { id = "L", season_id = "5", rank = 2 };
            clans.currentSeason.status = SeasonStatus.InProgress;
            board.myItem!.Load(mine, ClanLeaderBoardType.ClanWar);
        });
        var reward = board.myItem!.rewardUI!;
        Assert.True(reward.GameObject.ActiveSelf);
        // Rank 3 gives chest 13, shown during the season but not yet open to collecting.
        Assert.Equal((13, false), (reward.rewardData.rewardId, reward.canCollect));
        ClanPlayers.In(s, () =>
        {
            clans.currentSeason.status = SeasonStatus.Completed;
            // The row is loaded again after the status changes, as the reward's state is checked
            // after a Load each time.
            board.myItem.Load(mine, ClanLeaderBoardType.ClanWar);
        });
        Assert.True(reward.canCollect);
        ClanPlayers.In(s, () => reward.Collect());
        await world.Players.StepForAsync(60);
        // Another Load after collecting shows that the row still counts the chest as taken when it
        // is filled anew.
        ClanPlayers.In(s, () => board.myItem.Load(mine, ClanLeaderBoardType.ClanWar));
        Assert.True(reward.collected);
        // This clan is not the player's and has no points, so the reward is hidden altogether.
        ClanPlayers.In(s, () => board.myItem.Load(new Clan { id = "78", rank = 5, league_master_trophy_points = 0 }, ClanLeaderBoardType.ClanWar));
        Assert.False(reward.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The player's clan is "7", home yesterday and away today and tomorrow. One set of rows
    /// therefore covers both sides of the layout.
    /// </summary>
    [Fact]
    public async Task The_history_lists_todays_match_day_first_with_its_live_score_and_countdown_earlier_days_stored_and_later_ones_open()
    {
        await using var world = await ClanWarWorld.StartAsync(1);
        var s = world.Sessions[0];
        var clans = ClanWarWorld.Manager(s);
        var today = ClanWarWorld.Day.AddHours(12);
        string At(DateTime t) => KestroApi.ApiUtils.TimeToString(t);
        // Each day stores the score 4 to 2, but only days before today get a winner, the home
        // clan. This lets the test tell stored scores from the live one.
        LeagueSchedule Day(string id, DateTime t, string home, string away) => new()
        {
            id = id,
            match_day_stamp = At(t),
            home_clan_id = home,
            away_clan_id = away,
            number_of_home_match_won = 4,
            number_of_away_match_won = 2,
            winner_clan_id = t < today.Date ? home : "",
            home_clan = new Clan { id = home },
            away_clan = new Clan { id = away },
        };
        ClanPlayers.In(s, () =>
        {
            GameManager.instance!.myPlayer.playerClan.clanID = "7";
            clans.currentSeason = new Season { status = SeasonStatus.RegistrationCompleted };
            // The days are given as yesterday, tomorrow, today, so the order today, yesterday,
            // tomorrow expected below cannot come from the input order.
            clans.leagueSchedules = [Day("1", today.AddDays(-1), "7", "8"), Day("3", today.AddDays(1), "8", "7"), Day("2", today, "8", "7")];
            clans.myLeagueMemberMatchsToday = [new() { winner_clan_id = "7" }, new() { winner_clan_id = "7" }, new() { winner_clan_id = "8" }];
        });
        var panel = await OpenAsync<ClanWarHistoryPanel>(world, s, m => m.OnClanWarHistoryPanel(), m => m.clanWarHistoryPanel);
        var rows = panel.anchor!.Children.Select(c => c.GetComponent<ClanWarHistoryUI>()!).ToList();
        Assert.Equal(["2", "1", "3"], rows.Select(r => r.leagueSchedule.id));
        // The scores stand in home and away order despite the field names. Today home clan "8" won
        // one of the three matches and "7" won two, so the row reads 1 to 2 and not the stored 4
        // to 2. Yesterday shows its stored score, and tomorrow shows dashes.
        Assert.Equal([("1", "2", "Active", true), ("4", "2", "Deactive", false), ("-", "-", "Idle", false)],
            rows.Select(r => (r.myScore!.Text, r.opponentScore!.Text, r.state, r.isToday)));
        Assert.Matches(@"^\d\d:\d\d:\d\d$", rows[0].time!.Text);
        // Yesterday's winner was the home clan, so its icon at index 0 is lit. Today has no winner
        // yet, so neither icon is.
        Assert.True(rows[1].winIcons[0]!.ActiveSelf);
        Assert.False(rows[0].winIcons[0]!.ActiveSelf || rows[0].winIcons[1]!.ActiveSelf);
        // The own side tinted: away on today's day, home on yesterday's.
        var tint = Platform.Rendering.Color.FromBytes(0xFF, 0x5F, 0x65);
        // Index 0 is the home side and index 1 the away side, so the tint moves with clan "7" from
        // one row to the other.
        Assert.Equal(tint, rows[0].backgrounds[1]!.Color);
        Assert.Equal(tint, rows[1].backgrounds[0]!.Color);
        Assert.NotEqual(tint, rows[1].backgrounds[1]!.Color);
        // Details stay off before the competition is in progress.
        Assert.All(rows, r => Assert.False(r.details!.Interactable));
    }
}
