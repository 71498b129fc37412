using System.Globalization;
using System.Text.RegularExpressions;
using BattleKit.Content.Fight;

namespace BattleKit.Content.Check;

/// <summary>One enemy group of a battle scene as the scene file writes it: the scene, its line and its card ids.</summary>
internal sealed record SceneGroup(string Scene, int Line, int[] CardIds);

// Every enemy group the game plays from (arena stages, camps, events, the groups the battle scenes carry) must
// name cards that exist and give the enemy something to deploy: a set-up with an empty pool stands an empty field.
internal sealed partial class DataCheck
{
    private void EnemyGroups(IEnumerable<SceneGroup>? sceneGroups)
    {
        var arenas = DataHolder.Arenas()!.arenas;
        for (var a = 0; a < arenas.Length; a++)
        {
            for (var s = 0; s < arenas[a].arenaLevels.Length; s++)
            {
                Group("ArenaData", a, $"arenaLevels[{s}].cardIds", arenas[a].arenaLevels[s].cardIds, references: false);
            }
        }
        var camps = DataHolder.Camps()!.camps;
        for (var c = 0; c < camps.Length; c++)
        {
            Group("CampData", c, "cardIds", camps[c].cardIds, references: false);
        }
        var events = DataHolder.GameEvents()!.gameEvents;
        for (var e = 0; e < events.Length; e++)
        {
            var row = events[e];
            // A duel's army is its opponent's; every other event plays its own pools.
            if (row.battleType != BattleType.PVP || row.units.Length > 0)
            {
                Group("GameEventData", e, "units", row.units, references: false);
            }
        }
        DamageSteps(events);
        if (sceneGroups is null)
        {
            return;
        }
        var byScene = sceneGroups.GroupBy(g => g.Scene).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var (scene, groups) in byScene)
        {
            foreach (var group in groups)
            {
                Group(scene, group.Line, "cardIds", group.CardIds);
            }
        }
        DragonStages(byScene.GetValueOrDefault("Scenes/Dragon_2.yaml") ?? []);
        if (byScene.GetValueOrDefault("Scenes/Saga.yaml") is not { Count: > 0 })
        {
            _problems.Add(new Problem("Scenes/Saga.yaml", null, "carries no enemy group"));
        }
    }

    // A damage-scored event's first step is its boss's health over 2^N: below one point of damage the first steps
    // are earned before a blow lands, one a frame.
    private void DamageSteps(GameEvent[] events)
    {
        for (var e = 0; e < events.Length; e++)
        {
            var row = events[e];
            if (row.eventScoreType != EventScoreType.Damage || row.bosses.Length == 0 || row.bosses[0] < 0 || row.bosses[0] >= DataHolder.Cards()!.cards.Length)
            {
                continue;
            }
            var health = DataHolder.Unit(DataHolder.Card(row.bosses[0]).unitId).stats.GetValue(StatValueType.Health);
            if (health / MathF.Pow(2, row.maxRewardDamageNumber) < 1)
            {
                _problems.Add(new Problem("GameEventData", e, $"maxRewardDamageNumber {row.maxRewardDamageNumber} makes the first damage step of its boss ({health:F0} health) less than one point"));
            }
        }
    }

    // About 110 stages; every fifth is led by an Immortal, which the set-up places as the stage's boss.
    private void DragonStages(List<SceneGroup> stages)
    {
        if (stages.Count < StageGroups.DragonStages)
        {
            _problems.Add(new Problem("Scenes/Dragon_2.yaml", null, $"carries {stages.Count} stage groups, not {StageGroups.DragonStages}"));
        }
        var cards = DataHolder.Cards()!.cards;
        for (var i = 4; i < stages.Count; i += 5)
        {
            var first = stages[i].CardIds.Where(id => id >= 0 && id < cards.Length).Select(id => cards[id].rareType)
                .FirstOrDefault(r => r is RareType.Legend or RareType.Immortal, RareType.Common);
            if (first != RareType.Immortal)
            {
                Fail("Scenes/Dragon_2.yaml", stages[i].Line, $"stage {i} is a boss stage but its first boss is not an Immortal");
            }
        }
    }

    /// <summary>Every id a card; at least one common, rare or epic card that is neither a building nor a spell.</summary>
    private void Group(string table, int row, string field, int[] cardIds, bool references = true)
    {
        var cards = DataHolder.Cards()!.cards;
        var units = DataHolder.Units()!.units;
        foreach (var id in cardIds.Where(_ => references))
        {
            Ref(table, row, field, id, cards.Length, "card");
        }
        var playable = cardIds.Any(id => id >= 0 && id < cards.Length && cards[id].rareType is RareType.Common or RareType.Rare or RareType.Epic
            && cards[id].unitId >= 0 && cards[id].unitId < units.Length
            && units[cards[id].unitId].unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding or UnitMovementType.Spell));
        if (!playable)
        {
            Fail(table, row, $"{field} holds no card the enemy can deploy");
        }
    }

    /// <summary>The "{ cardIds: [...] }" groups the battle scenes under assets write, one per line.</summary>
    public static IEnumerable<SceneGroup> SceneGroups(string assetsRoot)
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
            for (var i = 0; i < lines.Length; i++)
            {
                if (GroupLine().Match(lines[i]) is { Success: true } m)
                {
                    var ids = m.Groups[1].Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                        .Select(t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : -1).ToArray();
                    yield return new SceneGroup(name, i + 1, ids);
                }
            }
        }
    }

    [GeneratedRegex(@"\{\s*cardIds\s*:\s*\[([^\]]*)\]\s*\}")]
    private static partial Regex GroupLine();
}
