/*
 * Keeps the playback state of one clip and tells the runtime's audio output about each change.
 * Play either starts the voice at once or leaves a delay in startIn for Update to count down;
 * Update then advances played and wraps or stops at the clip's end. The output reports nothing
 * back, so the end is found from clip.length alone.
 */
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// One player of clips. A clip that does not loop stops by itself at its end; time runs unscaled, so a paused
/// battle does not hold the music.
/// </summary>
public sealed class AudioSource : Component
{
    private float volumeValue = 1f;
    private float played;
    /// <summary>
    /// Seconds still to wait before the output is told to play; above zero only while a delayed
    /// start is pending.
    /// </summary>
    private float startIn;
    private bool paused;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public float volume
    {
        get => volumeValue;
        set
        {
            var clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == volumeValue)
            {
                return;
            }
            volumeValue = clamped;
            if (isPlaying)
            {
                Output.Volume(this, clamped);
            }
        }
    }

    [NotSceneField]
    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    [NotSceneField]
    public float time => played;

    /// <summary>Starts the clip after <paramref name="delay"/> whole seconds.</summary>
    public void Play(ulong delay = 0)
    {
        if (isPlaying)
        {
            Output.Stop(this);
        }
        played = 0;
        paused = false;
        startIn = delay;
        // Without a clip the source stays stopped, which is why clip can be used with "!" just
        // below.
        isPlaying = clip is not null;
        if (isPlaying && startIn <= 0)
        {
            Output.Play(this, clip!, volumeValue, loop);
        }
    }

    public void Stop()
    {
        if (isPlaying)
        {
            // Clearing the flag first makes a repeated Stop silent, such as the one from OnDestroy
            // after a natural end.
            isPlaying = false;
            paused = false;
            Output.Stop(this);
        }
    }

    public void Pause()
    {
        if (isPlaying && !paused)
        {
            paused = true;
            Output.Pause(this);
        }
    }

    public void UnPause()
    {
        if (isPlaying && paused)
        {
            paused = false;
            Output.Resume(this);
        }
    }

    protected override void Update()
    {
        if (!isPlaying || paused || clip is null)
        {
            return;
        }
        var dt = Runtime.Time.UnscaledDeltaTime;
        if (startIn > 0)
        {
            startIn -= dt;
            if (startIn > 0)
            {
                return;
            }
            Output.Play(this, clip, volumeValue, loop);
            // The part of the frame past the delay counts as played: 0.01 s left and a 0.03 s
            // frame give 0.02 s.
            dt = -startIn;
            startIn = 0;
        }
        played += dt;
        if (played >= clip.length)
        {
            if (loop && clip.length > 0)
            {
                // The remainder carries over, so a 10 s loop at 10.02 continues from 0.02.
                played %= clip.length;
            }
            else
            {
                Stop();
            }
        }
    }

    protected override void OnDestroy() => Stop();

    /// <summary>
    /// Looked up on each use, so an output the host sets later takes effect from the next call.
    /// </summary>
    private IAudioOutput Output => AudioSystem.For(Runtime).Output;
}
