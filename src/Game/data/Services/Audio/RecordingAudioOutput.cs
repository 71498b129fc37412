namespace BattleKit;

/// <summary>One thing an audio source did.</summary>
public readonly record struct AudioEvent(string Kind, string Source, string Clip, float Volume, bool Loop);

/// <summary>The silent output of headless runs: it keeps a list of what played.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<AudioEvent> events = [];

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Names of the clips started, in order.</summary>
    public IEnumerable<string> Played => events.Where(e => e.Kind == "play").Select(e => e.Clip);

    public void Clear() => events.Clear();

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) => Add("play", source, clip.name, volume, loop);

    public void Pause(AudioSource source) => Add("pause", source);

    public void Resume(AudioSource source) => Add("resume", source);

    public void Stop(AudioSource source) => Add("stop", source);

    public void Volume(AudioSource source, float volume) => Add("volume", source, volume: volume);

    private void Add(string kind, AudioSource source, string? clip = null, float? volume = null, bool loop = false) =>
        events.Add(new AudioEvent(kind, source.GameObject.Name, clip ?? source.clip?.name ?? "", volume ?? source.volume, loop));
}
