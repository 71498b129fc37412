/*
 * Checks calculations and small records of the game manager against an OfflineGame, without a
 * backend. Each test builds its own world, sets fields on the player or swaps registered services,
 * then calls the manager and compares results. Time passes only when a test steps the world's
 * Runner, so the timed rules are checked with exact step counts. The counters, such as shop ids,
 * depend on the order of calls within their test.
 */
using BattleKit.Tests.Content;
using Kestro.Models.Game;
using Kestro.Models.Users;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Mana budgets, texts, leaderboard caches, clan-war league records and other small services of the manager.</summary>
public sealed class ManaAndLeagueTests
{
    /// <summary>Item 0 a passive stone (0.1 MPS and 2 mana, +0.05 and +1 a level), item 4 a hand-used one with large stats, item 5 without the stats.</summary>
    static GameConfigurationHolder ManaItems() => PackagedContent.WithRows<Item>("ItemData", rows =>
    {
        rows[0].gameStatList.SetValue(StatGameType.MPS, 0.1f);
        rows[0].gameStatList.SetValue(StatGameType.Mana, 2f);
        rows[0].levelGameStataList.SetValue(StatGameType.MPS, 0.05f);
        rows[0].levelGameStataList.SetValue(StatGameType.Mana, 1f);
        rows[4].gameStatList.SetValue(StatGameType.MPS, 5f);
        rows[4].gameStatList.SetValue(StatGameType.Mana, 50f);
        // Replacing both lists leaves neither MPS nor Mana to find, so a lookup has to cope with a
        // missing stat. The case with this item expects the plain 0.35 and 12.
        rows[5].gameStatList.stats = [new GameStat { statGameType = StatGameType.Gold }];
        rows[5].levelGameStataList.stats = [new GameStat { statGameType = StatGameType.Gold }];
    });

    /// <summary>
    /// Attribute arguments must be constants, so the cases name a setup and the test builds the
    /// matching level editor from it.
    /// </summary>
    public enum Setup
    {
        None,
        Campaign,
        FixedNoItems,
        FixedWithItems,
        EventNotFixed,
    }

    /// <summary>
    /// The rate is 0.35 plus 0.08 a level plus the passive items' share; capacity is 12 plus
    /// theirs. Item 0 at level 2 gives 0.1 + 2 * 0.05 = 0.2 and 2 + 2 * 1 = 4, so player level 3
    /// makes 0.35 + 0.24 + 0.2 = 0.79 and 16, with item 4 adding nothing. In an event with fixed
    /// mana the base and level parts drop out, leaving 0.2 or 0, while capacity stays 16. Campaign
    /// ignores the fixed flag.
    /// </summary>
    [Theory]
    [InlineData(Setup.None, 0, new int[0], 0, 0.35f, 12f)]
    [InlineData(Setup.None, 5, new int[0], 0, 0.75f, 12f)]
    [InlineData(Setup.None, 0, new[] { 0 }, 0, 0.45f, 14f)]
    [InlineData(Setup.None, 0, new[] { 0 }, 2, 0.55f, 16f)]
    [InlineData(Setup.None, 3, new[] { 0, 4 }, 2, 0.79f, 16f)]
    [InlineData(Setup.None, 0, new[] { 5 }, 1, 0.35f, 12f)]
    [InlineData(Setup.Campaign, 0, new[] { 0 }, 2, 0.55f, 16f)]
    [InlineData(Setup.FixedNoItems, 4, new[] { 0 }, 2, 0f, 16f)]
    [InlineData(Setup.FixedWithItems, 4, new[] { 0 }, 2, 0.2f, 16f)]
    [InlineData(Setup.EventNotFixed, 0, new[] { 0 }, 0, 0.45f, 14f)]
    public void The_mana_rate_and_capacity_come_from_the_base_the_level_and_the_passive_items(Setup setup, int level, int[] deck, int itemLevel, float rate, float max)
    {
        using var world = new OfflineGame(ManaItems());
        var game = world.Game;
        game.myPlayer.level = level;
        foreach (var id in deck)
        {
            // The item is owned here and put in the deck below; the item level comes from this
            // owned record, as the deck holds only ids.
            game.myPlayer.playerItems.Add(new PlayerItem { itemId = id, level = itemLevel });
        }
        game.GetPlayerItemDeck().cards.AddRange(deck);
        ILevelEditor? editor = setup switch
        {
            Setup.Campaign => new StandInLevelEditor(ArenaType.Campaign, new GameEvent { isFixMana = true }),
            Setup.FixedNoItems => new StandInLevelEditor(ArenaType.Event, new GameEvent { isFixMana = true, canUseManaRateItem = false }),
            Setup.FixedWithItems => new StandInLevelEditor(ArenaType.Event, new GameEvent { isFixMana = true, canUseManaRateItem = true }),
            Setup.EventNotFixed => new StandInLevelEditor(ArenaType.Event, new GameEvent { isFixMana = false }),
            _ => null,
        };
        // With Setup.None no editor is registered, so the manager must also answer outside a
        // level.
        if (editor is not null)
        {
            world.Runtime.Services.Register(editor);
        }

        Assert.Equal(rate, game.GetPlayerManaRate(), 5);
        Assert.Equal(rate, game.GetPlayerManaRate(game.myPlayer), 5);
        Assert.Equal(max, game.GetPlayerMaxMana(), 5);
        // The first argument takes the place of the base 12, so max - 12 is the items' part: 16
        // gives 4 + 50 = 54.
        Assert.Equal(max - 12f + 50f, game.GetPlayerMaxMana(50f, game.myPlayer), 5);
        // The level form and the items' share ignore the event rule.
        Assert.Equal(0.35f + (5 * 0.08f) + game.GetItemManaRate(), game.GetPlayerManaRate(5), 5);
        Assert.Equal(0f, game.GetPlayerManaRate((PlayerData?)null));
    }

