namespace BattleKit;

/// <summary>Where the capture tools write their pictures: the folder given on the command line.</summary>
public sealed record ToolDataFolder(string Path)
{
    /// <summary>Makes the folder and proves it writable; the message names the folder when it is not.</summary>
    public static string? Check(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            var probe = System.IO.Path.Combine(path, ".write-check");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot write the tool data folder {path}: {e.Message}";
        }
    }
}
