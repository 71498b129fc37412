/*
 * Covers how a card turns into units on the field and how PoolingManager reuses skills, sounds and
 * effects. The card cases load a CardController, look at the formation under it, then either drop
 * the card, which frees the units to fight, or unload it, which removes them. The pool cases
 * follow objects between the busy and the idle collections, which are keyed by name, and step the
 * runner to let time-based returns happen. Each case opens a fresh BattleWorld without pre-placed
 * units, so counts start from nothing.
 */
using System.Numerics;
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class FieldAndPoolTests
{
    // Formations grow right by columns of `row` units, up by rows; row 0 puts everyone in column 0.
    [Theory]
    [InlineData(6, 3, 4, 1, 1)]
    [InlineData(6, 3, 2, 0, 2)]
    [InlineData(1, 3, 0, 0, 0)]
    [InlineData(4, 0, 3, 0, 3)]
    public void A_card_places_unit_i_by_column_and_row(int count, int row, int i, int column, int line)
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var soldier = BattleWorld.UnitId("Human Soldier");
        var card = DataHolder.Card(BattleWorld.CardOf(soldier));
        // The card's data is edited before Load, so the spacing of 4 across and 3 up is the test's
        // own, whatever the data held.
        card.unitNumber = count;
        card.row = row;
        card.x = 4;
        card.y = 3;
        var go = world.Runtime.CreateObject("Card");
        go.Transform.Position = new Vector3(-20, -5, 0);
        var controller = go.AddComponent<CardController>();
        controller.cardId = BattleWorld.CardOf(soldier);
        controller.teamId = 1;
        List<UnitController>? units = null;
        // The units are handed over through the callback, which copies them into a list of its
        // own. If the callback did not run, the null check below would fail.
        controller.Load(false, u => units = [.. u]);
        world.Runner.Step();

        Assert.NotNull(units);
        Assert.Equal(count, units!.Count);
        Assert.Equal((column, line), controller.Cell(i));
        Assert.Equal(new Vector3(2 + (4 * column), 3 * line, 0), units[i].Transform.LocalPosition);
        // The division is a whole-number one: 6 / 3 gives a width of 4, while a single unit with
        // row 3 gives 1 / 3 = 0 and so -4. Row 0 is handled apart, as it cannot divide.
        Assert.Equal(row == 0 ? -4 : 4 * ((count / row) - 1), controller.GetWidth());
        Assert.All(units, u => Assert.Equal(UnitActionType.Prepare, u.actionType));

        // Deployed: the units stand alone where they were and fight; the card is gone.
        var world0 = units[i].Transform.Position;
        // The world position was read before this call, because the units leave their parent here
        // and a local position would then mean something else.
        controller.EndDrag();
        world.Runner.Step();
        Assert.False(go.IsAlive());
        Assert.Null(units[i].Transform.Parent?.GetComponent<CardController>());
        Assert.Equal(world0.X, units[i].Transform.Position.X, 3);
        Assert.Equal(UnitActionType.March, units[i].actionType);
    }

    [Fact]
    public void A_cancelled_card_takes_its_units_out_of_the_battle_and_a_card_naming_nothing_spawns_nothing()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var units = world.Place(BattleWorld.UnitId("Human Soldier"), 1, new Vector2(-30, 0), count: 3);
        Assert.Equal(3, world.Battle.GetTeam(1)!.units.Count);
        // The card is still the parent of its units, since it has not been dropped.
        var card = units[0].Transform.Parent!.GetComponent<CardController>()!;
        card.UnLoad();
        Assert.Empty(world.Battle.units);
        Assert.Empty(world.Battle.GetTeam(1)!.units);

        var empty = world.Runtime.CreateObject("Nothing").AddComponent<CardController>();
        var called = false;
        empty.Load(true, _ => called = true);
        world.Runner.Step(3);
        Assert.False(called);
        Assert.Empty(world.Battle.units);
    }

    [Fact]
    public void The_pool_hands_back_the_oldest_idle_object_first_and_trimming_keeps_two()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var pool = PoolingManager.instance!;
        var made = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            pool.SpawnSkill("Human Archer Attack", go => made.Add(go));
        }
        Assert.Equal(3, made.Distinct().Count());
        Assert.Single(pool.skills);
        // The objects go back in the order they were made, so made[0] has been idle longest and
        // must be the next one handed out.
        foreach (var go in made)
        {
            pool.DeSpawnSkill(go);
        }
        Assert.All(made, go => Assert.False(go.ActiveSelf));

        GameObject? first = null;
        pool.SpawnSkill("Human Archer Attack", go => first = go);
        Assert.Same(made[0], first);
        Assert.True(first!.ActiveSelf);
        Assert.Equal(2, pool.poolSkills["Human Archer Attack"].Count);

        // The returned object joins the end, so the order is now made[1], made[2], made[0].
        // Trimming to two therefore destroys made[1], and a second trim finds nothing to remove.
        pool.DeSpawnSkill(first);
        Assert.Equal(3, pool.poolSkills["Human Archer Attack"].Count);
        pool.RemoveItem(pool.poolSkills);
        Assert.Equal(2, pool.poolSkills["Human Archer Attack"].Count);
        Assert.False(made[1].IsAlive());
        pool.RemoveItem(pool.poolSkills);
        Assert.Equal(2, pool.poolSkills["Human Archer Attack"].Count);

        // An unknown name and a path leading out of the unit folder must both end without the
        // callback being run.
        var called = false;
        pool.SpawnUnit("No Such Unit", _ => called = true);
        pool.SpawnUnit("../Units/Castle", _ => called = true);
        Assert.False(called);
    }

    [Fact]
    public void One_clip_starts_once_a_frame_stays_busy_for_its_length_plus_the_delay_and_a_launch_sound_is_heard()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var pool = PoolingManager.instance!;
        // Drops what was played while the world opened, so the counts below belong to this test.
        world.Audio.Clear();
        pool.PlaySounds(["Horn"], false, 10);
        pool.PlaySounds(["Horn"], false, 10);
        Assert.Single(world.Audio.Played, "Horn");
        var player = pool.sounds["Horn"][0];
        var clip = world.Runtime.Resources.LoadNamed<AudioClip>("Sounds", "Horn")!;
        Assert.Equal(clip.length + 10, player.duration, 3);

        // Stops half a second before the clip's busy time of length + 10 ends, so the request is
        // still refused. One second later the player has moved from the busy to the idle
        // collection and the clip can start again.
        world.Runner.StepSeconds(clip.length + 9.5f);
        pool.PlaySounds(["Horn"], false, 0);
        Assert.Single(world.Audio.Played, "Horn");
        world.Runner.StepSeconds(1);
        Assert.False(pool.sounds.ContainsKey("Horn"));
        Assert.Single(pool.poolSounds["Horn"]);
        pool.PlaySounds(["Horn"], false, 0);
        Assert.Equal(2, world.Audio.Played.Count(c => c == "Horn"));

        // A unit arriving during the fight plays its launch sound.
        world.Battle.StartBattle();
        // The fight has been running for 1.5 s and the log is cleared before the unit is placed,
        // so the sound found can only belong to the late arrival.
        world.Runner.StepSeconds(1.5f);
        world.Audio.Clear();
        world.Place(BattleWorld.UnitId("Human Soldier"), 1, new Vector2(-30, 0)).Single().StartBattle();
        Assert.Contains("CardFly", world.Audio.Played);

        // A missing clip is skipped and leaves nothing busy.
        pool.PlaySounds(["No Such Clip"], false, 0);
        Assert.False(pool.sounds.ContainsKey("No Such Clip"));
    }

    [Fact]
    public void With_seventy_units_the_override_lets_about_71_in_100_requests_through()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var soldier = BattleWorld.UnitId("Human Soldier");
        for (var i = 0; i < 75; i++)
        {
            world.Spawn(soldier, 1 + (i % 2), new Vector2(-60 + i, 0));
        }
        var pool = PoolingManager.instance!;
        // A fixed seed makes the rolls, and so the share measured below, the same in every run.
        world.Runtime.Random.Seed(99);
        var started = 0;
        const int tries = 2000;
        for (var i = 0; i < tries; i++)
        {
            // The clip's busy list is emptied before each request, so players from earlier rounds
            // cannot influence the outcome.
            pool.sounds["Fire"] = [];
            var before = world.Audio.Played.Count();
            pool.PlaySounds(["Fire"], true, 0);
            started += world.Audio.Played.Count() - before;
            foreach (var p in pool.sounds["Fire"])
            {
                p.GetComponent<AudioSource>()!.Stop();
            }
        }
        // At 71 in 100, about 1420 of the 2000 requests start. The band allows 1340 to 1500,
        // roughly four standard deviations to either side.
        Assert.InRange(started / (double)tries, 0.67, 0.75);
    }

    [Fact]
    public void An_auto_destroyed_effect_goes_back_to_the_pool_after_its_time()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var pool = PoolingManager.instance!;
        var template = world.Runtime.Resources.LoadTemplate("Prefabs/Battle/Crit")!;
        var fx = pool.SpawnOther(template);
        // The effect must live longer than 0.4 s and be gone by 0.6 s. Getting the same object
        // back afterwards shows that it was kept for reuse and not destroyed.
        world.Runner.StepSeconds(0.4f);
        Assert.True(fx.ActiveSelf);
        world.Runner.StepSeconds(0.2f);
        Assert.False(fx.ActiveSelf);
        Assert.Same(fx, pool.SpawnOther(template));
    }
}
