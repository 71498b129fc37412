using BattleKit.Platform.Device;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;

namespace BattleKit.App;

/// <summary>
/// One player's data directory: the save store and the device id live there, so two players with two
/// directories run side by side as two devices.
/// </summary>
public sealed class PlayerFolder
{
    public PlayerFolder(string dataDirectory, Log log)
    {
        Directory = System.IO.Directory.CreateDirectory(dataDirectory).FullName;
        RequireWritable(Directory);
        Saves = new SaveStore(Directory, log);
        Device = new DeviceInfo(Directory, log);
        // Made on first use; asked for now so the directory is this device's from the first run on.
        _ = Device.DeviceId;
    }

    public string Directory { get; }

    /// <summary>
    /// A folder that can be read but not written would keep nothing: no device id, no saves, no backend data.
    /// A file is made and removed to find out before anything starts.
    /// </summary>
    static void RequireWritable(string directory)
    {
        var probe = Path.Combine(directory, $".write-check-{Environment.ProcessId}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (UnauthorizedAccessException e)
        {
            throw new UnauthorizedAccessException($"no permission to write in it ({e.Message})", e);
        }
        catch (IOException e)
        {
            throw new IOException($"cannot write in it ({e.Message})", e);
        }
    }

    public SaveStore Saves { get; }

    public DeviceInfo Device { get; }
}
