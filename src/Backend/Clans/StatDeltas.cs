using BattleKit.Backend.Api;

namespace BattleKit.Backend.Clans;

/// <summary>The "StatValues" of a stat-point update, checked against the record's own stat names.</summary>
internal static class StatDeltas
{
    /// <summary>
    /// The deltas as (column, delta) with the column taken from <paramref name="fields"/>; null with a refusal when
    /// a name is not a stat, is one only the server moves, or a delta is negative or above the configured cap.
    /// </summary>
    public static List<(string Field, int Delta)>? Read(ClanCall call, IReadOnlyList<string> fields,
        IReadOnlySet<string> serverOnly, out ApiResult? refusal)
    {
        var list = new List<(string, int)>();
        foreach (var item in call.Call.Body.Items("StatValues"))
        {
            var name = item.Text("name");
            var field = fields.FirstOrDefault(f => f == name);
            if (field is null || serverOnly.Contains(field))
            {
                refusal = ApiResult.Fail(ApiStatus.ErrorGeneric, "StatValues names a stat that cannot be changed this way.");
                return null;
            }
            var delta = item.Int("value", -1);
            if (delta < 0 || delta > call.Settings.MaxStatDelta)
            {
                refusal = ApiResult.Fail(ApiStatus.ErrorGeneric, "A stat delta must be 0 to the configured cap.");
                return null;
            }
            list.Add((field, delta));
        }
        refusal = null;
        return list;
    }
}
