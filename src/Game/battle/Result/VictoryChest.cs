namespace BattleKit;

/// <summary>The chest of a campaign victory: a roll by arena, then the fixed chests of the first win and the castle stages.</summary>
public static class VictoryChest
{
    /// <param name="u">The roll, 0..999.</param>
    /// <param name="stage">The arena's stage before the win.</param>
    /// <param name="arenaLevel">The arena's level (0 while never cleared).</param>
    /// <param name="cleared">The arena is cleared at the selected difficulty.</param>
    public static int Campaign(int arenaId, int u, int stage, int arenaLevel, bool cleared)
    {
        var chest = arenaId switch
        {
            >= 4 => u < 2 ? 6 : u < 4 ? 5 : u < 12 ? 7 : u < 20 ? 8 : u < 200 ? 4 : 3,
            3 => u < 8 ? 7 : u < 16 ? 8 : u < 200 ? 4 : 3,
            2 => u < 15 ? 5 : u < 200 ? 4 : 3,
            _ => u < 100 ? 4 : 3,
        };
        if (arenaId == 0 && stage == 0 && arenaLevel == 0)
        {
            return 3;
        }
        if (stage > 0 && stage % 10 == 4 && !cleared)
        {
            return 4;
        }
        if (stage % 10 == 9 && !cleared)
        {
            return 5;
        }
        return chest;
    }
}
