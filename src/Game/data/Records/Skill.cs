/*
 * Describes a skill row: who it may hit, how it is delivered, what it spawns, and four stat
 * blocks, two for the skill itself and two for the effect it leaves, each with a per-level
 * partner. The constructor numbers the row and sizes its texts from DataHolder. Clone then lets
 * one skill take over another's set-up while remaining its own row.
 */
namespace BattleKit;

/// <summary>An attack, buff, spell or spawn, with its own blocks and those of the effect it leaves on targets.</summary>
public class Skill
{
    public int iD;
    public string iconUrl = "";
    public LanguageItem[] languageItem;
    public bool isAvailable = true;
    public int levelRequire;
    public SkillActiveType skillActiveType = SkillActiveType.Active;
    public SkillDamageType skilDamageType = SkillDamageType.Single;
    public SkillTargetType skillTargetType = SkillTargetType.All;
    public SkillAttackType skillAttackType = SkillAttackType.Melee;
    public UnitAllianceType unitAllianceType = UnitAllianceType.Enemy;
    public UnitRaceType unitRaceType = UnitRaceType.None;
    public UnitMovementType unitMovementType = UnitMovementType.All;
    /// <summary>
    /// Must stay non-null, like the three blocks below, because Clone calls into the existing
    /// objects.
    /// </summary>
    public BattleStat levelStats = new();
    public BattleStat stats = new();
    public BattleStat effects = new();
    public BattleStat levelEffects = new();
    public string skillAnimation = "";
    public float skillAttackTime = 0.5f;
    public bool castEffect;
    public bool ignoreArmor;
    public bool includeSelf;
    public bool isRandomTarget;
    public bool spawnUnit;
    public SpawnUnitType spawnUnitType = SpawnUnitType.None;
    public bool spawnUnitDelay;
    public bool spawnUnitOnDead;
    public int unitId;
    public int[] unitIds = [];
    public int unitNumbber = 1;
    public bool isPauseAnimation;
    public bool isResetSkillTime;
    public EffectType effectType = EffectType.Idle;

    public Skill()
    {
        // Reads the last id at construction, so store each new skill before building the next to
        // get distinct ids.
        iD = DataHolder.LastSkillID() + 1;
        languageItem = LanguageTexts.Create(DataHolder.LanguageCountForNewRows(), "New Skill");
    }

    /// <summary>Takes other's look, filters and animation and copies of its four blocks; ids, texts, timing stay.</summary>
    public void Clone(Skill other)
    {
        // Copying is field by field, so a field added to the class stays behind until it is listed
        // here. Those not listed, such as skillTargetType, skillAttackType and the spawn settings,
        // keep this skill's own values.
        iconUrl = other.iconUrl;
        isAvailable = other.isAvailable;
        levelRequire = other.levelRequire;
        skilDamageType = other.skilDamageType;
        skillActiveType = other.skillActiveType;
        unitAllianceType = other.unitAllianceType;
        unitRaceType = other.unitRaceType;
        unitMovementType = other.unitMovementType;
        skillAnimation = other.skillAnimation;
        // Fills the blocks this skill already owns instead of assigning other's references, which
        // would make later edits to one skill show up in both.
        stats.Clone(other.stats);
        levelStats.Clone(other.levelStats);
        effects.Clone(other.effects);
        levelEffects.Clone(other.levelEffects);
    }

    public void AddLanguageItem() => LanguageTexts.AddItem(ref languageItem);

    public void RemoveLanguage(int index) => LanguageTexts.Remove(ref languageItem, index);

    /// <summary>
    /// Needs an item at that index; there is no fallback to language 0.
    /// </summary>
    public string GetName(int languageID) => languageItem[languageID].Name;

    public string GetDescription(int languageID) => languageItem[languageID].Description;

    public void SetName(int languageID, string text) => LanguageTexts.SetName(ref languageItem, languageID, text);

    public void SetDescription(int languageID, string text) => LanguageTexts.SetDescription(ref languageItem, languageID, text);
}
