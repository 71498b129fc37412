namespace BattleKit.Content.Fight;

/// <summary>
/// The enemy groups the battle scenes carry: one per dragon stage and the saga's. Every fifth dragon stage is a
/// boss stage led by an Immortal; the stages between mix hordes that grow rarer as the tower climbs.
/// </summary>
internal static class StageGroups
{
    public const int DragonStages = 110;

    // The peoples the dragon tower sends, five stages each in turn.
    private static readonly string[] Hordes = ["Goblin", "Orc", "Undead", "Troll", "Ogre", "Demon", "Taurent", "Naga", "Pandon", "Dragon"];

    /// <summary>The cards of every dragon stage, by unit name.</summary>
    public static IEnumerable<string[]> Dragon()
    {
        for (var stage = 0; stage < DragonStages; stage++)
        {
            var race = Hordes[stage / 5 % Hordes.Length];
            var ally = Hordes[(stage / 5 + 3) % Hordes.Length];
            var cards = new List<string>();
            var bossStage = stage % 5 == 4;
            if (bossStage)
            {
                // Stages 49 and 99 bring two Immortals, the dragon's own first.
                if (stage is 49 or 99)
                {
                    cards.Add("Dragon Titan");
                    cards.Add((race == "Dragon" ? ally : race) + " Titan");
                }
                else
                {
                    cards.Add(race + " Titan");
                }
            }
            cards.Add(race + " Soldier");
            cards.Add(race + " Archer");
            if (stage >= 2)
            {
                cards.Add(race + " Raider");
            }
            if (stage >= 10)
            {
                cards.Add(race + " Guardian");
                cards.Add(race + " Mage");
            }
            if (stage >= 25)
            {
                cards.Add(race + " Flyer");
                cards.Add(ally + " Shaman");
            }
            if (stage >= 30)
            {
                cards.Add(ally + " Soldier");
                cards.Add(ally + " Archer");
            }
            if (stage >= 60)
            {
                cards.Add(race + " Catapult");
                cards.Add(ally + " Guardian");
            }
            // Heroes guard the ordinary stages from the fourth floor of five on.
            if (!bossStage && stage >= 15)
            {
                cards.Add(race + " Hero");
                if (stage >= 60)
                {
                    cards.Add(ally + " Hero");
                }
            }
            yield return [.. cards];
        }
    }

    /// <summary>The saga's group: the naga host with its hero and its Immortal as bosses.</summary>
    public static IEnumerable<string[]> Saga()
    {
        yield return ["Naga Soldier", "Naga Archer", "Naga Raider", "Naga Guardian", "Naga Mage", "Naga Flyer", "Naga Shaman", "Naga Hero", "Naga Titan"];
    }

    /// <summary>The groups of a battle scene of that mode, as card ids; none for the other modes.</summary>
    public static List<int[]> For(ArenaType mode)
    {
        var names = mode switch
        {
            ArenaType.Dragon => Dragon(),
            ArenaType.Saga => Saga(),
            _ => [],
        };
        return [.. names.Select(group => group.Select(CardOf).ToArray())];
    }

    private static int CardOf(string unitName)
    {
        var units = DataHolder.Units()!.units;
        var cards = DataHolder.Cards()!.cards;
        var unitId = Array.FindIndex(units, u => u.languageItem[0].Name == unitName);
        var cardId = Array.FindIndex(cards, c => c.unitId == unitId);
        return unitId >= 0 && cardId >= 0 ? cardId : throw new InvalidOperationException("no card for the unit " + unitName);
    }
}
