/*
 * Wraps one audio player, which Awake takes from the object or adds, so Play, Pause, UnPause and
 * Stop depend on Awake having run.
 */
using BattleKit.Platform;

namespace BattleKit;

/// <summary>One one-shot sound object around one audio player.</summary>
public sealed class Sound : Component
{
    public int soundID;
    public string clipName = "";

    [NotSceneField]
    public AudioSource? audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public void Play(int id, AudioClip clip, bool loop, ulong delay, float volume)
    {
        // The id is stored before the player check, so it changes even when nothing plays.
        soundID = id;
        if (!audioSource.IsAlive())
        {
            return;
        }
        audioSource.clip = clip;
        audioSource.loop = loop;
        audioSource.volume = volume;
        audioSource.Play(delay);
    }

    /// <summary>
    /// Without a player the call is skipped.
    /// </summary>
    public void Pause() => audioSource.OrNull()?.Pause();

    public void UnPause() => audioSource.OrNull()?.UnPause();

    public void Stop() => audioSource.OrNull()?.Stop();
}
