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

    /// <summary>Held, not ended: <see cref="Resume"/> continues from here.</summary>
    public bool IsPaused => instance is { State: SoundState.Paused };

    public void Pause() => instance?.Pause();

    public void Resume()
    {
        if (instance is { State: SoundState.Paused })
            instance.Resume();
    }

    public void Stop() => instance?.Stop();

    public void Dispose() => instance?.Dispose();
}
