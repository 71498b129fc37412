using BattleKit.Tests.Sdk;

namespace BattleKit.Tests.Game;

/// <summary>The analytics rows the backend stored for a user.</summary>
public static class Analytics
{
    public static List<(string Name, string Detail, string Value)> Rows(BackendFixture backend, string userId) =>
        backend.Host.Store.ReadNow(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT event_name, event_detail, event_value FROM user_events WHERE user_id = $u ORDER BY rowid";
            cmd.Parameters.AddWithValue("$u", long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture));
            using var reader = cmd.ExecuteReader();
            var rows = new List<(string, string, string)>();
            while (reader.Read())
            {
                rows.Add((reader.GetString(0), reader.IsDBNull(1) ? "" : reader.GetString(1), reader.IsDBNull(2) ? "" : reader.GetString(2)));
            }
            return rows;
        });
}
