/*
 * Names the folder with a new GUID under the system's temp path, so parallel tests do not share
 * files, and swallows an IOException on deletion so that a leftover folder fails no test.
 */
namespace BattleKit.Platform.Tests.Storage;

/// <summary>A fresh data directory per test, removed afterwards.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "battlekit-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
