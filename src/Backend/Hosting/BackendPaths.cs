namespace BattleKit.Backend.Hosting;

/// <summary>Folders under the data directory. Files are only ever named by the server.</summary>
public sealed class BackendPaths(string dataDirectory)
{
    public string DataDirectory { get; } = dataDirectory;

    public string UploadsDirectory { get; } = Path.Combine(dataDirectory, "uploads");

    public string ApplicationDataDirectory { get; } = Path.Combine(dataDirectory, "appdata");
}
