using BattleKit.Backend.Hosting;
using BattleKit.Content.Design;
using Xunit;

namespace BattleKit.Tests.Content;

/// <summary>What the modes need of the shipped events and camps.</summary>
public sealed class EventContentTests
{
    private static readonly DesignBuilder Design = new();

    /// <summary>The highest event level a shared boss is made at (event level 100 over the level cycle).</summary>
    private const int TopEventLevel = 100;

    [Fact]
    public void One_battle_may_take_a_shared_server_boss_whole_at_the_highest_event_level()
    {
        var shared = Design.GameEvents.Where(e => e.saveBossHealthToServer && e.bosses.Length > 0).ToList();
        Assert.NotEmpty(shared);
        var cap = new BackendSettings().MaxEventObjectDelta;
        foreach (var e in shared)
        {
            var unit = Design.Units[Design.Cards[e.bosses[0]].unitId];
            var level = e.isLevelUp && e.hardCycle != 0 ? TopEventLevel / e.hardCycle : 0;
            var health = unit.stats.GetValue(StatValueType.Health) + (level * unit.levelStats.GetValue(StatValueType.Health));
            Assert.True(health <= cap, $"{e.eventTag}: a boss of {health} health, one battle's damage capped at {cap}");
            // The cap still bounds a request: no more than a few whole bosses at once.
            Assert.True(cap <= 20 * unit.stats.GetValue(StatValueType.Health), $"{e.eventTag}: the cap {cap} no longer bounds a request");
        }
    }

    [Fact]
    public void Some_event_keeps_its_bosses_health_on_the_device_and_every_castle_has_a_camp_holding_a_common_piece()
    {
        Assert.Contains(Design.GameEvents, e => e.saveBossHealthToLocal && e.bosses.Length > 0);
        Assert.Equal(Design.Arenas.Count, Design.Camps.Count);
        Assert.All(Design.Camps, c => Assert.Contains(c.itemIds, id => Design.Items[id].rareType == RareType.Common));
    }
}
