/*
 * Checks the arithmetic and copying rules of the two stat blocks, BattleStat for fighting values
 * and GameStatList for gold, mana and mana rate. Tests build small blocks, combine them through
 * the add, update, level and clone methods, and compare the resulting values. The central rule is
 * that the modifier on the applied entry decides how it combines, while the consumable flag on the
 * type decides which methods reach it. The tests share no mutable state, so they can run in any
 * order.
 */
using Xunit;

namespace BattleKit.Tests.Data;

public class StatBlockTests
{
    /// <summary>
    /// Gives a fresh block in which one type has a modifier and a value; the other entries keep
    /// their defaults. It relies on GetStat returning the block's own entry, so that setting the
    /// modifier on it changes the block.
    /// </summary>
    private static BattleStat Block(StatValueType type, StatValueModifier modifier, float value)
    {
        var block = new BattleStat();
        block.GetStat(type).statValueModifier = modifier;
        block.SetValue(type, value);
        return block;
    }

    /// <summary>
    /// Order matters as well as content: entries are expected at the position equal to their enum
    /// number, 0 to 10. Health is the one consumable type in a battle block, Mana in an economy
    /// block.
    /// </summary>
    [Fact]
    public void New_blocks_hold_one_entry_per_type_in_order_with_only_the_pool_consumable()
    {
        var battle = new BattleStat();
        Assert.Equal(Enumerable.Range(0, 11), battle.stats.Select(s => (int)s.statValueType));
        Assert.All(battle.stats, s => Assert.Equal(0f, s.value));
        Assert.Equal([StatValueType.Health], battle.stats.Where(s => s.isConsumable).Select(s => s.statValueType));

        var economy = new GameStatList();
        Assert.Equal([StatGameType.Gold, StatGameType.Mana, StatGameType.MPS], economy.stats.Select(s => s.statGameType));
        Assert.Equal([StatGameType.Mana], economy.stats.Where(s => s.isConsumable).Select(s => s.statGameType));
    }

