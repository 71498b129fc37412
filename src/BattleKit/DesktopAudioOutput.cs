using System.Runtime.CompilerServices;
using BattleKit.Platform.Desktop.Audio;

namespace BattleKit.App;

/// <summary>
/// The game's audio sources heard through the window's audio: each clip's WAV is loaded once, each source has at
/// most one voice. Finished voices are let go on the next play, so one-shot sounds don't pile up.
/// </summary>
internal sealed class DesktopAudioOutput(DesktopAudio audio) : IAudioOutput
{
    readonly ConditionalWeakTable<AudioClip, DesktopSound?> sounds = new();
    readonly Dictionary<AudioSource, DesktopVoice> voices = [];
    readonly List<AudioSource> finished = [];

    public int Voices => voices.Count;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Stop(source);
        Sweep();
        if (clip.Wav is not { } wav)
            return;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = audio.LoadWav(wav, clip.name);
            sounds.AddOrUpdate(clip, sound);
        }
        voices[source] = audio.Play(sound, volume, loop);
    }

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
            voice.Pause();
    }

    public void Resume(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
            voice.Resume();
    }

    public void Stop(AudioSource source)
    {
        if (!voices.Remove(source, out var voice))
            return;
        voice.Stop();
        voice.Dispose();
    }

    public void Volume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var voice))
            voice.Volume = volume;
    }

    void Sweep()
    {
        finished.Clear();
        foreach (var (source, voice) in voices)
        {
            if (!voice.IsPlaying && !voice.IsPaused)
                finished.Add(source);
        }
        foreach (var source in finished)
            Stop(source);
    }
}
