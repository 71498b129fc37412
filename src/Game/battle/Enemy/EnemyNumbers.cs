namespace BattleKit;

/// <summary>The enemy's set-up numbers of the modes other than the campaign.</summary>
public static class EnemyNumbers
{
    /// <summary>Camp: the budget grows with the player's arena and its stage.</summary>
    public static float CampMana(int playerArena, int stage) => ((2 * playerArena) + 1.5f) * 10 + stage;

    /// <summary>Endless: the card level of every wave.</summary>
    public static int EndlessLevel(HardType hardType) => (4 * (int)hardType) + 3;

    /// <summary>Endless wave n: its budget, and the arena stage whose cards it plays.</summary>
    public static (float maxMana, int arenaId, int stage) Wave(int n) => (n + 10, n < 100 ? n / 10 : 9, n % 10);

    public static float DragonMana(int stage) => stage + 50;

    public static int DragonLevel(int stage) => stage + 1 < 110 ? ((stage + 1) / 10) + 2 : 12;

    public static float SagaMana(int sagaLevel) => (5 * sagaLevel) + 40;

    public static int SagaLevel(HardType hardType) => (3 * (int)hardType) + 6;

    /// <summary>The campaign boss enters once the battle has run this long.</summary>
    public static float BossEntry(int level) => 20 - level;

    /// <summary>An event's level split by its cycle: -1 counts every level down, 0 keeps it all as the remainder.</summary>
    public static (int q, int r) EventCycle(int level, int hardCycle) => hardCycle switch
    {
        -1 => (-level, 0),
        0 => (0, level),
        _ => (level / hardCycle, level % hardCycle),
    };

    /// <summary>An event's enemy budget: its base, twice the cycle's remainder, the player's arena and five per cycle.</summary>
    public static float EventMana(float enemyMana, int q, int r, int playerArena) => enemyMana + (2 * r) + (3 * playerArena) + (5 * q);

    /// <summary>The dragon mode's weekly seed: 1 on the first of January, then one more every seven days.</summary>
    public static int WeekOfYear(DateTime serverTime)
    {
        var d = serverTime.DayOfYear - 1;
        return (int)Math.Ceiling(d / 7.0) + 1;
    }
}
