using System.Globalization;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Tests.Support;

/// <summary>Every row of every table of a store, as sorted text lines per table, on either database.</summary>
public static class StoreDump
{
    public static Dictionary<string, List<string>> Tables(BackendStore store) => store.ReadNow(c =>
    {
        var names = store.Provider is PostgresProvider
            ? c.Query("SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() ORDER BY table_name", null, r => r.GetString(0))
            : c.Query("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name", null, r => r.GetString(0));
        var tables = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            // Table names come from the database's own catalogue.
            var rows = c.Query("SELECT * FROM \"" + name + "\"", null, r => string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i =>
                r.IsDBNull(i) ? "∅" : Convert.ToString(r.GetValue(i) is byte[] b ? Convert.ToHexString(b) : r.GetValue(i), CultureInfo.InvariantCulture))));
            rows.Sort(StringComparer.Ordinal);
            tables[name] = rows;
        }
        return tables;
    });
}
