using System.Runtime.CompilerServices;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>The audio side of one runtime: its output, and the loader of WAV resources as clips.</summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<Runtime, AudioSystem> Systems = new();

    private AudioSystem(Runtime runtime)
    {
        runtime.Resources.RegisterLoader<AudioClip>([".wav"], file =>
            AudioClip.FromWav(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
    }

    /// <summary>Where sources play; the recorder until the host sets its own.</summary>
    public IAudioOutput Output { get; set; } = new RecordingAudioOutput();

    public static AudioSystem For(Runtime runtime) => Systems.GetValue(runtime, static r => new AudioSystem(r));
}
