using BattleKit.Platform;

namespace BattleKit;

/// <summary>The loaders' start jingle: it plays unless the device has "SoundVolume" saved at 0 or less.</summary>
internal static class StartJingle
{
    public static bool ShouldPlay(Runtime runtime) =>
        DeviceServices.For(runtime).Store is not { } store
        || !store.TryGet<float>(KestroManager.SoundVolumeKey, out var volume)
        || volume > 0;

    public static void Apply(Runtime runtime, AudioSource? source)
    {
        if (source.IsAlive() && source.clip is not null && ShouldPlay(runtime))
        {
            source.Play();
        }
    }
}
