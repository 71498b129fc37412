/*
 * Checks that the shipped design data, templates and scenes agree, so that a battle finds what it
 * looks up by name or row number. The sweeps gather faults as text and assert at the end, so one
 * run names many broken entries instead of stopping at the first. SpawnerFaults holds the rules
 * for a spawner; the template sweep and both scene checks share it, and one test tries it on a
 * wrong and a right spawner. Another test steps a running battle and counts what the towers raise.
 * DataHolder is static and is read only once a BattleWorld exists.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Tests.Battle;

// The battle finds everything by the names in the design data: every one must load and carry what the battle uses.
public sealed class BattleContentTests
{
    /// <summary>
    /// Wanted on animator layer 0 of each unit's body; the animations its skills name are added to
    /// them per unit.
    /// </summary>
    private static readonly string[] BodyStates = ["Idle", "Run", "Win", "Dead"];
    /// <summary>
    /// Wanted on layer 1, so a state of the same name on layer 0 does not count.
    /// </summary>
    private static readonly string[] EffectStates = ["Eff_Idle", "Eff_Burn", "Eff_Heal", "Eff_Stun", "Eff_Shock"];

    /// <summary>
    /// Adds one fault per name that loads no clip and lets the caller go on. An empty name is a
    /// slot without a sound and is skipped.
    /// </summary>
    private static void Sounds(Runtime runtime, IEnumerable<string> names, string owner, List<string> faults)
    {
        foreach (var name in names.Where(n => n.Length > 0))
        {
            if (runtime.Resources.LoadNamed<AudioClip>("Sounds", name) is null)
            {
                faults.Add($"{owner}: no sound \"{name}\"");
            }
        }
    }

    // A spawner stands on a card (its parent unit is the card's unit), makes a unit the battle can load, and
    // names the point its waves appear at, inside its own object.
    private static IEnumerable<string> SpawnerFaults(UnitSpawner spawner, string owner)
    {
        // As an iterator this body runs only while a caller enumerates it, so the spawner's world
        // must still be open then. The three checks are independent: one spawner can give up to
        // three faults, in the order card, unit, spawn point, and the exact list in the test of
        // the loose spawner relies on that order.
        var units = DataHolder.Units()!.units;
        if (spawner.GameObject.GetComponent<CardController>() is null)
        {
            yield return $"{owner}: the spawner on \"{spawner.Name}\" is not on a card, so it has no unit of its own";
        }
        // A unit id is a row number of the units array. The range test comes first because the
        // next branch indexes with the id: 9999 must end here and not throw there.
        if (spawner.unitId < 0 || spawner.unitId >= units.Length)
        {
            yield return $"{owner}: the spawner on \"{spawner.Name}\" makes unit {spawner.unitId}, which is no unit row";
        }
        else if (spawner.Runtime.Resources.LoadNamed<GameObject>(PoolingManager.UnitFolder, units[spawner.unitId].GetName(0)) is null)
        {
            yield return $"{owner}: the spawner on \"{spawner.Name}\" makes \"{units[spawner.unitId].GetName(0)}\", which has no template";
        }
        // The pattern fails on a missing point, so IsUnder is only asked about one that exists.
        if (spawner.spawnPoint is not { } point || !IsUnder(point, spawner.Transform))
        {
            yield return $"{owner}: the spawner on \"{spawner.Name}\" has no spawn point of its own";
        }
    }

    /// <summary>
    /// Climbs from t through its parents until it meets root; a top object has no parent, which
    /// ends the walk with false. Root counts as under itself.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at == root)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void A_spawner_without_a_card_a_loadable_unit_or_a_spawn_point_of_its_own_is_named_and_a_complete_one_passes()
    {
        using var world = new BattleWorld();
        var loose = world.Runtime.CreateObject("Loose").AddComponent<UnitSpawner>();
        loose.unitId = 9999;
        // A top object of its own: the point exists, yet the climb from it never meets the
        // spawner.
        loose.spawnPoint = world.Runtime.CreateObject("Elsewhere").Transform;
        Assert.Equal(
            [
                "test: the spawner on \"Loose\" is not on a card, so it has no unit of its own",
                "test: the spawner on \"Loose\" makes unit 9999, which is no unit row",
                "test: the spawner on \"Loose\" has no spawn point of its own",
            ],
            SpawnerFaults(loose, "test"));

        var card = world.Runtime.CreateObject("Barracks");
        card.AddComponent<CardController>();
        var spawner = card.AddComponent<UnitSpawner>();
        spawner.unitId = BattleWorld.UnitIdIn("Human Soldier");
        // Created as a child of the card, so one step up from the gate reaches the spawner's
        // transform.
        spawner.spawnPoint = world.Runtime.CreateObject("Gate", card.Transform).Transform;
        Assert.Empty(SpawnerFaults(spawner, "test"));
    }

    [Fact]
    public void Every_unit_and_skill_of_the_design_data_has_a_template_with_its_states_points_and_sounds()
    {
        using var world = new BattleWorld();
        var runtime = world.Runtime;
        AudioSystem.For(runtime);
        var faults = new List<string>();
        foreach (var unit in DataHolder.Units()!.units)
        {
            var name = unit.GetName(0);
            var template = runtime.Resources.LoadNamed<GameObject>(PoolingManager.UnitFolder, name);
            // Null runs through these steps, so a missing template, body or animator ends in the
            // same single fault below. The loop then moves on, because the later checks need both
            // the controller and the animator.
            var controller = template?.GetComponent<UnitController>();
            var body = template?.Transform.Find("Body");
            var animator = body?.GameObject.GetComponent<Animator>();
            if (controller is null || animator is null)
            {
                faults.Add($"{name}: no unit template with a body and an animator");
                continue;
            }
            // A skill without an animation has an empty name and asks for no state. Names are not
            // made distinct, so two skills sharing a missing animation report it twice.
            var wanted = BodyStates.Concat(unit.skills.Select(id => DataHolder.Skill(id).skillAnimation).Where(s => s.Length > 0));
            faults.AddRange(wanted.Where(s => !animator.HasState(s, 0)).Select(s => $"{name}: no state \"{s}\" on layer 0"));
            faults.AddRange(EffectStates.Where(s => !animator.HasState(s, 1)).Select(s => $"{name}: no state \"{s}\" on layer 1"));
            foreach (var point in new[] { UnitController.ArmName, UnitController.FootName, UnitController.BloodName, UnitController.BodyPointName })
            {
                // The animator was read from the body, so the body cannot be null here. The points
                // are looked for from the body, not from the template's root.
                if (UnitController.FindChildWithName(body!, point) is null)
                {
                    faults.Add($"{name}: no child \"{point}\"");
                }
            }
            // A state can have the right name and still show nothing. Only layer 0 is held to
            // this, and a unit gets one such fault however many states are empty.
            if (animator.States.Where(s => s.Layer == 0).Any(s => s.Length <= 0 || s.Frames.Count == 0))
            {
                faults.Add($"{name}: a state without length or pictures");
            }
            Sounds(runtime, controller.launchSoundNames.Concat(controller.deadSoundNames).Concat(controller.winSoundNames), name, faults);
            // Takes at most one spawner per template, and finds it on an inactive child too.
            if (template!.GetComponentInChildren<UnitSpawner>(includeInactive: true) is { } spawner)
            {
                faults.AddRange(SpawnerFaults(spawner, name));
            }
        }
        foreach (var skill in DataHolder.Skills()!.skills)
        {
            var name = skill.GetName(0);
            var shot = runtime.Resources.LoadNamed<GameObject>(PoolingManager.SkillFolder, name)?.GetComponent<UnitShot>();
            if (shot is null)
            {
                faults.Add($"skill {name}: no template with a UnitShot");
                continue;
            }
            Sounds(runtime, shot.attackSoundNames.Concat(shot.explosionSoundNames).Concat(shot.hitSoundNames).Concat(shot.missSoundNames), "skill " + name, faults);
            // A summoning skill names the units it may raise: each must be a unit the battle can load.
            if (skill.spawnUnit)
            {
                var units = DataHolder.Units()!.units;
                // Needs its own fault, because the loop below passes over an empty list without a
                // word.
                if (skill.unitIds.Length == 0)
                {
                    faults.Add($"skill {name}: summons but names no unit");
                }
                foreach (var id in skill.unitIds)
                {
                    if (id < 0 || id >= units.Length || runtime.Resources.LoadNamed<GameObject>(PoolingManager.UnitFolder, units[id].GetName(0)) is null)
                    {
                        faults.Add($"skill {name}: summons unit {id}, which has no unit template");
                    }
                }
            }
        }
        // The message lists at most 30 faults, while a single one is enough to fail.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(30)));
    }

    [Fact]
    public void Every_unit_the_summoners_raise_has_spawner_points_in_the_shipped_scenes()
    {
        using var world = new BattleWorld();
        var raised = DataHolder.Skills()!.skills.Where(s => s.spawnUnit).SelectMany(s => s.unitIds).Distinct().ToList();
        // Without this, an empty list would let the check of every raised unit pass untested.
        Assert.NotEmpty(raised);
        var spawned = new List<int>();
        var faults = new List<string>();
        foreach (var scene in SceneNames)
        {
            world.Runtime.Scenes.Load(scene);
            // No frame is stepped after the load, so the spawners are read before any wave,
            // inactive ones included.
            var spawners = world.Runtime.FindObjectsOfType<UnitSpawner>(includeInactive: true);
            spawned.AddRange(spawners.Select(s => s.unitId));
            // AddRange runs the lazy checks at once, while the objects of this scene are still the
            // loaded ones.
            faults.AddRange(spawners.SelectMany(s => SpawnerFaults(s, scene)));
        }
        Assert.NotEmpty(spawned);
        // A summoned unit needs a spawner in at least one of the scenes, not in each.
        Assert.All(raised, unitId => Assert.Contains(unitId, spawned));
        Assert.Empty(faults);
    }

    [Fact]
    public void The_towers_of_an_undead_castle_raise_a_soldier_at_their_gate_each_six_seconds_after_ten_up_to_twenty_each()
    {
        using var world = new BattleWorld();
        world.Open("Arena2");
        var soldier = BattleWorld.UnitId("Undead Soldier");
        var spawners = world.Runtime.FindObjectsOfType<UnitSpawner>().ToList();
        Assert.Equal(2, spawners.Count);
        Assert.All(spawners, s => Assert.Equal(soldier, s.unitId));
        Assert.Equal(GameState.Run, world.Battle.gameState);
        var seen = new HashSet<UnitController>();
        var raised = new List<(UnitSpawner From, float At, System.Numerics.Vector3 Where)>();

        // Steps until the battle's own clock has moved on by the given seconds, so that clock must
        // be running or the loop would not end. It may overshoot by part of a frame, which the
        // margins below allow for. The calls add up to about 9.9, 10.2, 15.8 and 16.4 s, just
        // before and after the waves at 10 and 16 s.
        void Watch(float seconds)
        {
            var end = world.Battle.gameTime + seconds;
            while (world.Battle.gameTime < end)
            {
                world.Runner.Step();
                foreach (var spawner in spawners)
                {
                    // Raised units are found as children of their tower. Add returns true only the
                    // first time a unit is met, so each is recorded once, in the frame it appears,
                    // before it has marched far from the gate.
                    foreach (var unit in spawner.GetComponentsInChildren<UnitController>().Where(seen.Add))
                    {
                        Assert.Equal(2, unit.teamId);
                        Assert.Equal(soldier, unit.unitId);
                        raised.Add((spawner, world.Battle.gameTime, unit.Transform.Position - spawner.spawnPoint!.Position));
                    }
                }
            }
        }

        // Nothing before the delay of 10 s; then one a tower, and one more every 6 s.
        Watch(9.9f);
        Assert.Empty(raised);
        Watch(0.3f);
        Assert.Equal(2, raised.Count);
        Watch(5.6f);
        Assert.Equal(2, raised.Count);
        Watch(0.6f);
        Assert.Equal(4, raised.Count);
        Assert.All(spawners, s => Assert.Equal(2, s.count));
        // Each stands at its tower's gate, moved by whole steps of -3 to 2 along x and -2 to 1 along y (its first
        // frame of marching aside).
        Assert.All(raised, r =>
        {
            Assert.InRange(r.Where.X, -3.2f, 2.2f);
            Assert.InRange(r.Where.Y, -2f, 1f);
            Assert.Equal(MathF.Round(r.Where.Y), r.Where.Y, 3);
        });
        // A tower stops at 20.
        var north = spawners[0];
        // Puts the tower one short of its limit instead of waiting out the waves: the next one
        // makes 20, the one after must add none.
        north.count = 19;
        Watch(6.2f);
        Assert.Equal(20, north.count);
        Watch(6.2f);
        Assert.Equal(20, north.count);
        // The untouched tower went from 2 to 4 over the same two waits, so both waves did come and
        // only the limit held the other back.
        Assert.Equal(4, spawners[1].count);
    }

    /// <summary>
    /// The second argument of Range is a count, so 13 gives Arena0 to Arena12.
    /// </summary>
    private static readonly string[] SceneNames =
        [.. Enumerable.Range(0, 13).Select(i => "Arena" + i), "Camp", "Boss", "League", "Endless", "Trophy", "Event", "Saga", "ClanWar", "Dragon_2", "Test"];

    /// <summary>
    /// Makes each scene a test case of its own, so that a broken one fails by name and the rest
    /// still run.
    /// </summary>
    public static TheoryData<string> Scenes => new(SceneNames);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_battle_scene_opens_with_its_background_marker_and_both_sides_buildings(string scene)
    {
        using var world = new BattleWorld();
        world.Rules.eventId = 0;
        world.Open(scene);
        var battle = world.Battle;
        Assert.Equal(0, world.Runtime.ErrorCount);
        Assert.NotNull(battle.limitedZone);
        // The marker must exist but start hidden.
        Assert.False(battle.limitedZone!.ActiveSelf);
        Assert.True(battle.Transform.ChildCount >= 2, "the background stands under the manager");
        Assert.NotNull(battle.GetTeam(1)!.mainBuilding);
        Assert.NotNull(battle.GetTeam(2)!.mainBuilding);
        Assert.Equal(3, battle.GetTeam(1)!.buildings.Count);
        Assert.Equal(3, battle.GetTeam(2)!.buildings.Count);
        Assert.NotNull(PoolingManager.instance);
        Assert.True(PoolingManager.instance!.isResources);
        var faults = world.Runtime.FindObjectsOfType<UnitSpawner>(includeInactive: true).SelectMany(s => SpawnerFaults(s, scene)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
