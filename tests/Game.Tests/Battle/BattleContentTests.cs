using BattleKit.Platform;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Tests.Battle;

// The battle finds everything by the names in the design data: every one must load and carry what the battle uses.
public sealed class BattleContentTests
{
    private static readonly string[] BodyStates = ["Idle", "Run", "Win", "Dead"];
    private static readonly string[] EffectStates = ["Eff_Idle", "Eff_Burn", "Eff_Heal", "Eff_Stun", "Eff_Shock"];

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
            var controller = template?.GetComponent<UnitController>();
            var body = template?.Transform.Find("Body");
            var animator = body?.GameObject.GetComponent<Animator>();
            if (controller is null || animator is null)
            {
                faults.Add($"{name}: no unit template with a body and an animator");
                continue;
            }
            var wanted = BodyStates.Concat(unit.skills.Select(id => DataHolder.Skill(id).skillAnimation).Where(s => s.Length > 0));
            faults.AddRange(wanted.Where(s => !animator.HasState(s, 0)).Select(s => $"{name}: no state \"{s}\" on layer 0"));
            faults.AddRange(EffectStates.Where(s => !animator.HasState(s, 1)).Select(s => $"{name}: no state \"{s}\" on layer 1"));
            foreach (var point in new[] { UnitController.ArmName, UnitController.FootName, UnitController.BloodName, UnitController.BodyPointName })
            {
                if (UnitController.FindChildWithName(body!, point) is null)
                {
                    faults.Add($"{name}: no child \"{point}\"");
                }
            }
            if (animator.States.Where(s => s.Layer == 0).Any(s => s.Length <= 0 || s.Frames.Count == 0))
            {
                faults.Add($"{name}: a state without length or pictures");
            }
            Sounds(runtime, controller.launchSoundNames.Concat(controller.deadSoundNames).Concat(controller.winSoundNames), name, faults);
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
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(30)));
    }

    public static TheoryData<string> Scenes => new(
        [.. Enumerable.Range(0, 13).Select(i => "Arena" + i), "Camp", "Boss", "League", "Endless", "Trophy", "Event", "Saga", "ClanWar", "Dragon_2", "Test"]);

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
        Assert.False(battle.limitedZone!.ActiveSelf);
        Assert.True(battle.Transform.ChildCount >= 2, "the background stands under the manager");
        Assert.NotNull(battle.GetTeam(1)!.mainBuilding);
        Assert.NotNull(battle.GetTeam(2)!.mainBuilding);
        Assert.Equal(3, battle.GetTeam(1)!.buildings.Count);
        Assert.Equal(3, battle.GetTeam(2)!.buildings.Count);
        Assert.NotNull(PoolingManager.instance);
        Assert.True(PoolingManager.instance!.isResources);
    }
}
