using System.Runtime.CompilerServices;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>The audio side of one runtime: its output, and the loader of WAV resources as clips.</summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<Runtime, AudioSystem> Systems = new();

    private AudioSystem(Runtime runtime)
    {
        runtime.Resources.RegisterLoader<AudioClip>([".wav", ".track"], Load);
    }

    /// <summary>
    /// A WAV file, or a ".track" file naming a WAV beside it: many scene names share a few long music loops
    /// that way. The clip keeps the name it was asked by.
    /// </summary>
    private static AudioClip? Load(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        if (!file.EndsWith(".track", StringComparison.Ordinal))
        {
            return AudioClip.FromWav(name, File.ReadAllBytes(file));
        }
        var target = File.ReadAllText(file).Trim();
        if (target.Length == 0 || target.IndexOfAny(['/', '\\', ':']) >= 0 || target.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }
        var wav = Path.Combine(Path.GetDirectoryName(file)!, target + ".wav");
        return File.Exists(wav) ? AudioClip.FromWav(name, File.ReadAllBytes(wav)) : null;
    }

    /// <summary>Where sources play; the recorder until the host sets its own.</summary>
    public IAudioOutput Output { get; set; } = new RecordingAudioOutput();

    public static AudioSystem For(Runtime runtime) => Systems.GetValue(runtime, static r => new AudioSystem(r));
}
