namespace BattleKit.Platform.Device;

/// <summary>Hands a checked web address to the system browser.</summary>
public interface IUrlLauncher
{
    void Launch(Uri uri);
}
