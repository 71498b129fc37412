/*
 * Pins down how a battle hands out, regrows and charges mana, and where a dragged card may be put.
 * Each test builds its own BattleWorld, changes rules or game data, and only then calls Open,
 * because the starting cap, mana and rate are read from there. Time passes only through
 * world.Runner, so mana can be compared exactly between two steps. The later tests go through
 * DeployDrag: Begin takes up a card, Move places it within bounds, and Release either pays for it
 * or takes it back.
 */
using System.Numerics;
using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class ManaTests
{
    // Stand-in player: cap 10 at 1 per second; ladder and clan war 40; dragon 200.
    [Theory]
    [InlineData(ArenaType.Campaign, 0, false, 10f, 5f, true)]
    [InlineData(ArenaType.Camp, 0, false, 10f, 5f, true)]
    [InlineData(ArenaType.Boss, 0, false, 10f, 5f, true)]
    [InlineData(ArenaType.League, 0, false, 10f, 5f, true)]
    [InlineData(ArenaType.Endless, 0, false, 10f, 5f, true)]
    [InlineData(ArenaType.Trophy, 0, false, 40f, 40f, false)]
    [InlineData(ArenaType.Trophy, 2, false, 40f, 50f, false)]
    [InlineData(ArenaType.Trophy, 2, true, 40f, 0f, false)]
    [InlineData(ArenaType.ClanWar, 1, false, 40f, 40f, false)]
    [InlineData(ArenaType.ClanWar, 2, false, 40f, 50f, false)]
    [InlineData(ArenaType.Saga, 0, false, 40f, 40f, false)]
    [InlineData(ArenaType.Dragon, 0, false, 200f, 200f, false)]
    [InlineData(ArenaType.Test, 0, false, 100f, 100f, true)]
    public void Each_mode_starts_with_its_mana_and_cap_and_only_some_regenerate(ArenaType mode, int trophyType, bool stored, float cap, float start, bool regenerates)
    {
        using var world = new BattleWorld();
        world.Rules.trophyType = trophyType;
        world.Rules.storedDefence = stored;
        world.Open("Test", mode);
        var battle = world.Battle;

        Assert.Equal(cap, battle.maxMana);
        // A regenerating mode may have fought one frame by now.
        Assert.InRange(battle.GetTeam(1)!.mana, start, start + 0.05f);
        // Asked of the battle itself, since a team that starts at its full cap would show no
        // growth either way.
        Assert.Equal(regenerates, battle.Regenerates());
        if (mode == ArenaType.Test)
        {
            Assert.Equal(100f, battle.GetTeam(2)!.mana);
        }
        if (mode == ArenaType.Trophy && stored)
        {
            // A stored defence starts with 0 mana in a mode that does not regenerate, and the
            // battle is already over once it has opened.
            Assert.Equal(GameState.End, battle.gameState);
        }
    }

    [Theory]
    [InlineData(ArenaType.Campaign, 20f)]
    [InlineData(ArenaType.Camp, 20f)]
    [InlineData(ArenaType.Test, 20f)]
    public void After_thirty_seconds_of_fighting_the_cap_doubles_and_mana_grows_to_it(ArenaType mode, float doubled)
    {
        using var world = new BattleWorld();
        world.Open("Test", mode);
        var battle = world.Battle;
        // Some modes wait in Ready after opening and others already run, so the start is given
        // only where it is still due.
        if (battle.gameState == GameState.Ready)
        {
            battle.StartBattle();
        }
        var team = battle.GetTeam(1)!;
        // Starting from zero makes the rate readable: ten seconds at 1 per second give about 10,
        // in the Test mode too, where mana would otherwise begin at 100.
        team.mana = 0;
        world.Runner.StepSeconds(10);
        Assert.InRange(team.mana, 9.9f, 10.1f);
        Assert.Equal(mode == ArenaType.Test ? 100f : 10f, battle.maxMana);

        // This makes 35 seconds in all, past the doubling at 30. The new cap is twice the player's
        // 10, not twice the current cap, so the Test mode drops from 100 to 20.
        world.Runner.StepSeconds(25);
        Assert.Equal(doubled, battle.maxMana);
        // At 50 seconds both paths have met the new cap: a campaign team waits at 10 until second
        // 30 and then climbs on, while a Test team has passed 20 by then and is brought down to
        // it.
        world.Runner.StepSeconds(15);
        Assert.Equal(doubled, team.mana);
    }

    [Fact]
    public void A_fixed_mana_event_keeps_its_cap_when_it_doubles_and_no_regeneration_without_rate_items()
    {
        using var world = new BattleWorld();
        // The event record is changed before Open because the battle takes its cap, starting mana
        // and start state from it.
        var gameEvent = DataHolder.GameEvent(0);
        gameEvent.isFixMana = true;
        gameEvent.maxMana = 30;
        gameEvent.canUseManaRateItem = true;
        gameEvent.deployUnitToStart = false;
        world.Rules.eventId = 0;
        world.Rules.itemManaRate = 0.5f;
        world.Open("Test", ArenaType.Event);
        var battle = world.Battle;
        Assert.Equal(30f, battle.maxMana);
        Assert.Equal(30f, battle.GetTeam(1)!.mana);
        // The item rate stands alone here: 0.5, not the usual 1 with 0.5 added.
        Assert.Equal(0.5f, battle.manaRate);
        Assert.Equal(GameState.Run, battle.gameState);
        // 32 seconds lie past the 30-second doubling, which would have made the cap 60.
        world.Runner.StepSeconds(32);
        Assert.Equal(30f, battle.maxMana);

        // Regenerates looks at the event record on each call, so the flag counts even when it
        // changes in mid-battle.
        gameEvent.canUseManaRateItem = false;
        Assert.False(battle.Regenerates());
    }

    [Fact]
    public void A_mana_per_second_item_sets_the_rate_until_its_reset_and_a_mana_item_is_overwritten_by_the_doubling()
    {
        using var world = new BattleWorld();
        var items = DataHolder.Items()!.items;
        var rateItem = new BattleItem(0, 0);
        var capItem = new BattleItem(1, 0);
        // Each item carries one stat and has the other set to 0, so a change in rate or cap can
        // come from one item only.
        items[0].gameStatList.SetValue(StatGameType.MPS, 2);
        items[0].gameStatList.SetValue(StatGameType.Mana, 0);
        items[1].gameStatList.SetValue(StatGameType.MPS, 0);
        items[1].gameStatList.SetValue(StatGameType.Mana, 15);
        world.Open("Test", ArenaType.Camp);
        var battle = world.Battle;

        battle.UseItem(rateItem);
        // The item adds to the base rate: 1 + 2 = 3.
        Assert.Equal(3f, battle.manaRate);
        battle.ResetItem(rateItem);
        Assert.Equal(1f, battle.manaRate);

        battle.UseItem(capItem);
        Assert.Equal(25f, battle.maxMana);
        // The item made the cap 10 + 15 = 25. The doubling starts again from the base, giving 20
        // and not 50.
        world.Runner.StepSeconds(31);
        Assert.Equal(20f, battle.maxMana);
        battle.ResetItem(capItem);
        // The reset puts back the base cap of 10 instead of taking 15 off 20. The doubling still
        // applies to the running time, so the next frame raises the cap to 20 again.
        Assert.Equal(10f, battle.maxMana);
        world.Runner.Step();
        Assert.Equal(20f, battle.maxMana);
    }

    /// <summary>
    /// Finds the first card whose unit is a spell. The index it returns is used as the card id by
    /// DeployDrag.Begin and DataHolder.Card.
    /// </summary>
    private static int SpellCard()
    {
        var cards = DataHolder.Cards()!.cards;
        for (var i = 0; i < cards.Length; i++)
        {
            if (DataHolder.Unit(cards[i].unitId).unitMovementType == UnitMovementType.Spell)
            {
                return i;
            }
        }
        throw new InvalidOperationException("no spell card");
    }

    [Fact]
    public void With_201_units_a_unit_card_is_refused_free_a_spell_is_paid_and_a_release_over_the_hand_costs_nothing()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var battle = world.Battle;
        var soldier = BattleWorld.UnitId("Human Soldier");
        var card = BattleWorld.CardOf(soldier);

        // Over the hand: taken back, nothing paid, even while deploying.
        var drag = DeployDrag.Begin(battle, card, 1, 3);
        Assert.False(drag.Release(new Vector2(-40, -40)));
        Assert.Equal(100f, battle.GetTeam(1)!.mana);
        Assert.Empty(battle.units);

        for (var i = 0; i < 201; i++)
        {
            // Rows of twenty fill x from -70 to -51 and y from -20 to -10, all on team 1's side.
            world.Spawn(soldier, 1, new Vector2(-70 + (i % 20), -20 + (i / 20)));
        }
        battle.StartBattle();
        // Read after the start and with no step before the releases, so regrowth cannot blur the
        // comparisons below.
        var mana = battle.GetTeam(1)!.mana;

        drag = DeployDrag.Begin(battle, card, 1, 3);
        drag.Move(new Vector2(-30, 0));
        Assert.False(drag.Release(new Vector2(-30, 0)));
        Assert.Equal(mana, battle.GetTeam(1)!.mana);
        Assert.Equal(201, battle.GetTeam(1)!.units.Count);

        var spell = SpellCard();
        drag = DeployDrag.Begin(battle, spell, 1, 13);
        Assert.Equal(12, drag.Card.level);
        drag.Move(new Vector2(30, 0));
        // The same 201 units are still standing, so the count that stops a unit card does not stop
        // a spell.
        Assert.True(drag.Release(new Vector2(30, 0)));
        Assert.Equal(mana - DataHolder.Card(spell).mana, battle.GetTeam(1)!.mana);
        Assert.Equal(DataHolder.Card(spell).mana, battle.manaUsed);
    }

    [Theory]
    [InlineData(1, -100, 0, -80, 0)]
    [InlineData(1, 50, 0, 2, 0)]
    [InlineData(1, -30, 50, -30, 99)]
    [InlineData(1, -30, -50, -30, -99)]
    [InlineData(2, -30, 5, 0, 5)]
    public void A_dragged_card_is_clamped_to_its_side_of_the_field(int team, float px, float py, float x, float y)
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        world.Setup.enermyZone = 0;
        var drag = DeployDrag.Begin(world.Battle, BattleWorld.CardOf(BattleWorld.UnitId("Human Soldier")), team, 0);
        // With the zone at 0 the right bound is 2, which is where the second row's x of 50 ends
        // up.
        Assert.Equal(2f, drag.maxX);
        var p = drag.Move(new Vector2(px, py));
        // 99: the edge of the field less half the card's height.
        var half = drag.Card.GetHeight() * 0.5f;
        y = y == 99 ? 20 - half : y == -99 ? -32 + half : y;
        // Depth follows the pointer's own y, not the clamped one: for a y of 50 the card stops at
        // the field's edge while z becomes 500.
        Assert.Equal(new Vector3(x, y, 10 * py), p);
        // The drag is never released here, so the card it made is unloaded by hand.
        drag.Card.UnLoad();
    }
}
