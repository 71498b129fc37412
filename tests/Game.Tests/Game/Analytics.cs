/*
 * Queries the backend's user_events table in insertion order, so tests can check which events
 * arrived, with what values and how often.
 */
using BattleKit.Tests.Sdk;

namespace BattleKit.Tests.Game;

/// <summary>The analytics rows the backend stored for a user.</summary>
public static class Analytics
{
    /// <summary>
    /// A null detail or value reads as an empty string.
    /// </summary>
    public static List<(string Name, string Detail, string Value)> Rows(BackendFixture backend, string userId) =>
        backend.Host.Store.ReadNow(conn => BattleKit.Backend.Storage.DbCommands.Query(conn,
            "SELECT event_name, event_detail, event_value FROM user_events WHERE user_id = $u ORDER BY rowid", null,
            r => (r.GetString(0), r.IsDBNull(1) ? "" : r.GetString(1), r.IsDBNull(2) ? "" : r.GetString(2)),
            ("$u", long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture))));
}
