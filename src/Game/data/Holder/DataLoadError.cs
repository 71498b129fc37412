using BattleKit.Json;

namespace BattleKit;

/// <summary>Why a rebuild of the design data failed: the document or the table, and the row where known.</summary>
public sealed record DataLoadError(string Table, int? Row, string Message, FieldJsonError? Json = null)
{
    public override string ToString()
    {
        var where = Row is { } row ? $"{Table} row {row}" : Table;
        if (Json is null)
        {
            return $"{where}: {Message}";
        }
        var position = $"at {Json.Path} (line {Json.Line}, column {Json.Column})";
        return Json.Message == Message ? $"{where}: {Message} {position}" : $"{where}: {Message}: {Json.Message} {position}";
    }

    /// <summary>A table text that did not parse; the row is read from the error's path ("$[3].mana" is row 3).</summary>
    public static DataLoadError FromTable(string table, FieldJsonError json)
    {
        int? row = null;
        if (json.Path.StartsWith("$[", StringComparison.Ordinal))
        {
            var end = json.Path.IndexOf(']', 2);
            if (end > 2 && int.TryParse(json.Path.AsSpan(2, end - 2), out var parsed))
            {
                row = parsed;
            }
        }
        return new DataLoadError(table, row, json.Message, json);
    }
}
