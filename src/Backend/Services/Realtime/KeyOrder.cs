using System.Globalization;

namespace BattleKit.Backend.Services.Realtime;

/// <summary>
/// Order of child keys: keys that read as 32-bit integers come first, by number; all others follow, by ordinal
/// text. Encoded once into a sort key so SQLite's binary order gives the same result.
/// </summary>
public static class KeyOrder
{
    public static string SortKey(string key) =>
        TryInt(key, out var n)
            ? "0" + ((long)n - int.MinValue).ToString("D10", CultureInfo.InvariantCulture)
            : "1" + key;

    public static int Compare(string a, string b) => string.CompareOrdinal(SortKey(a), SortKey(b));

    private static bool TryInt(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11)
        {
            return false;
        }
        // Only the canonical form counts ("007" and "+7" are text keys).
        if (key != "0" && (key[0] == '0' || key.StartsWith("-0", StringComparison.Ordinal)))
        {
            return false;
        }
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && key[0] != '+';
    }
}
