using System.Reflection;

namespace BattleKit.Content.Design;

internal sealed partial class DesignBuilder
{
    private readonly List<(string Table, int Row, string Text, string Language)> _untranslated = [];

    /// <summary>Texts the tables had no row for, kept in English; the data step refuses to write while any remain.</summary>
    public IReadOnlyList<(string Table, int Row, string Text, string Language)> Untranslated => _untranslated;

    /// <summary>Every table with texts, by the name the document stores it under.</summary>
    private IEnumerable<(string Table, IReadOnlyList<object> Rows)> TextTables() =>
    [
        ("AchivementData", _achivements), ("ArenaData", _arenas), ("CampData", _camps), ("CardData", _cards), ("ChestData", _chests),
        ("DialogData", _dialogs), ("ItemData", _items), ("QuestData", _quests), ("SkillData", _skills), ("UnitData", _units),
        ("GameEventData", _gameEvents), ("TrophyData", _trophies), ("GameTitleData", _titles), ("HelpData", _helps),
        ("EmoticonData", _emoticons), ("EmoticonComboData", _combos),
    ];

    /// <summary>Adds the translated texts after English and Vietnamese, in the order of <see cref="Languages"/>.</summary>
    private void Translate(Translator translator)
    {
        foreach (var (table, rows) in TextTables())
        {
            for (var r = 0; r < rows.Count; r++)
            {
                // Names and descriptions, and the event rules beside them: every text block of the row.
                var fields = rows[r].GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(LanguageItem[])).ToList();
                if (fields.Count == 0)
                {
                    throw new InvalidOperationException(table + " rows have no texts");
                }
                foreach (var field in fields)
                {
                    if (field.GetValue(rows[r]) is not LanguageItem[] { Length: > 0 } texts)
                    {
                        continue;
                    }
                    var english = texts[0];
                    var added = new LanguageItem[Translator.Codes.Length];
                    for (var c = 0; c < Translator.Codes.Length; c++)
                    {
                        added[c] = new LanguageItem(Text(table, r, english.Name, c), Text(table, r, english.Description, c));
                    }
                    field.SetValue(rows[r], (LanguageItem[])[.. texts, .. added]);
                }
            }
        }

        string Text(string table, int row, string english, int column)
        {
            var text = translator.Translate(english, column);
            if (text is null)
            {
                _untranslated.Add((table, row, english, Translator.Codes[column]));
                return english;
            }
            return text;
        }
    }
}
