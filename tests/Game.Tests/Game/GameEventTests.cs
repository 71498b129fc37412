/*
 * Drives the event operations of GameManager and checks their effect on the player record, the
 * cached event objects and the backend's own data. Cases that play an event call Select first,
 * which resets the player, reshapes design row 0 and ties the event's record to it. Server answers
 * arrive while frames run, so the asynchronous cases start an operation and then step the client
 * until the result shows. The client, the design row, the object cache and the registered services
 * are shared by the whole class, so a case must set, clear or restore whatever it depends on.
 */
using BattleKit.TestKit;
using Kestro.Models.Game;
using KestroSDK.FBLib.Models.Clans;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>
/// Game events against the real backend on loopback: the player's record per event, the event's shared object,
/// the level an event battle moves and the points it adds to the event's board. Each case uses an event id of
/// its own so the boards of the class do not meet.
/// </summary>
public sealed class GameEventTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    GameManager Game => world.Game;

    string UserId => world.Run.Engine.GetUser().id;

    /// <summary>Design row 0 shaped for the case, and event <paramref name="eventId"/> selected on it.</summary>
    PlayerEvent Select(int eventId, Action<GameEvent> shape, int level = 0, GameEventType type = GameEventType.All)
    {
        // The fresh player has to come first, because the record fetched further down belongs to
        // the current player.
        world.Fresh(p => p.totalWin = 1);
        // The row is changed in place and outlives the case, so these seven fields get a baseline
        // before the shape is applied. A case that shapes any other field must put it back itself,
        // or the next case inherits it.
        var row = DataHolder.GameEvent(0);
        (row.battleType, row.eventScoreType, row.isLevelUp, row.isBackLevel, row.hardCycle, row.saveBossHealthToServer, row.bosses) =
            (BattleType.PVE, EventScoreType.Level, true, true, 1, false, []);
        shape(row);
        Game.eventId = eventId;
        // The look-up adds the record when the player has none for this id. Pointing its
        // gameEventId at 0 then makes the game read the row shaped above.
        var p = Game.GetPlayerEvent(eventId);
        (p.gameEventId, p.level, p.gameEventType) = (0, level, type);
        return p;
    }

    [Fact]
    public void The_first_look_up_of_an_event_adds_its_record_with_the_event_badge_and_the_second_finds_it()
    {
        var p = world.Fresh(d => d.totalWin = 1);
        var store = DeviceServices.For(world.Run.Runtime).Store!;
        var badge = GameManager.NotificationKeyPrefix + NotificationType.Event;
        // Cleared here and again after the first look-up, so that each assertion sees only what
        // the call just before it did to the badge.
        store.SetBool(badge, false);

        var first = Game.GetPlayerEvent(801);
        Assert.True(store.GetBool(badge));
        store.SetBool(badge, false);
        var second = Game.GetPlayerEvent(801);

        Assert.Same(first, second);
        Assert.False(store.GetBool(badge));
        Assert.Single(p.playerEvents, e => e.eventId == 801);
    }

    // event level, hard cycle, levels up, kept on the server -> per-level additions
    [Theory]
    [InlineData(7, 3, true, true, 2)]
    [InlineData(7, 0, true, true, 0)]
    [InlineData(7, 3, false, true, 0)]
    [InlineData(2, 3, true, true, 0)]
    [InlineData(9, 2, true, true, 4)]
    public void A_server_kept_boss_proposes_its_health_at_the_players_event_level(int level, int hardCycle, bool levelUp, bool kept, int additions)
    {
        world.Current();
        // Bosses are given as card indexes, so the first unit card in the table serves, whatever
        // its index is.
        var boss = Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).First(i => DataHolder.Card(i).cardType == CardType.Unit);
        var p = Select(802, g => (g.saveBossHealthToServer, g.bosses, g.isLevelUp, g.hardCycle) = (kept, [boss], levelUp, hardCycle), level);
        var unit = DataHolder.Unit(DataHolder.Card(boss).unitId);

        var o = Game.NewEventObject(p);

        Assert.Equal((802, GameEventType.All, "0"), (o.event_id, o.event_type, o.clan_id));
        // The additions are the event level divided by the hard cycle, rounded down: 7 / 3 gives
        // 2, 2 / 3 gives 0 and 9 / 2 gives 4. A cycle of 0 or an event that does not level up
        // gives 0. The health is cut to a whole number.
        Assert.Equal((int)unit.stats.GetValue(StatValueType.Health, unit.levelStats, additions), o.object_point);
    }

    [Fact]
    public void Without_a_boss_kept_on_the_server_the_object_proposes_no_points()
    {
        // Level 5 shows that the level alone adds nothing while the boss health is not kept on the
        // server.
        var p = Select(803, g => g.saveBossHealthToServer = false, level: 5);
        Assert.Equal(0, Game.NewEventObject(p).object_point);
    }

    // battle type, score type, levels up, won, score -> level change, board points
    [Theory]
    [InlineData(BattleType.PVE, EventScoreType.Damage, true, true, 345, 1, 345)]
    [InlineData(BattleType.PVE, EventScoreType.Damage, true, false, 345, 0, 345)]
    [InlineData(BattleType.PVE, EventScoreType.Level, true, true, 345, 1, 1)]
    [InlineData(BattleType.PVE, EventScoreType.Level, false, true, 345, 0, 1)]
    [InlineData(BattleType.PVP, EventScoreType.Damage, true, true, 345, 0, 1)]
    [InlineData(BattleType.COOP, EventScoreType.Damage, true, true, 20, 1, 20)]
    public async Task A_won_or_lost_event_battle_moves_the_level_and_adds_its_points_to_the_events_board(
        BattleType battle, EventScoreType scoring, bool levelUp, bool won, int score, int levelChange, int points)
    {
        // The id is built from the inputs of the case, so that each gets a board starting at zero;
        // a board with earlier points would never equal the awaited value. The score is not part
        // of the id, so a new case that differs only in score would share a board.
        var eventId = 810 + (int)battle * 10 + (int)scoring * 3 + (levelUp ? 1 : 0) + (won ? 5 : 0);
        var p = Select(eventId, g => (g.battleType, g.eventScoreType, g.isLevelUp) = (battle, scoring, levelUp), level: 4);
        var saves = Game.myPlayer.saveVersion;

        Game.WinEvent(score, won);
        // The level rises by one only for a won battle of an event that levels up, and not in PVP.
        // Points follow another rule: damage scoring adds the score even after a loss, while level
        // scoring and PVP add 1.
        Assert.Equal(4 + levelChange, p.level);
        // The record is saved even in the cases where the level stays as it was.
        Assert.True(Game.myPlayer.saveVersion > saves);

        var board = "EventObject_" + eventId;
        await world.Run.StepUntilAsync(() => Boards.Score(world.Backend, UserId, board) == points);
        // The record's score comes from the server's answer, so it may follow the board by some
        // frames. Waiting for it keeps the first answer apart from the second battle.
        await world.Run.StepUntilAsync(() => p.score == points);

        // A second battle adds to the total the board returns.
        Game.WinEvent(score, won);
        await world.Run.StepUntilAsync(() => p.score == 2 * points);
    }

    [Theory]
    [InlineData(true, 3, 2, true)]
    [InlineData(true, 0, 0, true)]
    [InlineData(false, 3, 3, false)]
    public void A_lost_event_battle_steps_the_level_back_where_the_event_says_so(bool backLevel, int level, int after, bool saved)
    {
        var p = Select(830, g => g.isBackLevel = backLevel, level);
        var saves = Game.myPlayer.saveVersion;
        Game.LoseEvent();
        // The level stops at 0, and that case still counts as a save. Only an event that does not
        // step back leaves the record unsaved.
        Assert.Equal(after, p.level);
        Assert.Equal(saved, Game.myPlayer.saveVersion > saves);
    }

    [Fact]
    public void Without_a_selected_event_each_operation_logs_and_changes_nothing()
    {
        var p = world.Fresh();
        // -1 stands for no selected event, which is what the calls without an id fall back on.
        Game.eventId = -1;
        var saves = p.saveVersion;
        var events = p.playerEvents.Count;
        var failed = 0;

        Assert.Null(Game.GetPlayerEvent());
        Assert.Null(Game.NewEventObject());
        Game.WinEvent(100, true);
        Game.LoseEvent();
        Game.UpdateEventObject(-10);
        Game.GetEventObject(_ => { }, () => failed++);

        // No frame is stepped in this test, so the failure callback has to run inside
        // GetEventObject itself.
        Assert.Equal(1, failed);
        Assert.Equal(saves, p.saveVersion);
        Assert.Equal(events, p.playerEvents.Count);
        Assert.Contains(world.Run.Runner.LogSink.Entries, e => e.Message.Contains("WinEvent without a selected event", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_events_object_is_fetched_once_made_and_cached_by_event_and_a_later_answer_replaces_it()
    {
        var p = Select(840, _ => { });
        // The cache belongs to the shared client, so objects left by other cases are dropped
        // before the fetch.
        Game.eventObjects.Clear();
        EventObject? got = null;
        Game.GetEventObject(o => got = o, () => Assert.Fail("the fetch failed"));
        await world.Run.StepUntilAsync(() => got is not null);
        Assert.Equal((840, "0"), (got!.event_id, got.clan_id));
        Assert.Same(got, Assert.Single(Game.eventObjects, o => o.event_id == 840));
        Assert.Same(got, Game.EventObject(p));

        EventObject? again = null;
        Game.GetEventObject(o => again = o, () => Assert.Fail("the fetch failed"));
        await world.Run.StepUntilAsync(() => again is not null);
        // The second call asks the server again instead of returning the cached object, and its
        // answer takes the old one's place, so the event still has a single entry.
        Assert.NotSame(got, again);
        Assert.Same(again, Assert.Single(Game.eventObjects, o => o.event_id == 840));
    }

    [Fact]
    public async Task A_fetch_that_times_out_calls_the_failure_and_leaves_the_cache()
    {
        Select(841, _ => { });
        Game.eventObjects.Clear();
        var failed = false;
        world.Run.Http.Online = false;
        try
        {
            Game.GetEventObject(_ => Assert.Fail("answered offline"), () => failed = true);
            await world.Run.StepUntilAsync(() => failed);
        }
        finally
        {
            // The connection is shared by the class; left offline, the other cases that wait for
            // the server would fail.
            world.Run.Http.Online = true;
        }
        Assert.Empty(Game.eventObjects);
    }

    /// <summary>
    /// Reads the stored row directly, past the client and its cache. The result is nullable, and
    /// null equals no awaited number, so a wait simply goes on.
    /// </summary>
    long? PointsOnServer(int eventId) =>
        world.Backend.Host.Store.ReadNow(conn => BattleKit.Backend.Storage.DbCommands.Scalar<long?>(conn,
            "SELECT object_point FROM event_objects WHERE event_id = $e AND clan_id = '0'", null, ("$e", eventId)));

    /// <summary>A clan the player is in, which writes down its chat lines with their emotion.</summary>
    sealed class RecordingClan : BattleKit.Tests.Versus.ToldClan, IClanManager
    {
        public List<string> Told => told;

        public bool HaveClan() => true;

        /// <summary>
        /// The new modifier only hides the inherited method. Calls made through the interface land
        /// here because this class names IClanManager in its own base list, so that must stay.
        /// </summary>
        public new void SendClanMessage(string text, FBMessageType type, string emotion) => told.Add($"chat {type} '{text}' '{emotion}'");
    }

    [Fact]
    public async Task Only_the_battle_that_brings_the_shared_points_to_zero_is_told_to_the_clan()
    {
        // The player's own object (clan id "0"), so the backend needs no clan roster; the rule looks at the record's type.
        var p = Select(850, _ => { }, type: GameEventType.Clan);
        var clan = new RecordingClan();
        world.Run.Runtime.Services.Register<IClanManager>(clan);
        Game.myPlayer.playerClan.clanID = "";
        try
        {
            EventObject? seeded = null;
            var o = Game.NewEventObject(p);
            // Set by hand because the record is of the clan type, while the stored object has to
            // be the one under "0" that PointsOnServer reads.
            o.clan_id = "0";
            world.Run.Engine.UpdateGameEventObjectPoint(o, 1000, r => seeded = r, null, null);
            await world.Run.StepUntilAsync(() => seeded is not null);
            // The event has no boss kept on the server, so the object proposes 0 points and the
            // 1000 added are the whole total.
            Assert.Equal(1000, seeded!.object_point);
            Game.eventObjects.Clear();
            // UpdateEventObject works on the cached object of the selected event, so the seeded
            // one has to be in the cache before the first hit.
            Game.eventObjects.Add(seeded);

            // 600 of 1000 leaves the boss standing; the 400 after it brings it to 0.
            Game.UpdateEventObject(-600);
            await world.Run.StepUntilAsync(() => PointsOnServer(850) == 400);
            Game.UpdateEventObject(-400);
            await world.Run.StepUntilAsync(() => clan.Told.Count >= 3);
            // Running on after the third line gives a surplus message time to arrive, which the
            // comparison of the whole list would then catch.
            await world.Run.Runner.StepForAsync(20, 0.25f);
            Assert.Equal(0, PointsOnServer(850));
            Assert.Equal(["clan number_of_bosses_killed +1", "member number_of_bosses_killed +1", "chat EventComplete '0' ''"], clan.Told);
        }
        finally
        {
            world.Run.Runtime.Services.Remove<IClanManager>();
        }
    }
}
