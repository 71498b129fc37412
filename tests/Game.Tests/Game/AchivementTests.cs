/*
 * Drives GameManager's achievement, title and chest methods on a player record and checks that
 * record, the stored badges, the saved row and the calls made to the screens. CheckAchivement
 * refreshes amounts and states and raises the badge, CollectAchivement then spends a step, and
 * CheckTitle offers one title per call. The logged-in world is shared by the tests of the class,
 * so each test that uses it begins with Player, which prepares a fresh record and recording
 * screens. One test builds its own offline game because it needs a changed table row.
 */
using BattleKit.Tests.Content;
using Kestro.Models;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Achievements and titles over a logged-in player with the shipped tables, saved to the engine's record.</summary>
public sealed class AchivementTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    // Rows of the shipped achievement table.
    const int Wins = 4;           // WinNumber, steps 10, 50, 200, 1000
    const int HeroicArenas = 7;   // Arena at Heroic
    const int DailyQuests = 10;   // DailyQuest, step 5, looping
    const int Trophies = 12;      // Trophy

    GameManager Game => world.Game;

    /// <summary>
    /// Reads the stored flag; a key that is absent counts as off, the same as a stored false.
    /// </summary>
    bool Badge(string name) => world.Run.Store.TryGet<bool>("Notification" + name, out var on) && on;

    (PlayerData P, RecordingNeighbours Screens) Player(Action<PlayerData>? change = null)
    {
        // totalWin is set before the caller's change runs, so a test can override it.
        var p = world.Fresh(r =>
        {
            r.totalWin = 1;
            change?.Invoke(r);
        });
        // The store belongs to the shared world, so a badge raised by an earlier test could still
        // be on. Clearing it means that a later true comes from the test's own calls.
        world.Run.Store.SetBool("NotificationAchivement", false);
        return (p, RecordingNeighbours.RegisterIn(world.Run.Runtime));
    }

    /// <summary>
    /// Parses the stored row afresh at each call, so it shows what was really saved and not the
    /// live object that the test holds.
    /// </summary>
    PlayerData Saved() => BaseModel.CreateFromJSON<PlayerData>(world.LocalRow())!;

    /// <summary>
    /// Follows 12 wins through steps of 10 and 50. The first check marks the record Ready with
    /// amount 12; collecting spends 10, leaving 2 wins, level 1 and amount 0; the next check copies
    /// the 2 back into the amount, which is short of 50.
    /// </summary>
    [Fact]
    public void A_two_step_win_achievement_is_ready_collected_to_its_next_step_and_then_short_of_it()
    {
        var (p, screens) = Player(r => r.win = 12);
        var record = new PlayerAchivement { achivementId = Wins };
        p.playerAchivements = [record];

        Game.CheckAchivement();
        Assert.Equal((0, 12, RewardState.Ready), (record.level, record.amount, record.rewardState));
        Assert.True(Badge("Achivement"));
        Assert.True(Game.CanCollectAchivements());
        Assert.True(Game.CanCollectAchivement(Wins));

        // Taken before collecting, so that the test can demand exactly one save for the whole
        // collection.
        var saves = p.saveVersion;
        Game.CollectAchivement(Wins);
        Assert.Equal((1, 0, RewardState.None, 2), (record.level, record.amount, record.rewardState, p.win));
        Assert.Equal(saves + 1, p.saveVersion);
        Assert.Equal(2, Saved().win);
        Assert.Contains(nameof(IUIManager.ReloadAchivementPanel), screens.calls);

        // The badge is still on from the first check. It is cleared here so that the false below
        // proves the second check did not raise it.
        world.Run.Store.SetBool("NotificationAchivement", false);
        Game.CheckAchivement();
        Assert.Equal((1, 2, RewardState.None), (record.level, record.amount, record.rewardState));
        Assert.False(Badge("Achivement"));
        Assert.False(Game.CanCollectAchivement(Wins));

        // Nothing Ready: collecting only clears the badge.
        world.Run.Store.SetBool("NotificationAchivement", true);
        Game.CollectAchivement(Wins);
        // Level, wins and save version are as they were after the first collection: with no Ready
        // step nothing is spent and nothing is saved.
        Assert.Equal((1, 2, saves + 1), (record.level, p.win, p.saveVersion));
        Assert.False(Badge("Achivement"));
    }

    /// <summary>
    /// With a step of 5, collecting at 7 leaves 7 - 5 = 2 quests. The level stays 0 where the win
    /// achievement moved on to 1, so the same step of 5 is asked for again.
    /// </summary>
    [Fact]
    public void A_looping_achievement_starts_over_and_consumes_its_first_step()
    {
        var (p, _) = Player(r => r.questNumber = 7);
        var record = new PlayerAchivement { achivementId = DailyQuests };
        p.playerAchivements = [record];

        Game.CheckAchivement();
        Assert.Equal((0, 7, RewardState.Ready), (record.level, record.amount, record.rewardState));
        Game.CollectAchivement(DailyQuests);
        Assert.Equal((0, 0, RewardState.None, 2), (record.level, record.amount, record.rewardState, p.questNumber));
        Assert.Equal(2, Saved().questNumber);

        Game.CheckAchivement();
        Assert.Equal((0, 2, RewardState.None), (record.level, record.amount, record.rewardState));
    }

    /// <summary>
    /// Covers three records side by side: one counted from arenas, one that depends on remote data,
    /// and one whose id has no row in the table.
    /// </summary>
    [Fact]
    public void An_arena_achievement_counts_the_arenas_cleared_at_its_difficulty_or_harder_and_trophies_wait_for_the_remote_data()
    {
        // The numbers are levels and their positions become arena ids. Arenas 2 and 3, at levels 3
        // and 4, are the two that count; levels 0, 1 and 2 do not.
        var (p, _) = Player(r => r.playerArenas = [.. new[] { 1, 2, 3, 4, 2, 0 }.Select((level, id) => new PlayerArena(id) { level = level })]);
        var arenas = new PlayerAchivement { achivementId = HeroicArenas };
        var trophies = new PlayerAchivement { achivementId = Trophies, amount = 17 };
        // Past the table: skipped by the refresh and never collectable.
        var stray = new PlayerAchivement { achivementId = 99, amount = 5, rewardState = RewardState.Ready };
        p.playerAchivements = [arenas, trophies, stray];
        Game.GetPlayerSeason().trophy = 640;

        // While this flag is false the trophy record must keep its old 17, although the season
        // already holds 640. The arena record is refreshed all the same.
        world.Run.Engine.FirebaseDataLoaded = false;
        Game.CheckAchivement();
        Assert.Equal((2, RewardState.None), (arenas.amount, arenas.rewardState));
        Assert.Equal(17, trophies.amount);
        Assert.Equal((5, RewardState.Ready), (stray.amount, stray.rewardState));
        // The stray record is Ready, yet the answer is no, because an id outside the table is
        // passed over here too.
        Assert.False(Game.CanCollectAchivements());
        Assert.False(Badge("Achivement"));

        // The same check now copies the season's 640 into the record, makes it Ready and raises
        // the badge.
        world.Run.Engine.FirebaseDataLoaded = true;
        Game.CheckAchivement();
        Assert.Equal((640, RewardState.Ready), (trophies.amount, trophies.rewardState));
        Assert.True(Badge("Achivement"));
    }

    /// <summary>
    /// A missing record is not created by asking: the answer is false with a log entry, and
    /// GetAchivement returns null.
    /// </summary>
    [Fact]
    public void Asking_about_an_achievement_without_a_record_answers_no_and_logs()
    {
        var (p, _) = Player();
        p.playerAchivements = [];

        Assert.False(Game.CanCollectAchivement(Wins));
        Assert.Contains(world.Run.Runner.LogSink.Entries, e => e.Message.Contains($"Achievement {Wins} asked for without a record", StringComparison.Ordinal));
        Assert.Null(Game.GetAchivement(Wins));
    }

    [Fact]
    public void A_ready_record_of_an_unavailable_row_raises_no_badge()
    {
        // The achievement id doubles as the row's index in the table, which is why rows[Wins]
        // reaches the right row.
        using var offline = new OfflineGame(PackagedContent.WithRows<Achivement>("AchivementData", rows => rows[Wins].isAvailable = false));
        offline.P.totalWin = 1;
        offline.P.win = 30;
        var record = new PlayerAchivement { achivementId = Wins };
        offline.P.playerAchivements = [record];

        // The refresh still marks the record Ready, since 30 wins pass the first step of 10.
        // Availability is applied afterwards, when deciding whether anything can be collected and
        // whether to raise the badge.
        offline.Game.CheckAchivement();
        Assert.Equal(RewardState.Ready, record.rewardState);
        Assert.False(offline.Game.CanCollectAchivements());
        // Reads the offline game's own store; the Badge helper looks at the shared world's.
        Assert.False(offline.Store.TryGet<bool>("NotificationAchivement", out var on) && on);
    }

    /// <summary>
    /// Names the situations that the title theory sets up. Event1 to Event4 must stay consecutive
    /// and in this order, because the event id is computed from their distance to Event1.
    /// </summary>
    public enum Case
    {
        Nothing,
        Arena7Cleared,
        Arena7AtHeroic,
        FourBosses,
        FiveBosses,
        Endless,
        Saga,
        LadderWins,
        Event1,
        Event2,
        Event3,
        Event4,
        Arena10Cleared,
        Trader,
        TodayMatches,
        Immortals,
        MaxedDeck,
        Dragon,
        OneMaxedCard,
        TopTen,
        TopThree,
        TopThreeOwningTopTen,
        Veteran,
        NotYetVeteran,
        EndlessAndTrader,
    }

    // what the record holds → the title offered (null: none)
    [Theory]
    [InlineData(Case.Nothing, null)]
    [InlineData(Case.Arena7Cleared, 0)]
    [InlineData(Case.Arena7AtHeroic, null)]
    [InlineData(Case.FourBosses, 1)]
    [InlineData(Case.FiveBosses, null)]
    [InlineData(Case.Endless, 2)]
    [InlineData(Case.Saga, 4)]
    [InlineData(Case.LadderWins, 5)]
    [InlineData(Case.Event1, 6)]
    [InlineData(Case.Event3, 7)]
    [InlineData(Case.Event2, 8)]
    [InlineData(Case.Arena10Cleared, 9)]
    [InlineData(Case.Trader, 10)]
    [InlineData(Case.Event4, 11)]
    [InlineData(Case.TodayMatches, 12)]
    [InlineData(Case.Immortals, 13)]
    [InlineData(Case.MaxedDeck, 14)]
    [InlineData(Case.Dragon, 15)]
    [InlineData(Case.OneMaxedCard, 16)]
    [InlineData(Case.TopTen, 17)]
    [InlineData(Case.TopThree, 17)]
    [InlineData(Case.TopThreeOwningTopTen, 19)]
    [InlineData(Case.Veteran, 22)]
    [InlineData(Case.NotYetVeteran, null)]
    [InlineData(Case.EndlessAndTrader, 2)]
    public void The_title_check_offers_the_lowest_unowned_title_whose_condition_holds(Case what, int? offered)
    {
        // Starts with no titles, no cards and a level of 5, so that the condition the case adds
        // decides the offer.
        var (p, screens) = Player(r =>
        {
            r.level = 5;
            r.titleIds = [];
            r.playerCards = [];
        });
        // Takes the first six immortal cards of the shipped table; a card's index there serves as
        // its id.
        var immortals = Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).Where(i => DataHolder.Card(i).rareType == RareType.Immortal).Take(6).ToList();
        var season = Game.GetPlayerSeason();
        switch (what)
        {
            case Case.Arena7Cleared:
                // Level 3 earns title 0, while the next case shows that level 4 earns nothing.
                Game.GetPlayerArena(7).level = 3;
                break;
            case Case.Arena7AtHeroic:
                Game.GetPlayerArena(7).level = 4;
                break;
            case Case.FourBosses:
            case Case.FiveBosses:
                // Four bosses, at levels 12 to 15, earn title 1; a fifth at level 16 takes the
                // offer away.
                p.playerBosses = [.. Enumerable.Range(0, what == Case.FourBosses ? 4 : 5).Select(i => new PlayerBoss { bossId = i, level = 12 + i })];
                break;
            case Case.Endless:
                p.endless[2] = 102;
                break;
            case Case.Saga:
                p.playerSaga.level[2] = 50;
                break;
            case Case.LadderWins:
                // The wins are split over two seasons, 400 now and 600 in the season before, so
                // that no single season holds the full 1000.
                season.trophyWin = 400;
                p.playerSeasons.Add(new PlayerSeason { seasonId = season.seasonId - 1, trophyWin = 600 });
                break;
            case Case.Event1:
            case Case.Event2:
            case Case.Event3:
            case Case.Event4:
                // Subtracting two enum values gives an int, so Event3 becomes 2 + 1 = event id 3.
                // The titles do not follow the event order: event 3 leads to title 7 and event 2
                // to title 8.
                p.playerEvents = [new PlayerEvent { eventId = what - Case.Event1 + 1, level = 100 }];
                break;
            case Case.Arena10Cleared:
                Game.GetPlayerArena(10).level = 3;
                break;
            case Case.Trader:
                p.tradeCount = 1000;
                break;
            case Case.TodayMatches:
                season.todayTrophyMatch = 50;
                break;
            case Case.Immortals:
                // Take(6) returns fewer without complaint, so this makes a table short of immortal
                // cards fail here and not as a puzzling missing title.
                Assert.Equal(6, immortals.Count);
                p.playerCards = [.. immortals.Select(id => new PlayerCard { cardId = id, level = 2 })];
                break;
            case Case.MaxedDeck:
                p.titleIds = [17, 13, 2, 4, 1];
                p.playerCards = [.. Enumerable.Range(0, 8).Select(id => new PlayerCard { cardId = id, level = 12 })];
                break;
            case Case.Dragon:
                p.playerDragon.stage = 24;
                break;
            case Case.OneMaxedCard:
                // Titles 0 to 15 are marked as owned, which takes them out of the running and
                // leaves 16 as the lowest that can be offered.
                p.titleIds = [.. Enumerable.Range(0, 16)];
                p.playerCards = [new PlayerCard { cardId = 0, level = 12 }];
                break;
            case Case.TopTen:
            case Case.TopThree:
            case Case.TopThreeOwningTopTen:
                season.isRewarded = true;
                // Rank 3 also satisfies the top ten title, so 17 is offered first; 19 appears once
                // 17 is owned.
                season.highestRank = what == Case.TopTen ? 10 : 3;
                if (what == Case.TopThreeOwningTopTen)
                {
                    p.titleIds = [17];
                }
                break;
            case Case.Veteran:
            case Case.NotYetVeteran:
                // Titles 0 to 21 are owned, so 22 is what remains to be tested: level 12 earns it
                // and level 11 does not.
                p.level = what == Case.Veteran ? 12 : 11;
                p.titleIds = [.. Enumerable.Range(0, 22)];
                break;
            case Case.EndlessAndTrader:
                p.endless[2] = 102;
                p.tradeCount = 1000;
                break;
        }
        // Drops the calls recorded during setup, so that the titles found below come from
        // CheckTitle.
        screens.calls.Clear();

        Game.CheckTitle();

        var titles = screens.calls.Where(c => c.StartsWith("Title:", StringComparison.Ordinal)).ToList();
        // A null expectation becomes an empty list, so the row also fails if a title is offered
        // when none should be, or if two are offered in one call.
        Assert.Equal(offered is { } id ? ["Title:" + id] : [], titles);
        if (what == Case.EndlessAndTrader)
        {
            // One a call: the next check offers the other.
            Game.CheckTitle();
            // The calls were not cleared in between, so both offers are listed, lowest first.
            // Title 2 is not repeated, which shows that the first call already made it owned.
            Assert.Equal(["Title:2", "Title:10"], screens.calls.Where(c => c.StartsWith("Title:", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// Looking up an arena or event that the player lacks adds it to the record, so CheckTitle
    /// changes the player even when it offers nothing.
    /// </summary>
    [Fact]
    public void The_title_check_makes_the_records_it_looks_up()
    {
        var (p, _) = Player(r =>
        {
            r.titleIds = [];
            r.playerEvents = [];
        });
        p.playerArenas.RemoveAll(a => a.arenaId is 7 or 10);

        Game.CheckTitle();

        Assert.Contains(p.playerArenas, a => a.arenaId == 7);
        Assert.Contains(p.playerArenas, a => a.arenaId == 10);
        // The events appear in the order in which their titles are checked: titles 6, 7, 8 and 11
        // ask for events 1, 3, 2 and 4.
        Assert.Equal([1, 3, 2, 4], p.playerEvents.Select(e => e.eventId));
        Assert.True(Badge("Event"));
    }

    [Fact]
    public void A_title_is_granted_and_saved_at_once_even_when_its_popup_is_refused_and_pays_only_once()
    {
        // Starts from 100 coins and a blank title, so the 3000 coins of title 2 show up as 3100
        // and the new name is plain to see.
        var (p, screens) = Player(r =>
        {
            r.titleIds = [];
            r.title = "";
            r.coin = 100;
        });
        // The popup slot is taken: the stand-in screens show nothing, as a refused popup would.
        Game.AddGameTitle(2);

        Assert.Equal(["Title:2"], screens.calls.Where(c => c.StartsWith("Title:", StringComparison.Ordinal)));
        Assert.Equal([2], p.titleIds);
        Assert.Equal(("Endless Walker", 3100), (p.title, p.coin));
        // The saved row must match at once, without a further call to save, so the grant does not
        // depend on the player closing a popup.
        var saved = Saved();
        Assert.Equal([2], saved.titleIds);
        Assert.Equal(("Endless Walker", 3100), (saved.title, saved.coin));

        // Granting an owned title again adds no second id and pays no second 3000.
        Game.AddGameTitle(2);
        Assert.Equal([2], p.titleIds);
        Assert.Equal(3100, p.coin);
        Game.CheckTitle();
        // The first two recorded calls cover the popup of the first grant, so they are skipped;
        // after them neither the repeated grant nor the check may show title 2 again.
        Assert.DoesNotContain("Title:2", screens.calls.Skip(2));
    }

    [Fact]
    public void Receiving_a_held_chest_opens_it_and_redraws_home()
    {
        var (p, screens) = Player();
        // Read before the chest is added, so the later comparison covers adding and receiving
        // together: the count rises by one in all.
        var opened = p.chestOpen;
        var chest = Game.AddChest(0, 1);

        Game.ReceiveChest(chest);

        Assert.Equal(opened + 1, p.chestOpen);
        // The filter keeps the chest and home calls and compares them in order: the opening panel
        // comes first, with this chest's realId, and the home redraw follows.
        Assert.Equal(["OnChestOpeningPanel:" + chest.realId, "HomeLoad"], screens.calls.Where(c => c.StartsWith("OnChest", StringComparison.Ordinal) || c == "HomeLoad"));
    }
}
