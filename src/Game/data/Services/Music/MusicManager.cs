using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Chooses the music of each scene, plays a random boss track, gives a silent player a new track about once a
/// second, and plays the user-interface sounds by name.
/// </summary>
public sealed class MusicManager : Component
{
    public static MusicManager? instance => Runtime.RequireCurrent.Services.TryGet<MusicManager>().OrNull();

    public MusicPack[] musicPacks = [];
    public string[] bossMusics = [];
    public AudioClip?[] sounds = [];
    public float t;

    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>User-interface sounds to load by name from "Sounds/" (for scenes written as documents).</summary>
    public string[] soundNames = [];

    protected override void Awake()
    {
        if (!Singleton<MusicManager>.Claim(this))
        {
            return;
        }
        AudioSystem.For(Runtime);
        if (soundNames.Length > 0 && sounds.Length == 0)
        {
            sounds = soundNames.Select(n => Runtime.Resources.LoadNamed<AudioClip>("Sounds", n)).Where(c => c is not null).ToArray();
        }
    }

    protected override void Update()
    {
        if (t > 1)
        {
            if (KestroManager.instance is { isLoad: true } manager && !manager.IsPlayMusic())
            {
                PlayMusic();
            }
            t = 0;
        }
        else
        {
            t += Runtime.Time.UnscaledDeltaTime;
        }
    }

    /// <summary>Starts the music of the active scene.</summary>
    public void PlayMusic()
    {
        if (KestroManager.instance is not { } manager)
        {
            return;
        }
        var s = Runtime.Scenes.ActiveScene.Name;
        if (s.Contains("Arena", StringComparison.Ordinal) || s == "Home")
        {
            manager.PlayMusic(GetAudioClip(s), 1, false);
        }
        switch (s)
        {
            case "Camp":
                var arena = Neighbours.Battle(Runtime)?.arenaId;
                s = arena is { } id ? "Arena" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) : "Camp";
                manager.PlayMusic(GetAudioClip(s), 1, false);
                break;
            case "Endless":
                manager.PlayMusic(GetAudioClip("Arena" + Runtime.Random.Range(0, 8).ToString(System.Globalization.CultureInfo.InvariantCulture)), 1, false);
                break;
            case "Trophy":
                manager.PlayMusic(GetAudioClip("Arena0"), 1, false);
                break;
            case "Boss":
                PlayBossMusic();
                break;
            case "Event":
                if (Neighbours.PlayerState(Runtime)?.GetPlayerEvent() is { } row && DataHolder.GameEvents() is { gameEvents.Length: > 0 })
                {
                    manager.PlayMusic(DataHolder.GameEvent(row).music, 1, false);
                }
                break;
        }
    }

    public void PlayBossMusic()
    {
        if (bossMusics.Length == 0)
        {
            Warn("no boss tracks");
            return;
        }
        KestroManager.instance?.PlayMusic(bossMusics[Runtime.Random.Range(0, bossMusics.Length)], 0, false);
    }

    /// <summary>Plays every sound of that name, layered over any still playing; an unknown name plays nothing.</summary>
    public void PlaySound(string name)
    {
        var found = false;
        foreach (var clip in sounds)
        {
            if (clip is not null && clip.name == name)
            {
                found = true;
                KestroManager.instance?.PlaySoundClip(clip, true, false, 0);
            }
        }
        if (!found)
        {
            Warn($"no sound named \"{name}\"");
        }
    }

    /// <summary>A random track of the scene's pack; null when no pack or an empty one matches.</summary>
    public string? GetAudioClip(string sceneName)
    {
        foreach (var pack in musicPacks)
        {
            if (pack.sceneName == sceneName)
            {
                if (pack.musicNames.Length == 0)
                {
                    Warn($"the music pack of {sceneName} is empty");
                    return null;
                }
                return pack.musicNames[Runtime.Random.Range(0, pack.musicNames.Length)];
            }
        }
        Warn($"no music pack for the scene {sceneName}");
        return null;
    }

    // Once per name, so a silent scene does not fill the log every second.
    private void Warn(string message)
    {
        if (warned.Add(message))
        {
            Runtime.Log.Warning("game", message);
        }
    }
}
