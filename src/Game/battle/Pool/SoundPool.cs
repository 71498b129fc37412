/*
 * Load hands over a clip, Play starts it and resets the clock, and Update adds frame time until
 * duration is passed, then returns the object to the PoolingManager through UnLoad. Load must come
 * before Play, since it sets both the clip and the duration Update waits for.
 */
using BattleKit.Platform;

namespace BattleKit;

/// <summary>Plays one battle clip; its name counts as busy for the clip's length plus the delay it was loaded with.</summary>
public class SoundPool : Component
{
    public AudioSource? audioSource;
    public float duration;
    public float time;
    public bool isPlay;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    public void Load(AudioClip clip, float delay)
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource is not null)
        {
            audioSource.clip = clip;
        }
        duration = clip.length + delay;
    }

    public void Play()
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource is null)
        {
            return;
        }
        audioSource.volume = KestroManager.instance?.GetSoundVolume() ?? 1f;
        // A call while the source still sounds changes only the volume; the clip and its clock run
        // on.
        if (!audioSource.isPlaying)
        {
            time = 0;
            audioSource.Play();
            isPlay = true;
        }
    }

    protected override void Update()
    {
        if (isPlay && time > duration)
        {
            UnLoad();
            time = 0;
        }
        else
        {
            time += Runtime.Time.DeltaTime;
        }
    }

    public void UnLoad()
    {
        isPlay = false;
        PoolingManager.instance?.DeSpawnSound(this);
    }
}
