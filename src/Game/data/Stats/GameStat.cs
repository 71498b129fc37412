namespace BattleKit;

/// <summary>One economy value of a stat list.</summary>
public class GameStat
{
    public StatGameType statGameType = StatGameType.Mana;
    public StatValueModifier statValueModifier = StatValueModifier.Normal;
    public bool isConsumable;
    public float value;

    /// <summary>Copies value, type and modifier; whether the entry is consumable stays this entry's own.</summary>
    public void Clone(GameStat other)
    {
        value = other.value;
        statGameType = other.statGameType;
        statValueModifier = other.statValueModifier;
    }
}
