using System.Runtime.CompilerServices;
using BattleKit.Platform.Desktop.Audio;

namespace BattleKit.App;

/// <summary>
/// The game's audio sources heard through the window's audio: each clip's WAV is loaded once, each source has at
/// most one voice. Finished voices are let go on the next play, so one-shot sounds don't pile up.
/// </summary>
internal sealed class DesktopAudioOutput(DesktopAudio audio) : IAudioOutput
{
    readonly ConditionalWeakTable<AudioClip, DesktopSound?> _sounds = new();
    readonly Dictionary<AudioSource, DesktopVoice> _voices = [];
    readonly List<AudioSource> _finished = [];

    public int Voices => _voices.Count;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Stop(source);
        Sweep();
        if (clip.Wav is not { } wav)
            return;
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = audio.LoadWav(wav, clip.name);
            _sounds.AddOrUpdate(clip, sound);
        }
        _voices[source] = audio.Play(sound, volume, loop);
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
            voice.Pause();
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
            voice.Resume();
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice))
            return;
        voice.Stop();
        voice.Dispose();
    }

    public void Volume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice))
            voice.Volume = volume;
    }

    void Sweep()
    {
        _finished.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (!voice.IsPlaying && !voice.IsPaused)
                _finished.Add(source);
        }
        foreach (var source in _finished)
            Stop(source);
    }
}
