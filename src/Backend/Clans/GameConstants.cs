/*
 * Supplies the clan and trade numbers that the backend's own configuration row defines.
 * CurrentAsync fetches the row, has Parse turn its JSON into an immutable ClanConstants, and
 * remembers the last good result together with the text it came from. Rules such as LevelFor and
 * Capacity then work on that snapshot.
 */
using System.Text.Json;
using BattleKit.Backend.AppData;

namespace BattleKit.Backend.Clans;

/// <summary>The clan and trade numbers of the game constants, as read from the row the backend serves.</summary>
public sealed record ClanConstants(
    int MinLevelJoinClan, int MinLevelCreateClan, int MinClanMembers, IReadOnlyList<int> ClanExp,
    double SecondsExpiredRequestTradeCard)
{
    public const int MinClanLevel = 1;
    public const int MaxClanLevel = 13;

    /// <summary>Level L spans threshold L − 1 to threshold L; clans start at 1 and stop at 13.</summary>
    public int LevelFor(long xp)
    {
        var level = MinClanLevel;
        // The last threshold reached wins, so ClanExp must ascend. With thresholds 0, 100, 300, an
        // xp of 150 gives level 2, and so does 350: the final entry only closes the level before
        // it. Reaching level 13 takes 14 entries, and an empty list leaves level 1.
        for (var l = MinClanLevel; l < ClanExp.Count && l <= MaxClanLevel; l++)
        {
            if (xp >= ClanExp[l - 1])
            {
                level = l;
            }
        }
        return Math.Clamp(level, MinClanLevel, MaxClanLevel);
    }

    /// <summary>
    /// With MinClanMembers at 20, a level 3 clan holds 23 members.
    /// </summary>
    public int Capacity(int level) => MinClanMembers + level;
}

/// <summary>Reads <see cref="ClanConstants"/> from "GameEngine_DataConfiguration", again whenever the row changes.</summary>
public sealed class GameConstants(ApplicationDataService appData, Hosting.BackendSettings settings)
{
    public const string RowName = "GameEngine_DataConfiguration";

    private readonly Lock _gate = new();
    /// <summary>
    /// Guarded by _gate, since a tuple of this size is not read or written atomically.
    /// </summary>
    private (string Text, ClanConstants Value)? _last;

    /// <summary>The constants, or null when the row is missing or lacks one of them.</summary>
    public async Task<ClanConstants?> CurrentAsync()
    {
        var rows = await appData.RowsAsync("", settings.ApplicationKey).ConfigureAwait(false);
        var text = rows.FirstOrDefault(r => r.attr_name == RowName)?.attr_value;
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        lock (_gate)
        {
            // Compares the string instance, not its content, which is cheap for a long row. An
            // equal text in a new instance is merely parsed again.
            if (_last is { } last && ReferenceEquals(last.Text, text))
            {
                return last.Value;
            }
        }
        // Parsing happens outside the lock, so two callers may both parse the same new text. A
        // failed parse returns null and is not remembered.
        var parsed = Parse(text);
        if (parsed is not null)
        {
            lock (_gate)
            {
                _last = (text, parsed);
            }
        }
        return parsed;
    }

    public static ClanConstants? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // All five properties must be present. The object test comes first because
            // TryGetProperty throws on other kinds of root.
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("minLevelJoinClan", out var join) || !join.TryGetInt32(out var j) ||
                !root.TryGetProperty("minLevelCreateClan", out var create) || !create.TryGetInt32(out var c) ||
                !root.TryGetProperty("minClanMembers", out var members) || !members.TryGetInt32(out var m) ||
                !root.TryGetProperty("clanExp", out var exp) || exp.ValueKind != JsonValueKind.Array ||
                !root.TryGetProperty("secondsExpiredRequestTradeCard", out var expiry) || !expiry.TryGetDouble(out var e))
            {
                return null;
            }
            var thresholds = new List<int>();
            foreach (var t in exp.EnumerateArray())
            {
                // One fractional or too large threshold voids the whole set, since skipping it
                // would shift the levels after it.
                if (!t.TryGetInt32(out var v))
                {
                    return null;
                }
                thresholds.Add(v);
            }
            return new ClanConstants(j, c, m, thresholds, e);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
