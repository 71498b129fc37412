using System.Globalization;

namespace BattleKit;

/// <summary>
/// The enabled languages: catalogue indexes whose positions are the language indexes. Stored as decimal lines
/// joined by "\n"; an empty attribute means the one language 0.
/// </summary>
public class LanguageData : BaseData
{
    public int[] languageIDs;
    private readonly string fileName;

    public LanguageData()
    {
        languageIDs = [];
        fileName = nameof(LanguageData);
        LoadData();
    }

    /// <summary>Reads the lines; a line that is not an integer is reported with its position.</summary>
    public void LoadData()
    {
        var text = LoadFile(fileName);
        if (text == "")
        {
            languageIDs = [0];
            return;
        }
        var lines = text.Split('\n');
        var ids = new int[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            if (!int.TryParse(lines[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out ids[i]))
            {
                throw new DesignDataException(new DataLoadError(fileName, i, $"\"{lines[i]}\" is not a language number"));
            }
        }
        languageIDs = ids;
    }

    public void SaveData() =>
        SaveFile(fileName, string.Join("\n", languageIDs.Select(id => id.ToString(CultureInfo.InvariantCulture))));

    public override int GetDataCount() => languageIDs?.Length ?? 0;

    /// <summary>The catalogue name of the language at position index.</summary>
    public override string GetName(int index) => DataHolder.LanguageName[languageIDs[index]];

    /// <summary>The catalogue code of the language at position index (the translation tool's target).</summary>
    public string GetLanguageCode(int index) => DataHolder.LanguageCode[languageIDs[index]];

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(languageIDs, (id, i) => showIDs ? TableRows.Text(i) + ": " + DataHolder.LanguageName[id] : DataHolder.LanguageName[id]);

    public void AddLanguage(int id) => languageIDs = languageIDs is null ? [id] : ArrayHelper.Add(id, languageIDs);

    public override void RemoveData(int index) => languageIDs = ArrayHelper.Remove(index, languageIDs);

    public override void Copy(int index) => languageIDs = ArrayHelper.Add(languageIDs[index], languageIDs);
}
