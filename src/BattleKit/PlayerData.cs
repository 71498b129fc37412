using BattleKit.Platform.Device;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;

namespace BattleKit.App;

/// <summary>
/// One player's data directory: the save store and the device id live there, so two players with two
/// directories run side by side as two devices.
/// </summary>
public sealed class PlayerData
{
    public PlayerData(string dataDirectory, Log log)
    {
        Directory = System.IO.Directory.CreateDirectory(dataDirectory).FullName;
        Saves = new SaveStore(Directory, log);
        Device = new DeviceInfo(Directory, log);
        // Made on first use; asked for now so the directory is this device's from the first run on.
        _ = Device.DeviceId;
    }

    public string Directory { get; }

    public SaveStore Saves { get; }

    public DeviceInfo Device { get; }
}
