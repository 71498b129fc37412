using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.Imaging;
using Kestro.Models.Application;

namespace KestroSDK.Client;

/// <summary>What the adaptors plug into a runtime's engine, and the engine's download limit.</summary>
public sealed class EngineHooks
{
    public TimeSpan BuildDownloadTimeOut = TimeSpan.FromSeconds(90);
    public Action<Action<List<ApplicationData>>, Action>? RemoteConfigSource;
    public Func<string, PixelBuffer, Action<string>, IEnumerator>? StorageUpload;

    public static EngineHooks For(Runtime runtime) => runtime.Services.GetOrAdd(() => new EngineHooks());
}
