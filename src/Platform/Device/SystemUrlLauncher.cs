using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BattleKit.Platform.Device;

/// <summary>Opens addresses in the desktop's browser; the address is passed as one argument, never through a shell.</summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public void Launch(Uri uri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            start.ArgumentList.Add(uri.AbsoluteUri);
        }

        using var process = Process.Start(start);
    }
}
