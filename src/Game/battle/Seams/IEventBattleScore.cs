namespace BattleKit;

/// <summary>What the result panel reads of the event's battle display: the battle's score and the bosses' state.</summary>
public interface IEventBattleScore
{
    /// <summary>The damage-scored event's score of this battle.</summary>
    int score { get; }

    /// <summary>The first boss's health now; null while the display holds no boss.</summary>
    float? bossHealth { get; }

    /// <summary>The damage dealt to the bosses in this battle.</summary>
    int GetDamBoss();
}