    /// <summary>
    /// Modifier, increment, and the value expected from a base of 100 at level 3. Adding gives 100
    /// + 3 × 5 = 115, compounding gives 100 × 1.1 × 1.1 × 1.1 = 133.1, and a modifier outside the
    /// enum, 7, leaves the 100 unchanged.
    /// </summary>
    public static TheoryData<StatValueModifier, float, float> Levels() => new()
    {
        { StatValueModifier.Normal, 5f, 115f },
        { StatValueModifier.PerSecond, 5f, 115f },
        { StatValueModifier.Multipler, 1.1f, 100f * 1.1f * 1.1f * 1.1f },
        { (StatValueModifier)7, 5f, 100f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Levels_add_or_compound_the_increment(StatValueModifier modifier, float increment, float expected)
    {
        // The base entry is Normal in all rows, so the differing results can come from nothing but
        // the increment's modifier.
        var block = Block(StatValueType.Damage, StatValueModifier.Normal, 100f);
        var levelled = block.GetValue(StatValueType.Damage, Block(StatValueType.Damage, modifier, increment), 3);
        Assert.Equal(expected, levelled, 3);
        // The levelled GetValue computes a result without storing it; the block still holds 100.
        Assert.Equal(100f, block.GetValue(StatValueType.Damage));

        // AddLevel applies the same rule but writes the result into the block, so the plain
        // GetValue now returns it.
        block.AddLevel(3, Block(StatValueType.Damage, modifier, increment));
        Assert.Equal(expected, block.GetValue(StatValueType.Damage), 3);
        // A negative level changes nothing: the value stays at the level 3 result and is not
        // stepped back by two.
        block.AddLevel(-2, Block(StatValueType.Damage, modifier, increment));
        Assert.Equal(expected, block.GetValue(StatValueType.Damage), 3);
    }

    // Only the applied entry's modifier decides: (operation, modifier of the applied Health entry) -> Health after, from 100 by 20.
    public static TheoryData<string, StatValueModifier, float> Applications() => new()
    {
        { "AddStat", StatValueModifier.Normal, 120f },
        { "AddStat", StatValueModifier.Multipler, 2000f },
        { "AddStat", StatValueModifier.PerSecond, 120f },
        { "UpdateStat", StatValueModifier.Normal, 100f },
        { "UpdateStat", StatValueModifier.Multipler, 100f },
        { "UpdateStat", StatValueModifier.PerSecond, 120f },
        { "AddConsumableStat", StatValueModifier.Normal, 120f },
        { "AddConsumableStat", StatValueModifier.Multipler, 2000f },
        { "AddConsumableStat", StatValueModifier.PerSecond, 100f },
        { "UpdateConsumableStat", StatValueModifier.Normal, 100f },
        { "UpdateConsumableStat", StatValueModifier.Multipler, 100f },
        { "UpdateConsumableStat", StatValueModifier.PerSecond, 120f },
    };

    /// <summary>
    /// Runs one operation on a battle block and then on an economy block, expecting the same
    /// numbers. Health and Mana are the consumable types, Armor and Gold the ordinary ones, so one
    /// row covers both sides of the consumable rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(Applications))]
    public void Each_application_combines_by_the_applied_modifier(string operation, StatValueModifier modifier, float health)
    {
        // The unit's own Health entry is marked Multipler to show that the target's modifier has
        // no say: a Normal 20 still gives 120, not 2000.
        var unit = Block(StatValueType.Health, StatValueModifier.Multipler, 100f);
        unit.SetValue(StatValueType.Armor, 10f);
        var applied = Block(StatValueType.Health, modifier, 20f);
        // Block set the modifier for Health alone, so Armor needs it too, or it would combine by
        // its default.
        applied.GetStat(StatValueType.Armor).statValueModifier = modifier;
        applied.SetValue(StatValueType.Armor, 20f);

        Apply(unit, applied, operation);

        Assert.Equal(health, unit.GetValue(StatValueType.Health));
        var consumableOnly = operation.Contains("Consumable", StringComparison.Ordinal);
        // Derives the Armor result from the row. Consumable-only operations leave it at 10, and so
        // does an operation that skipped Health for its modifier (Health still 100). Otherwise
        // multiplying gives 10 × 20 = 200 and adding gives 10 + 20 = 30.
        var armour = consumableOnly ? 10f : health == 100f ? 10f : modifier == StatValueModifier.Multipler ? 200f : 30f;
        Assert.Equal(armour, unit.GetValue(StatValueType.Armor));

        var economy = new GameStatList();
        economy.SetValue(StatGameType.Mana, 100f);
        economy.SetValue(StatGameType.Gold, 10f);
        var bonus = new GameStatList();
        // Modifier and value go on all the entries of the bonus, so Gold and Mana combine under
        // the same rule.
        foreach (var entry in bonus.stats)
        {
            entry.statValueModifier = modifier;
            entry.value = 20f;
        }
        Apply(economy, bonus, operation);
        Assert.Equal(health, economy.GetValue(StatGameType.Mana));
        Assert.Equal(armour, economy.GetValue(StatGameType.Gold));
    }

    /// <summary>
    /// The default branch runs UpdateConsumableStat for any name not listed, so a new operation in
    /// the table needs its own case here.
    /// </summary>
    private static void Apply(BattleStat target, BattleStat other, string operation)
    {
        switch (operation)
        {
            case "AddStat": target.AddStat(other); break;
            case "UpdateStat": target.UpdateStat(other); break;
            case "AddConsumableStat": target.AddConsumableStat(other); break;
            default: target.UpdateConsumableStat(other); break;
        }
    }

    private static void Apply(GameStatList target, GameStatList other, string operation)
    {
        switch (operation)
        {
            case "AddStat": target.AddStat(other); break;
            case "UpdateStat": target.UpdateStat(other); break;
            case "AddConsumableStat": target.AddConsumableStat(other); break;
            default: target.UpdateConsumableStat(other); break;
        }
    }

    /// <summary>
    /// Add and update split the work by modifier. Adding the poison skips its PerSecond entry, and
    /// two updates take 5 each, 100 to 90. The blow is the reverse: adding takes 20 at once, and
    /// the update after it skips the Normal entry, leaving 70.
    /// </summary>
    [Fact]
    public void A_poison_ticks_health_down_and_a_hit_takes_hold_once()
    {
        var unit = Block(StatValueType.Health, StatValueModifier.Normal, 100f);
        var poison = Block(StatValueType.Health, StatValueModifier.PerSecond, -5f);
        unit.AddConsumableStat(poison);
        Assert.Equal(100f, unit.GetValue(StatValueType.Health));
        unit.UpdateConsumableStat(poison);
        unit.UpdateConsumableStat(poison);
        Assert.Equal(90f, unit.GetValue(StatValueType.Health));

        var blow = Block(StatValueType.Health, StatValueModifier.Normal, -20f);
        unit.AddConsumableStat(blow);
        unit.UpdateConsumableStat(blow);
        Assert.Equal(70f, unit.GetValue(StatValueType.Health));
    }

    /// <summary>
    /// Adding runs over the entries the applied block has. Health is among the three kept and goes
    /// from 50 to 51; Sight lies beyond them and stays 6.
    /// </summary>
    [Fact]
    public void A_shorter_applied_block_leaves_the_entries_past_its_end_alone()
    {
        var unit = Block(StatValueType.Sight, StatValueModifier.Normal, 6f);
        unit.SetValue(StatValueType.Health, 50f);
        var shortBlock = new BattleStat();
        shortBlock.stats = shortBlock.stats[..3];
        foreach (var entry in shortBlock.stats)
        {
            entry.value = 1f;
        }
        unit.AddStat(shortBlock);
        Assert.Equal(51f, unit.GetValue(StatValueType.Health));
        Assert.Equal(6f, unit.GetValue(StatValueType.Sight));

        // Adding a block after Reset also changes nothing, and does not throw.
        var empty = new BattleStat();
        empty.Reset();
        unit.AddStat(empty);
        Assert.Equal(51f, unit.GetValue(StatValueType.Health));
    }

    /// <summary>
    /// Value and modifier are carried over, but the consumable flag is set by type. The source has
    /// both flags turned the wrong way round, so a plain copy of them would fail here.
    /// </summary>
    [Fact]
    public void Clone_copies_entries_anew_and_sets_only_the_pool_consumable()
    {
        var source = Block(StatValueType.Speed, StatValueModifier.Multipler, 2.5f);
        source.GetStat(StatValueType.Speed).isConsumable = true;
        source.GetStat(StatValueType.Health).isConsumable = false;
        var copy = new BattleStat();
        copy.Clone(source);

        Assert.Equal(2.5f, copy.GetValue(StatValueType.Speed));
        Assert.Equal(StatValueModifier.Multipler, copy.GetStat(StatValueType.Speed).statValueModifier);
        Assert.False(copy.GetStat(StatValueType.Speed).isConsumable);
        Assert.True(copy.GetStat(StatValueType.Health).isConsumable);
        // Writing to the copy must not reach the source, which proves that the two blocks do not
        // share entries.
        copy.SetValue(StatValueType.Speed, 9f);
        Assert.Equal(2.5f, source.GetValue(StatValueType.Speed));

        // At the level of one entry the rule differs: Clone takes the type but leaves the target's
        // own consumable flag as it was.
        var entry = new Stat { isConsumable = true };
        entry.Clone(new Stat { statValueType = StatValueType.Crit, value = 3f, isConsumable = false });
        Assert.True(entry.isConsumable);
        Assert.Equal(StatValueType.Crit, entry.statValueType);
    }

    /// <summary>
    /// The two blocks answer a missing type differently. BattleStat throws for 11, one past its
    /// last entry, whereas GameStatList returns null from GetStat and throws from GetValue.
    /// </summary>
    [Fact]
    public void Lookups_outside_the_block_fail_or_find_nothing()
    {
        Assert.Throws<IndexOutOfRangeException>(() => new BattleStat().GetStat((StatValueType)11));
        var list = new GameStatList();
        list.stats = [list.stats[0]];
        Assert.Null(list.GetStat(StatGameType.MPS));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetValue(StatGameType.MPS));
    }

    /// <summary>
    /// The level counts in full, with no free first level: 0.1 + 4 × 0.05 = 0.3 for the rate and 2
    /// + 4 × 1 = 6 for the capacity. The rate is compared to five decimals because float sums are
    /// inexact.
    /// </summary>
    [Fact]
    public void An_item_adds_mana_rate_and_capacity_at_its_level()
    {
        var item = new GameStatList();
        item.SetValue(StatGameType.MPS, 0.1f);
        item.SetValue(StatGameType.Mana, 2f);
        var perLevel = new GameStatList();
        perLevel.SetValue(StatGameType.MPS, 0.05f);
        perLevel.SetValue(StatGameType.Mana, 1f);

        Assert.Equal(0.3f, item.GetValue(StatGameType.MPS, perLevel, 4), 5);
        Assert.Equal(6f, item.GetValue(StatGameType.Mana, perLevel, 4));
        Assert.Equal(0.1f, item.GetValue(StatGameType.MPS));
    }
}
