using System.Globalization;
using System.Text.RegularExpressions;
using BattleKit.Content.Fight;

namespace BattleKit.Content.Check;

/// <summary>A unit spawner of a battle scene as the scene file writes it: the scene, its line and the unit it raises.</summary>
internal sealed record SceneSpawner(string Scene, int Line, int UnitId);

// The battle finds units, skills, backgrounds and its scenes by name: each must be shipped.
internal sealed partial class DataCheck
{
    private void BattleResources()
    {
        var units = DataHolder.Units()!.units;
        for (var i = 0; i < units.Length; i++)
        {
            Resource("UnitData", i, "unit template", BattleContent.UnitFolder + "/" + units[i].languageItem[0].Name);
        }
        var skills = DataHolder.Skills()!.skills;
        for (var i = 0; i < skills.Length; i++)
        {
            Resource("SkillData", i, "skill template", BattleContent.SkillFolder + "/" + skills[i].languageItem[0].Name);
        }
        var events = DataHolder.GameEvents()!.gameEvents;
        for (var i = 0; i < events.Length; i++)
        {
            if (events[i].backGround.Length > 0)
            {
                Resource("GameEventData", i, "event background", "BG/" + events[i].backGround);
            }
        }
        var index = 0;
        foreach (var (name, _) in BattleContent.Backgrounds())
        {
            Resource("battle backgrounds", index++, "background", "BG/" + name);
        }
    }

    // A unit the summoners of the design data raise is also raised by spawner points on the field: each such unit
    // has at least one, and every spawner raises a unit that exists.
    private void Spawners(IEnumerable<SceneSpawner>? sceneSpawners)
    {
        if (sceneSpawners is null)
        {
            return;
        }
        var spawners = sceneSpawners.ToList();
        var units = DataHolder.Units()!.units;
        foreach (var spawner in spawners.Where(s => s.UnitId < 0 || s.UnitId >= units.Length))
        {
            Fail(spawner.Scene, spawner.Line, $"its spawner raises unit {spawner.UnitId}, which is no unit row");
        }
        var skills = DataHolder.Skills()!.skills;
        foreach (var unitId in skills.Where(s => s.spawnUnit).SelectMany(s => s.unitIds).Distinct().Order())
        {
            if (!spawners.Any(s => s.UnitId == unitId))
            {
                var name = unitId >= 0 && unitId < units.Length ? units[unitId].languageItem[0].Name : unitId.ToString(CultureInfo.InvariantCulture);
                Fail("UnitData", unitId, $"\"{name}\" is raised by summoning skills but no battle scene has a spawner point that raises it");
            }
        }
    }

    /// <summary>The "type: UnitSpawner" components of the battle scenes under assets, with the unit their fields name.</summary>
    public static IEnumerable<SceneSpawner> SceneSpawners(string assetsRoot)
    {
        var folder = Path.Combine(assetsRoot, "Scenes");
        if (!Directory.Exists(folder))
        {
            yield break;
        }
        foreach (var file in Directory.EnumerateFiles(folder, "*.yaml").Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(assetsRoot, file).Replace('\\', '/');
            var lines = File.ReadAllLines(file);
            for (var i = 0; i + 1 < lines.Length; i++)
            {
                if (lines[i].Trim() == "- type: UnitSpawner")
                {
                    var m = SpawnerUnit().Match(lines[i + 1]);
                    var id = m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u) ? u : -1;
                    yield return new SceneSpawner(name, i + 1, id);
                }
            }
        }
    }

    [GeneratedRegex(@"unitId\s*:\s*(-?\d+)")]
    private static partial Regex SpawnerUnit();
}
