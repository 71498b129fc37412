using BattleKit.Backend.Hosting;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Kestro.Models.Game;
using KestroApi;
using Xunit;

namespace BattleKit.Tests.Modes;

/// <summary>
/// The shipped "Event" battle scene of a logged-in player with the backend on loopback: the event display finds
/// the boss, carries its health over, turns the damage dealt into steps, and the result panel sends the damage to
/// the shared server boss.
/// </summary>
public sealed class EventBattleTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    const int DamageRow = 5, BossCard = 23, EventId = 40;

    static PlayerEvent Selected(ModesSession s)
    {
        var record = s.Game.GetPlayerEvent(EventId);
        record.gameEventId = DamageRow;
        record.gameEventType = GameEventType.All;
        record.startDate = ApiUtils.TimeToString(ServerNow.Utc().AddDays(-1));
        record.endDate = ApiUtils.TimeToString(ServerNow.Utc().AddDays(10));
        s.Game.eventId = EventId;
        // Fought against the event's own army: a co-op battle would first look for a partner on the board.
        DataHolder.GameEvent(DamageRow).battleType = BattleType.PVE;
        // The fight runs from the start, not from the player's first card.
        DataHolder.GameEvent(DamageRow).deployUnitToStart = false;
        return record;
    }

    static async Task<EventBattleUI> BattleAsync(ModesSession s)
    {
        await s.Runner.StepUntilAsync(() => KestroManager.instance is { IsChangingScene: false }, 120);
        s.Runner.Runtime.MakeCurrent();
        KestroManager.instance!.LoadSceneWithLoading("Event");
        await s.BattleAsync("Event");
        // The display looks for the boss a frame after the battle runs; the score counts from its second second.
        try
        {
            await s.Runner.StepUntilAsync(() => EventBattleUI.instance is { bosses.Count: > 0, t: > 1 }, 60);
        }
        catch (TimeoutException)
        {
            s.Runner.Runtime.MakeCurrent();
            var ui = s.Runner.Runtime.FindObjectsOfType<EventBattleUI>().ToList();
            var team = BattleManager.instance?.GetTeam(2)?.units.Select(u => s.Game.GetCardId(u.unitId)).ToList() ?? [];
            throw new InvalidOperationException($"displays {ui.Count}, instance {EventBattleUI.instance is not null}, event {ui.FirstOrDefault()?.gameEvent is not null}, team 2 cards [{string.Join(",", team)}], eventId {s.Game.eventId}");
        }
        s.Runner.Runtime.MakeCurrent();
        return EventBattleUI.instance!;
    }

    static void Wound(EventBattleUI display, float damage) =>
        display.bosses[0].stats.SetValue(StatValueType.Health, display.initHealth - damage);

    [Fact]
    public async Task A_boss_of_1000_in_five_steps_scores_at_31_62_125_250_and_500_one_step_a_frame_and_a_kept_health_starts_where_it_stood()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("score"));
        await s.StartAsync();
        // The event's boss at 1000 health in five steps, kept by neither side.
        var row = DataHolder.GameEvent(DamageRow);
        row.maxRewardDamageNumber = 5;
        row.saveBossHealthToServer = false;
        var unit = DataHolder.Unit(DataHolder.Card(BossCard).unitId);
        unit.stats.SetValue(StatValueType.Health, 1000);
        unit.levelStats.SetValue(StatValueType.Health, 0);
        Selected(s);

        var display = await BattleAsync(s);
        Assert.Single(display.bosses);
        Assert.Equal(1000, display.maxBossHealth);
        Assert.Equal(31.25f, display.minDam);
        foreach (var (damage, score) in new[] { (30, 0), (31, 1), (61, 1), (62, 2), (124, 2), (125, 3), (249, 3), (250, 4), (499, 4), (500, 5) })
        {
            Wound(display, damage);
            s.Runner.Step(1);
            Assert.True(score == display.score, $"{damage} damage scored {display.score}, not {score}");
        }
        s.Runner.Step(1);
        Assert.Equal("5/5", display.pieceNumber!.Text);
        Assert.Equal("500/1000", display.healthNumber!.Text);
        Assert.Equal(500, display.GetDamBoss());

        // 500 at once is one step, and the excess is not carried into the next.
        display = await BattleAsync(s);
        Wound(display, 500);
        s.Runner.Step(1);
        Assert.Equal(1, display.score);
        s.Runner.Step(3);
        Assert.Equal(1, display.score);

        // A boss kept on the device at 300 starts there; the steps still follow its full 1000.
        row.saveBossHealthToLocal = true;
        s.Game.GetPlayerEvent(EventId).bossHealth = 300;
        display = await BattleAsync(s);
        Assert.Equal(300, display.bosses[0].Health);
        Assert.Equal("300/1000", display.healthNumber!.Text);
        Assert.Equal(31.25f, display.minDam);
        Assert.Equal(300f, ((IEventBattleScore)display).bossHealth);
    }

    [Fact]
    public async Task A_won_damage_event_battle_pays_its_completion_reward_and_takes_its_damage_off_the_shared_server_boss()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("shared"));
        await s.StartAsync();
        var record = Selected(s);
        // The events tab has fetched the shared boss before a battle starts.
        EventObject? shared = null;
        s.Game.GetEventObject(record, o => shared = o, null);
        await s.Runner.StepUntilAsync(() => shared is not null, 120);
        var display = await BattleAsync(s);
        Assert.Equal(shared!.object_point, (int)display.initHealth);
        var before = (int)display.initHealth;
        Assert.True(before > 1000, $"the shared boss has {before}");
        var chests = s.Player.playerChests.Count;

        Wound(display, 1200);
        s.Runner.Step(30);
        Assert.True(display.score > 0);
        var battle = BattleManager.instance!;
        battle.isWin = true;
        battle.EndBattle();
        await s.Runner.StepUntilAsync(() => s.Popup<WinPanel>() is not null, 120);
        s.Runner.Runtime.MakeCurrent();
        var panel = s.Popup<WinPanel>()!;
        Assert.True(record.isKillBoss);
        Assert.Contains(panel.rewardIds, id => DataHolder.GameEvent(DamageRow).rewardComplete.rewardIds.Contains(id));

        EventObject? after = null;
        await s.Runner.StepUntilAsync(() =>
        {
            s.Runner.Runtime.MakeCurrent();
            s.Game.GetEventObject(record, o => after = o, null);
            s.Runner.Step(10);
            return after is { } o && o.object_point == before - 1200;
        }, 120);
        Assert.True(s.Player.playerChests.Count >= chests);
    }
}
