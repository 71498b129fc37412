using System.Text.Json.Nodes;
using BattleKit.TestKit;

namespace BattleKit.Backend.Tests.Support;

/// <summary>
/// A fresh data directory per test, removed afterwards. When the run is on PostgreSQL
/// (<see cref="PostgresCluster.StoreVariable"/>), the directory's settings file points its backend at a schema
/// of its own in the run's cluster, so a backend started on it again finds the same data.
/// </summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Directory.CreateDirectory(Path);
        if (PostgresCluster.Enabled)
        {
            WriteSettings("{}");
        }
    }

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bk-" + Guid.NewGuid().ToString("N"));

    /// <summary>The schema of this directory's data on PostgreSQL.</summary>
    public string Schema => "bk_" + System.IO.Path.GetFileName(Path)[3..];

    /// <summary>Writes the backend's settings file (keeping the database of the run).</summary>
    public void WriteSettings(string json)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        if (PostgresCluster.Enabled)
        {
            if (root["Backend"] is not JsonObject backend)
            {
                root["Backend"] = backend = new JsonObject();
            }
            backend["Database"] = PostgresCluster.Shared.ConnectionString(Schema);
        }
        File.WriteAllText(System.IO.Path.Combine(Path, BattleKit.Backend.Hosting.BackendHost.SettingsFileName), root.ToJsonString());
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a file for a moment; the folder is under /tmp anyway.
        }
    }
}