    /// <summary>
    /// The trophy cap is 30 plus 2 a level: level 7 gives 30 + 14 = 44 and level 12 gives 54.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(7, 44)]
    [InlineData(12, 54)]
    public void The_trophy_cap_follows_the_level_and_the_clan_war_cap_does_not(int level, int trophyCap)
    {
        using var world = new OfflineGame();
        world.P.level = level;

        Assert.Equal(trophyCap, world.Game.GetMaxTrophyMana());
        Assert.Equal(80, world.Game.GetMaxClanWarMana());
    }

    [Fact]
    public void The_league_record_is_none_before_the_league_loads_and_stays_ready_while_a_reached_step_is_untaken()
    {
        using var world = new OfflineGame();
        var game = world.Game;
        // Without the clan service there is no league to read. The two calls below must then pass
        // without throwing and without creating a record.
        world.Runtime.Services.Remove<IClanManager>();
        Assert.Null(game.GetPlayerLeagueInfo());
        game.AddClanWarRewardId(0);
        game.SetClanWarLeagueReward();
        Assert.Empty(world.P.playerLeagueInfos);

        world.Runtime.Services.Register<IClanManager>(world.Neighbours);
        world.Neighbours.currentLeague = new League { season_id = "s9", rank = 4 };
        world.Neighbours.currentSeason = new Season { current_clan_league_id = "L3" };
        var info = game.GetPlayerLeagueInfo()!;
        // The second call finds the record stored by the first instead of adding another for the
        // same season.
        Assert.Same(info, game.GetPlayerLeagueInfo());
        Assert.Equal(("s9", "L3", 4), (info.seasonId, info.leagueId, info.leagueRank));
        // Seven wins reach the steps at 3 and 6 but not the one at 9. Taking index 0 leaves index
        // 1 open, so the state is Ready; taking index 1 leaves nothing reached and untaken, so it
        // becomes None.
        info.trophyRequireds = [3, 6, 9];
        info.win = 7;

        game.AddClanWarRewardId(0);
        Assert.Equal(RewardState.Ready, info.rewardState);
        Assert.Equal(1, world.Neighbours.Count(nameof(IUIManager.LoadClanWarRewardAnimator)));
        game.AddClanWarRewardId(1);
        Assert.Equal(RewardState.None, info.rewardState);
        game.SetClanWarLeagueReward();
        Assert.True(info.isEndSeasonReward);
    }

    [Fact]
    public void The_league_list_keeps_eleven_records()
    {
        using var world = new OfflineGame();
        // Twelve records go in, s0 to s11. The oldest, s0, is dropped and the rest keep their
        // order.
        for (var i = 0; i < 12; i++)
        {
            world.Game.AddPlayerLeagueInfo(new PlayerLeagueInfo { seasonId = "s" + i });
        }

        Assert.Equal(Enumerable.Range(1, 11).Select(i => "s" + i), world.P.playerLeagueInfos.Select(l => l.seasonId));
    }

