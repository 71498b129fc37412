using System.Collections;
using System.Globalization;
using BattleKit.Platform;

namespace BattleKit;

// The music player and the one-shot sounds. A plain sound is refused while one of the same clip still plays;
// an override sound is keyed by its clip name and the id counter, so it always plays.
public partial class KestroManager
{
    // Named once each, so a silent scene does not fill the log every second.
    private readonly HashSet<string> missingTracks = new(StringComparer.Ordinal);

    // The track last read, by the name it was asked by: home's music starts again each time it ends, and reading
    // the file again (and the window decoding it again) cost over a megabyte each time.
    private (string Name, AudioClip Clip)? lastTrack;

    public void PlayMusic(AudioClip? c, ulong delay, bool isLoop)
    {
        if (!music.IsAlive())
        {
            return;
        }
        music.Stop();
        music.clip = c;
        music.loop = isLoop;
        music.Play(delay);
    }

    /// <summary>Plays the track "Musics/" + clipName; a name without a track leaves the player silent.</summary>
    public void PlayMusic(string? clipName, ulong delay, bool isLoop)
    {
        var clip = lastTrack is { } last && last.Name == clipName
            ? last.Clip
            : Runtime.Resources.LoadNamed<AudioClip>("Musics", clipName);
        if (clip is null && !string.IsNullOrEmpty(clipName) && missingTracks.Add(clipName))
        {
            Runtime.Log.Warning("game", $"no music track \"{clipName}\"");
        }
        if (clip is not null && clipName is not null)
        {
            lastTrack = (clipName, clip);
        }
        PlayMusic(clip, delay, isLoop);
    }

    public void StopMusic() => music.OrNull()?.Stop();

    public void SetMusicVolume(bool isOn)
    {
        if (!music.IsAlive())
        {
            return;
        }
        music.volume = isOn ? originalMusicVolume : 0;
        Save(Store?.SetFloat(MusicVolumeKey, music.volume), MusicVolumeKey);
    }

    public bool IsMusicOn() => music.IsAlive() && music.volume > 0;

    public bool IsPlayMusic() => music.IsAlive() && music.clip is not null && music.isPlaying;

    /// <summary>Plays one clip of the list at random; with override it layers with a chance that grows with the battle's units.</summary>
    public void PlaySounds(AudioClip?[]? clips, bool isOveride = false, float delay = 0)
    {
        if (clips is null || clips.Length == 0)
        {
            return;
        }
        var clip = clips[Runtime.Random.Range(0, clips.Length)];
        var overlap = false;
        if (isOveride)
        {
            var r = Runtime.Random.Range(0, 100);
            // The more units alive in the battle, the likelier layered sounds overlap.
            overlap = Math.Min(Neighbours.Battle(Runtime)?.units.Count ?? 0, 70) >= r;
        }
        PlaySoundClip(clip, overlap, false, delay);
    }

    /// <summary>Starts a one-shot sound and gives its id, or -1 when nothing started.</summary>
    public int PlaySoundClip(AudioClip? clip, bool isOveride = false, bool loop = false, float delay = 0)
    {
        if (clip is null)
        {
            return -1;
        }
        if (!isOveride && audioSounds.ContainsKey(clip.name))
        {
            return -1;
        }
        var go = soundPrefab is not null ? Runtime.Instantiate(soundPrefab, Transform) : Runtime.CreateObject("Sound", Transform);
        go.Name = "Sound";
        go.SetActive(true);
        var sound = go.GetComponent<Sound>() ?? go.AddComponent<Sound>();
        var key = isOveride ? clip.name + currentID.ToString(CultureInfo.InvariantCulture) : clip.name;
        sound.clipName = key;
        currentID++;
        sound.Play(currentID, clip, loop, 0, soundVolume);
        audioSounds[key] = sound;
        StartRoutine(StopLater(sound, key, clip.length + delay));
        return currentID;
    }

    // Removes the key only while it still names this sound: a newer sound of the same clip keeps its entry.
    private IEnumerator StopLater(Sound sound, string key, float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        if (sound.IsAlive())
        {
            sound.Stop();
        }
        if (audioSounds.TryGetValue(key, out var live) && live == sound)
        {
            audioSounds.Remove(key);
        }
        if (sound.IsAlive())
        {
            Runtime.Destroy(sound.GameObject);
        }
    }

    public void StopSound(int id)
    {
        foreach (var (key, sound) in audioSounds)
        {
            if (sound.IsAlive() && sound.soundID == id)
            {
                sound.Stop();
                audioSounds.Remove(key);
                Runtime.Destroy(sound.GameObject);
                return;
            }
        }
    }

    public void PauseAllSound()
    {
        foreach (var sound in audioSounds.Values)
        {
            sound.OrNull()?.Pause();
        }
        music.OrNull()?.Pause();
    }

    public void UnPauseAllSound()
    {
        foreach (var sound in audioSounds.Values)
        {
            sound.OrNull()?.UnPause();
        }
        music.OrNull()?.UnPause();
    }

    public void StopAllSound()
    {
        foreach (var sound in audioSounds.Values)
        {
            if (sound.IsAlive())
            {
                Runtime.Destroy(sound.GameObject);
            }
        }
        audioSounds.Clear();
        StopMusic();
    }

    public void SetSoundVolume(bool isOn)
    {
        soundVolume = isOn ? originalSoundVolume : 0;
        Save(Store?.SetFloat(SoundVolumeKey, soundVolume), SoundVolumeKey);
    }

    public bool IsSoundOn() => soundVolume > 0;

    public float GetSoundVolume() => soundVolume;
}
