using Microsoft.Xna.Framework.Audio;

namespace BattleKit.Platform.Desktop.Audio;

/// <summary>A loaded clip. On a machine without sound it holds nothing and plays as silence.</summary>
public sealed class DesktopSound : IDisposable
{
    internal DesktopSound(SoundEffect? effect, TimeSpan duration)
    {
        Effect = effect;
        Duration = duration;
    }

    internal SoundEffect? Effect { get; }

    public TimeSpan Duration { get; }

    public bool IsSilent => Effect is null;

    public void Dispose() => Effect?.Dispose();
}
