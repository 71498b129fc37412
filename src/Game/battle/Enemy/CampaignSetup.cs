namespace BattleKit;

/// <summary>The enemy's numbers in a campaign battle: its mana budget, its mana per AI tick and its card level.</summary>
public readonly record struct CampaignSetup(float maxMana, float manaRate, int level)
{
    public static CampaignSetup For(int arenaId, int stage, HardType hardType)
    {
        float rate;
        if (arenaId == 0)
        {
            rate = stage == 0 && hardType == HardType.Easy ? 0.17f : (stage / 10f + 0.4f) * 0.35f;
        }
        else
        {
            rate = (stage / 10f + arenaId + 1) * 0.3f;
        }
        return new CampaignSetup(arenaId + 10, rate, 4 * (int)hardType);
    }

    /// <summary>The card level of the enemy's pre-placed towers and castle.</summary>
    public static int BuildingLevel(int arenaId, HardType hardType) => arenaId + 3 * (int)hardType;
}
