/*
 * Tests the hand of cards at two levels: whole tiles dragged by a simulated pointer in an opened
 * battle, and the HandCycle alone, which decides what is shown, previewed and waiting. OpenHand
 * builds the panel and must follow the opening of the world, whose shell it is hung on. The row of
 * a cycle holds positions in the hand's items, so tests go from a row slot to a tile through it.
 * The pointer tests step frames between press, move and release, so that the hand meets each as a
 * separate event.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class BattleHandTests
{
    /// <summary>
    /// Every card is the same soldier at level 1, so tiles differ by position only and never by
    /// cost.
    /// </summary>
    private static BattleHand OpenHand(BattleWorld world, int cards)
    {
        var template = world.Runtime.Resources.Load<GameObject>("UI/CardBattlePanel") ?? throw new InvalidOperationException("no hand template");
        var go = world.Runtime.Instantiate(template);
        var hand = go.GetComponent<BattleHand>()!;
        var soldier = BattleWorld.CardOf(BattleWorld.UnitId("Human Soldier"));
        hand.Load([.. Enumerable.Range(0, cards).Select(_ => new PlayerCard { cardId = soldier, level = 1 })]);
        world.Shell.cardBattlePanel = hand;
        return hand;
    }

    [Fact]
    public void A_tile_dragged_onto_the_field_deploys_its_card_and_the_preview_takes_its_slot()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var hand = OpenHand(world, 8);
        world.Runner.Step();
        var cycle = hand.cycle!;
        // Of eight cards four stand in the row, one is the preview and three wait.
        Assert.Equal(4, cycle.Row.Count);
        Assert.True(hand.nextCard!.Transform.Parent!.GameObject.ActiveSelf);
        var first = hand.items[cycle.Row[0]];
        // Preview, mana and unit count are read before the drag, because deploying changes all
        // three.
        var next = cycle.nextCardId;
        var mana = world.Battle.GetTeam(1)!.mana;
        var units = world.Battle.GetTeam(1)!.units.Count;

        var start = world.Runtime.HitTester!.PointOf(first.GameObject)!.Value;
        world.Runner.PointerDown(start);
        world.Runner.Step(2);
        Assert.True(first.isDrag);
        var field = Camera.Main!.WorldToScreenPoint(new Vector3(-30, 0, 0));
        world.Runner.PointerMove(field);
        world.Runner.Step(2);
        Assert.False(first.isOutSide);
        world.Runner.PointerUp(field);
        world.Runner.Step(2);

        Assert.False(first.isDrag);
        // The tolerance leaves room for a small change of mana during the stepped frames.
        Assert.Equal(mana - first.cardMana, world.Battle.GetTeam(1)!.mana, 0.5f);
        // The units do not have to stand there at once; the wait ends after 120 frames at the
        // latest and the next check decides.
        world.Runner.StepUntil(() => world.Battle.GetTeam(1)!.units.Count > units, 120);
        Assert.True(world.Battle.GetTeam(1)!.units.Count > units);
        Assert.Equal(next, cycle.Row[0]);
        Assert.False(first.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tile_released_over_the_hand_costs_nothing_and_a_deck_of_four_has_no_preview()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var hand = OpenHand(world, 4);
        world.Runner.Step();
        Assert.False(hand.nextCard!.Transform.Parent!.GameObject.ActiveSelf);
        var tile = hand.items[hand.cycle!.Row[1]];
        var mana = world.Battle.GetTeam(1)!.mana;
        var start = world.Runtime.HitTester!.PointOf(tile.GameObject)!.Value;
        world.Runner.PointerDown(start);
        world.Runner.Step(2);
        // Five pixels from where it was pressed, so the release is still over the hand.
        world.Runner.PointerUp(start + new Vector2(5, 0));
        world.Runner.Step(2);
        Assert.Equal(mana, world.Battle.GetTeam(1)!.mana, 0.5f);
        Assert.Equal(new[] { 0, 1, 2, 3 }, hand.cycle.Row);
        Assert.True(tile.GameObject.ActiveSelf);
        // Enough mana means an empty fill, 0. Otherwise a part fill is rounded up, so 0.3 counts
        // as 1 and the exact share does not matter.
        Assert.Equal(world.Battle.GetTeam(1)!.mana >= tile.cardMana ? 0 : 1, Math.Ceiling(tile.progress!.FillAmount));
    }

    [Fact]
    public void The_cycle_keeps_four_shown_and_draws_the_preview_among_the_waiting_cards()
    {
        var random = new RandomSource(7);
        var cycle = new HandCycle(8, random);
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(4, Enumerable.Range(0, 8).Count(cycle.IsVisible));
            Assert.False(cycle.IsVisible(cycle.nextCardId));
            // Plays the slots in turn, 0 to 3 and round again, so each one is seen to take the
            // preview.
            var played = cycle.Row[i % 4];
            var next = cycle.nextCardId;
            cycle.SpawnCard(played);
            Assert.Equal(next, cycle.Row[i % 4]);
        }
        var small = new HandCycle(3, random);
        // Three cards leave nothing to preview, shown as -1, and a played card stays in its slot.
        Assert.Equal(-1, small.nextCardId);
        small.SpawnCard(1);
        Assert.Equal(new[] { 0, 1, 2 }, small.Row);
    }

    [Fact]
    public void The_first_battles_deal_the_same_four_cards_and_preview_whatever_the_draws_before()
    {
        var first = HandCycle.Deal(8, new RandomSource(3), firstBattles: true);
        // A source with another seed stands for other draws made before the deal.
        var again = HandCycle.Deal(8, new RandomSource(99), firstBattles: true);
        Assert.Equal(first.Row, again.Row);
        Assert.Equal(first.nextCardId, again.nextCardId);
        // Later battles deal from the draws as they stand.
        var later = Enumerable.Range(0, 20).Select(seed => string.Join(',', HandCycle.Deal(8, new RandomSource(seed), firstBattles: false).Row)).Distinct();
        // Two seeds may deal alike by chance; the check fails only if all twenty do.
        Assert.True(later.Count() > 1);
    }

    [Fact]
    public void The_guide_lets_three_tiles_be_played_one_after_another_each_adding_5_mana_then_frees_the_hand()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var hand = OpenHand(world, 4);
        world.Runner.Step();
        var team = world.Battle.GetTeam(1)!;
        hand.StartTutorial(isMana: true);
        // Starting the guide locks every tile; they are let go one at a time.
        Assert.All(hand.items, t => Assert.False(t.isDragable));

        world.Runner.StepSeconds(1.1f);
        for (var guided = 0; guided < BattleHand.GuidedTiles; guided++)
        {
            var tile = hand.items[guided];
            Assert.True(tile.hand!.ActiveSelf);
            // Only the pointed tile may be dragged: for guided 1 the expected row is false, true,
            // false, false.
            Assert.Equal(Enumerable.Range(0, 4).Select(i => i == guided), hand.items.Select(t => t.isDragable));
            // The player drags the pointed tile onto the field; the drag hides the guide hand.
            team.mana = Math.Max(team.mana, tile.cardMana);
            var start = world.Runtime.HitTester!.PointOf(tile.GameObject)!.Value;
            world.Runner.PointerDown(start);
            world.Runner.Step(2);
            var field = Camera.Main!.WorldToScreenPoint(new Vector3(-30, 0, 0));
            world.Runner.PointerMove(field);
            world.Runner.Step(2);
            Assert.True(tile.isDrag, $"no drag: state {world.Battle.gameState}, mana {team.mana}, cost {tile.cardMana}");
            Assert.False(tile.hand.ActiveSelf);
            world.Runner.PointerUp(field);
            world.Runner.Step();
            // Read after the drop has been stepped, so the card's cost is already paid and the
            // difference holds the gift and up to 2 of other gain.
            var before = team.mana;
            world.Runner.StepSeconds(1.1f);
            Assert.False(tile.hand.ActiveSelf);
            Assert.InRange(team.mana - before, BattleHand.GuideMana, BattleHand.GuideMana + 2);
        }
        // The guide hand does not pass on to the fourth tile.
        Assert.False(hand.items[3].hand!.ActiveSelf);
        Assert.All(hand.items, t => Assert.True(t.isDragable));
    }
}
