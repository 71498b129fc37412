using System.Globalization;
using BattleKit.Json;

namespace BattleKit;

/// <summary>The loading, saving and listing that every design table does alike over its own row array.</summary>
internal static class TableRows
{
    /// <summary>The rows of the table's attribute; "" gives none, a text that does not parse is reported with its row.</summary>
    public static T[] Load<T>(BaseData table, string fileName)
    {
        var text = table.LoadFile(fileName);
        if (text == "")
        {
            return [];
        }
        return JsonHelper.TryGetJsonArray<T>(text, out var rows, out var error)
            ? rows
            : throw new DesignDataException(DataLoadError.FromTable(fileName, error!));
    }

    /// <summary>"[" + each row's JSON joined by "," + "]" into the table's attribute.</summary>
    public static void Save<T>(BaseData table, string fileName, T[] rows) => table.SaveFile(fileName, FieldJson.Serialize(rows));

    public static string[] List<T>(T[]? rows, Func<T, int, string> entry)
    {
        if (rows is null)
        {
            return [];
        }
        var result = new string[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            result[i] = entry(rows[i], i);
        }
        return result;
    }

    /// <summary>position + " : " + language-0 Name of every row whose trimmed, lower-cased Name contains key (null: all).</summary>
    public static string[] Search<T>(T[] rows, string? key, Func<T, LanguageItem[]> texts)
    {
        var result = new List<string>();
        for (var i = 0; i < rows.Length; i++)
        {
            var items = texts(rows[i]);
            if (key is null || LanguageTexts.Matches(items, key))
            {
                result.Add(Text(i) + " : " + items[0].Name);
            }
        }
        return [.. result];
    }

    public static T[] Matching<T>(T[] rows, string key, Func<T, LanguageItem[]> texts) =>
        [.. rows.Where(row => LanguageTexts.Matches(texts(row), key))];

    public static T? At<T>(T[] rows, int selection)
        where T : class =>
        selection >= 0 && selection < rows.Length ? rows[selection] : null;

    /// <summary>Positions of the rows passing keep, in table order.</summary>
    public static int[] Positions<T>(T[] rows, Func<T, bool> keep)
    {
        var result = new List<int>();
        for (var i = 0; i < rows.Length; i++)
        {
            if (keep(rows[i]))
            {
                result.Add(i);
            }
        }
        return [.. result];
    }

    public static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);
}
