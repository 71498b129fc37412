/*
 * Holds the skill rows and offers two ways of addressing them. RemoveData, Copy and GetName take a
 * position in the array, while GetSkill and GetSkillPosition search by the iD stored on the row.
 * Construction loads the rows from stored JSON text, and later edits stay in memory until SaveData
 * writes them back.
 */
namespace BattleKit;

/// <summary>The skill table.</summary>
public class SkillData : BaseData
{
    public Skill[] skills;
    private readonly string fileName;

    public SkillData()
    {
        skills = [];
        // The class name is the storage key, so renaming the class makes load and save use another
        // entry.
        fileName = nameof(SkillData);
        LoadData();
    }

    /// <summary>
    /// A parse failure throws before the assignment, so a failed reload keeps the current rows; an
    /// empty text gives no rows.
    /// </summary>
    public void LoadData() => skills = TableRows.Load<Skill>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, skills);

    public string GetPrefabPath() => "Assets/Game/AssetDataBase/Prefabs/Skills/";

    public void AddSkill() => skills = ArrayHelper.Add(new Skill(), skills);

    public void AddLanguage()
    {
        foreach (var row in skills)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var row in skills)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in skills)
        {
            row.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => skills = ArrayHelper.Remove(index, skills);

    public override void Copy(int index)
    {
        var source = skills[index];
        var copy = new Skill();
        copy.languageItem = LanguageTexts.Copy(source.languageItem, " (Copy)");
        copy.Clone(source);
        skills = ArrayHelper.Add(copy, skills);
    }

    public override int GetDataCount() => skills?.Length ?? 0;

    public override string GetName(int index)
    {
        var row = skills[index];
        return TableRows.Text(row.iD) + " : " + row.languageItem[0].Description;
    }

    /// <summary>
    /// The prefix is the row's iD, not its position: iD 12 with Name "Fire" at position 0 gives
    /// "12:Fire".
    /// </summary>
    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(skills, (row, i) => showIDs ? TableRows.Text(row.iD) + ":" + row.languageItem[0].Name : row.languageItem[0].Name);

    /// <summary>The first row with that iD, or null.</summary>
    public Skill? GetSkill(int id) => Array.Find(skills, row => row.iD == id);

    /// <summary>The position of the first row with that iD, or -1.</summary>
    public int GetSkillPosition(int id) => Array.FindIndex(skills, row => row.iD == id);

    public string GetEffectPrefabPath() => "Assets/Game/AssetDataBase/Prefabs/Effects/";

    public string GetMaterialPrefabPath() => "Assets/Game/AssetDataBase/Prefabs/Materials/";
}