    [Fact]
    public void Leaderboard_pages_need_a_reload_until_stored_and_again_every_two_minutes()
    {
        using var world = new OfflineGame();
        var game = world.Game;
        game.isLoad = true;
        Assert.True(game.IsLeadBoardReload("Trophy8"));

        game.SetLeaderBoardItems("Trophy8", [new LeaderBoardItem { user_id = "u1" }]);
        Assert.False(game.IsLeadBoardReload("Trophy8"));
        Assert.Single(game.GetLeaderBoardItems("Trophy8")!);
        Assert.Null(game.GetLeaderBoardItems("Saga"));
        // 110 seconds is below the two-minute limit; the 15 added later make 125, which is past
        // it. The stored page can still be read once it is due for a reload.
        world.Runner.Step(110, 1f);
        Assert.False(game.IsLeadBoardReload("Trophy8"));

        world.Runner.Step(15, 1f);
        Assert.True(game.IsLeadBoardReload("Trophy8"));
        Assert.Single(game.GetLeaderBoardItems("Trophy8")!);
    }

    [Fact]
    public void Play_time_counts_real_time_even_while_the_battle_is_paused()
    {
        using var world = new OfflineGame();
        world.Game.isLoad = true;
        // A scale of 0 stops scaled time, so the 40 steps of 0.25 seconds add up to 10 only if
        // real time is counted.
        world.Runtime.Time.TimeScale = 0f;

        world.Runner.Step(40, 0.25f);

        Assert.Equal(10f, world.P.playTime, 3);
        Assert.Equal(10f, world.Game.sectionTime, 3);
    }

    /// <summary>
    /// Case matters: "Coleader" has its own dialog, while "coleader" matches no name and falls to
    /// the same dialog as "Participant".
    /// </summary>
    [Theory]
    [InlineData("owner", 379)]
    [InlineData("Leader", 379)]
    [InlineData("Coleader", 380)]
    [InlineData("coleader", 381)]
    [InlineData("Participant", 381)]
    public void A_clan_role_reads_its_dialog_by_exact_name(string role, int dialog)
    {
        using var world = new OfflineGame();

        Assert.Equal(world.Game.GetDialog(dialog), world.Game.GetRoleText(role));
    }

    [Fact]
    public void Small_texts_counters_and_lookups()
    {
        using var world = new OfflineGame();
        var game = world.Game;

        // The count is one past the last index, and such an index gives empty text instead of an
        // exception.
        Assert.Equal("", game.GetDialog(DataHolder.Dialogs()!.GetDataCount()));
        // 7 has no name in the enum, so the number itself is returned as text.
        Assert.Equal("7", game.GetUnitAllicanceTypeText((UnitAllianceType)7));
        Assert.Equal(game.GetDialog(481), game.GetUnitAllicanceTypeText(UnitAllianceType.Alliance));
        Assert.Equal(game.GetDialog(190), game.GetRareTypeText(RareType.Immortal));
        Assert.Equal(game.GetDialog(53), game.GetHardTypeText(HardType.Legend));
        Assert.Equal("Health", game.GetStatText(StatValueType.Health));
        Assert.Equal([40, 10, 4, 1, 1], Enum.GetValues<RareType>().Select(game.GetAmountRequireTradeCards));
        // Each call hands out the next id, so these two lines depend on their order and on no
        // earlier call in this world.
        Assert.Equal(100, game.GetShopId());
        Assert.Equal(101, game.GetShopId());
        world.P.playerPurchaseOffers = [new PlayerPurchaseOffer { id = 4 }];
        // offerId is a position in the list, not an offer's id: with one offer, 1 is out of range
        // and gives null, while 0 finds the offer whose id is 4.
        world.P.offerId = 1;
        Assert.Null(game.GetPlayerPurchaseOffer());
        world.P.offerId = 0;
        Assert.Equal(4, game.GetPlayerPurchaseOffer()!.id);
        // A numeric name is read as the index itself. An unknown nation falls back to 0, whereas
        // an unknown language gives -1.
        Assert.Equal(3, game.GetNationIndexByName("3"));
        Assert.Equal(0, game.GetNationIndexByName("France"));
        Assert.Equal(-1, game.GetLanguageIndexbyName("Klingon"));
        // The first three letters of a language's name are enough to find it.
        Assert.Equal(0, game.GetLanguageIndexbyName(DataHolder.Languages()!.GetName(0)[..3]));
        Assert.Equal(1, game.GetCardId(DataHolder.Card(1).unitId));
        Assert.Equal(-1, game.GetCardId(100000));
        // The result is the number of cards in the arenas already passed: none at 0 trophies,
        // arena 0's cards at 165, and those of arenas 0 to 12 at a very high count.
        Assert.Equal(0, game.GetCardArena(0));
        Assert.Equal(DataHolder.Arena(0).cardIds.Length, game.GetCardArena(165));
        Assert.Equal(Enumerable.Range(0, 13).Sum(a => DataHolder.Arena(a).cardIds.Length), game.GetCardArena(100000));
        Assert.Equal(1, game.GetRealUnitId());
        Assert.Equal(2, game.GetRealUnitId());
    }
}
