namespace BattleKit;

/// <summary>One combat value of a stat block.</summary>
public class Stat
{
    public StatValueType statValueType = StatValueType.Health;
    public StatValueModifier statValueModifier = StatValueModifier.Normal;
    public bool isConsumable;
    public float value;

    /// <summary>Copies value, type and modifier; whether the entry is consumable stays this entry's own.</summary>
    public void Clone(Stat other)
    {
        value = other.value;
        statValueType = other.statValueType;
        statValueModifier = other.statValueModifier;
    }
}
