namespace BattleKit;

/// <summary>
/// Where audio sources send what they do. Headless runs record it (<see cref="RecordingAudioOutput"/>); the
/// desktop host plays it: Play starts the clip's WAV at the volume (looping when asked), Pause and Resume hold
/// and continue it, Stop ends it, Volume changes a playing voice.
/// </summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void Stop(AudioSource source);

    void Volume(AudioSource source, float volume);
}
