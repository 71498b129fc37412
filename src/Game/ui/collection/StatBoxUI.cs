using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The kinds of stat box; 0 to 10 are named as the stat types.</summary>
public enum StatBoxType
{
    Health = 0,
    Speed = 1,
    Armor = 2,
    Range = 3,
    SkillCoolDown = 4,
    CritChance = 5,
    Crit = 6,
    Damage = 7,
    AOERange = 8,
    EffectDurations = 9,
    Sight = 10,
    SpawnUnit = 11,
    SkillTarget = 12,
    Immune = 13,
}

/// <summary>One stat of the card or skill popup: its value and the next level's gain.</summary>
public class StatBoxUI : Component
{
    public Label? stat;
    public Label? levelStat;
    public List<Image> icon = [];
    public StatBoxType statValueType = StatBoxType.AOERange;
    public Button? spawnCardInfo;

    /// <summary>The stat type of the same name, or null for the three kinds that have none.</summary>
    public StatValueType? StatType => statValueType <= StatBoxType.Sight ? (StatValueType)(int)statValueType : null;

    public void Show(string value, string gain)
    {
        GameObject.SetActive(true);
        if (stat is not null)
        {
            stat.Text = value;
        }
        if (levelStat is not null)
        {
            levelStat.Text = gain;
        }
    }
}
