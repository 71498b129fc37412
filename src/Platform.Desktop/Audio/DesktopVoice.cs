using Microsoft.Xna.Framework.Audio;

namespace BattleKit.Platform.Desktop.Audio;

/// <summary>One playing clip, kept so music can be stopped or its volume changed.</summary>
public sealed class DesktopVoice : IDisposable
{
    readonly SoundEffectInstance? instance;

    internal DesktopVoice(SoundEffectInstance? instance) => this.instance = instance;

    public bool IsPlaying => instance is { State: SoundState.Playing };

    public float Volume
    {
        get => instance?.Volume ?? 0f;
        set
        {
            if (instance is not null)
                instance.Volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public void Stop() => instance?.Stop();

    public void Dispose() => instance?.Dispose();
}
