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
        var list = new List<(string Field, int Delta)>();
        var items = call.Call.Body.Items("StatValues").ToList();
        if (items.Count > call.Settings.MaxStatItems)
        {
            refusal = ApiResult.Fail(ApiStatus.ErrorGeneric, $"At most {call.Settings.MaxStatItems} stat entries in one change.");
            return null;
        }
        foreach (var item in items)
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
            // Entries of one stat are one change: their sum is held to the same cap.
            var at = list.FindIndex(e => e.Field == field);
            if (at < 0)
            {
                list.Add((field, delta));
            }
            else if ((long)list[at].Delta + delta > call.Settings.MaxStatDelta)
            {
                refusal = ApiResult.Fail(ApiStatus.ErrorGeneric, "A stat delta must be 0 to the configured cap.");
                return null;
            }
            else
            {
                list[at] = (field, list[at].Delta + delta);
            }
        }
        refusal = null;
        return list;
    }
}

/// <summary>What a member adds to stats per server day, counted in the transaction that adds it.</summary>
internal static class StatAllowance
{
    /// <summary>Counts each delta against the member's day; throws (rolling the change back) past the allowance.</summary>
    public static void Take(ClanCall call, System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string scope, long clanId,
        IEnumerable<(string Field, int Delta)> deltas)
    {
        var day = Quotas.QuotaCounter.Day(call.UtcNow);
        var per = call.Settings.MaxStatPerMemberPerDay;
        foreach (var (field, delta) in deltas)
        {
            var key = FormattableString.Invariant($"stat:{scope}:{clanId}:{call.UserId}:{field}");
            if (!Quotas.QuotaCounter.TryAdd(c, tx, key, day, TimeSpan.FromDays(1), delta, per))
            {
                throw new Quotas.QuotaExceededException($"A member adds at most {per} to {field} a day.");
            }
        }
    }
}
