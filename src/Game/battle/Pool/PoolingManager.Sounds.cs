using BattleKit.Platform;

namespace BattleKit;

// Battle sounds: one player per clip at a time, unless a random override lets another through.
public partial class PoolingManager
{
    /// <summary>The override chance grows with the battle up to this many units (71 in 100).</summary>
    public const int OverrideUnitCap = 70;

    public void PlaySounds(string[]? clips, bool isOveride, float delay)
    {
        if (clips is null || clips.Length == 0)
        {
            return;
        }
        var name = clips[Runtime.Random.Range(0, clips.Length)];
        if (name.Length == 0)
        {
            return;
        }
        var granted = false;
        if (isOveride)
        {
            var count = BattleManager.instance?.units.Count ?? 0;
            granted = Runtime.Random.Range(0, 100) <= Math.Min(count, OverrideUnitCap);
        }
        SpawnSound(name, granted, delay);
    }

    public void SpawnSound(string soundName, bool isOveride, float delay)
    {
        if (sounds.ContainsKey(soundName) && !isOveride)
        {
            return;
        }
        if (poolSounds.TryGetValue(soundName, out var idle) && idle.Count > 0)
        {
            var player = idle[0];
            player.Play();
            Busy(soundName).Add(player);
            idle.RemoveAt(0);
            return;
        }
        Busy(soundName);
        if (isResources)
        {
            var clip = Clip(soundName);
            if (clip is null)
            {
                // A missing clip leaves no busy entry, so a later request can try again.
                Runtime.Log.Warning("battle", $"no sound \"{SoundFolder}/{soundName}\"");
                if (sounds.TryGetValue(soundName, out var empty) && empty.Count == 0)
                {
                    sounds.Remove(soundName);
                    _spareBusy.Push(empty);
                }
                return;
            }
            StartPlayer(soundName, clip, delay);
        }
        else
        {
            FetchAndStart(soundName, delay);
        }
    }

    // Apart from SpawnSound: the closure it needs would otherwise be made on every sound, also from resources.
    private void FetchAndStart(string soundName, float delay) =>
        AssetManager.instance?.GetAudioClip(soundName, clip =>
        {
            if (clip is not null)
            {
                StartPlayer(soundName, clip, delay);
            }
        });

    // Clips found once by name: looking a resource up builds its path every time.
    private readonly Dictionary<string, AudioClip> _clips = [];

    private AudioClip? Clip(string name)
    {
        if (!_clips.TryGetValue(name, out var clip) && Runtime.Resources.LoadNamed<AudioClip>(SoundFolder, name) is { } found)
        {
            _clips[name] = clip = found;
        }
        return clip;
    }

    // Emptied busy lists wait here: a clip becomes busy and free again many times a battle.
    private readonly Stack<List<SoundPool>> _spareBusy = new();

    private List<SoundPool> Busy(string name)
    {
        if (!sounds.TryGetValue(name, out var list))
        {
            sounds[name] = list = _spareBusy.Count > 0 ? _spareBusy.Pop() : [];
        }
        return list;
    }

    private void StartPlayer(string name, AudioClip clip, float delay)
    {
        GameObject go;
        if (soundPoolPrefab is not null)
        {
            go = Instantiate(soundPoolPrefab, Transform);
        }
        else
        {
            go = Runtime.CreateObject(name, Transform);
            go.AddComponent<AudioSource>();
            go.AddComponent<SoundPool>();
        }
        go.Name = name;
        var player = go.GetComponent<SoundPool>()!;
        player.Load(clip, delay);
        player.Play();
        Busy(name).Add(player);
    }

    public void DeSpawnSound(SoundPool player)
    {
        var name = player.GameObject.Name;
        if (sounds.TryGetValue(name, out var busy))
        {
            busy.Remove(player);
            if (busy.Count == 0)
            {
                sounds.Remove(name);
                _spareBusy.Push(busy);
            }
        }
        if (!poolSounds.TryGetValue(name, out var idle))
        {
            poolSounds[name] = idle = [];
        }
        if (!idle.Contains(player))
        {
            idle.Add(player);
        }
    }
}
