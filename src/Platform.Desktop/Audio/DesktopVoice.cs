using Microsoft.Xna.Framework.Audio;

namespace BattleKit.Platform.Desktop.Audio;

/// <summary>One playing clip, kept so music can be stopped or its volume changed.</summary>
public sealed class DesktopVoice : IDisposable
{
    readonly SoundEffectInstance? _instance;

    internal DesktopVoice(SoundEffectInstance? instance) => this._instance = instance;

    public bool IsPlaying => _instance is { State: SoundState.Playing };

    public float Volume
    {
        get => _instance?.Volume ?? 0f;
        set
        {
            if (_instance is not null)
                _instance.Volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Held, not ended: <see cref="Resume"/> continues from here.</summary>
    public bool IsPaused => _instance is { State: SoundState.Paused };

    public void Pause() => _instance?.Pause();

    public void Resume()
    {
        if (_instance is { State: SoundState.Paused })
            _instance.Resume();
    }

    public void Stop() => _instance?.Stop();

    public void Dispose() => _instance?.Dispose();
}
