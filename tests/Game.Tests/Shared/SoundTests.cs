/*
 * Covers one-shot sounds and music through KestroManager and MusicManager, reading results from
 * the recording audio output, the save store and the log. The manager lists live sounds by name in
 * audioSounds: a plain sound takes its clip's name and is refused while that name is taken, and
 * the name is freed when the sound ends. Time passes only when a test steps the runner, so sounds
 * started without a step in between overlap.
 */
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Shared;

/// <summary>One-shot sounds, volumes in the save store, and the music manager's packs and named sounds.</summary>
public sealed class SoundTests
{
    private static readonly AudioClip Click = new("Click", 1f);

    [Fact]
    public void Plain_sounds_of_one_clip_never_overlap_and_override_sounds_get_their_own_keys()
    {
        using var world = new ServicesWorld().Ready();
        var manager = world.Manager;
        // Ids count up before use, so the first sound gets 2. The two refused calls use up no id,
        // which is why the next one is 3.
        manager.currentID = 1;
        manager.audioSounds.Clear();

        Assert.Equal(2, manager.PlaySoundClip(Click));
        Assert.Equal(-1, manager.PlaySoundClip(Click));
        Assert.Equal(-1, manager.PlaySoundClip(null));
        Assert.Equal(3, manager.PlaySoundClip(Click, isOveride: true));
        Assert.Equal(4, manager.PlaySoundClip(Click, isOveride: true));
        // Ids 2 to 4 go with the keys Click, Click2 and Click3, so the number in a key is not the
        // sound's id.
        Assert.Equal(["Click", "Click2", "Click3"], manager.audioSounds.Keys.Order());
        Assert.All(manager.audioSounds.Values, s => Assert.Equal("Sound", s.GameObject.Name));
    }

    [Fact]
    public void A_sound_lives_for_its_clip_plus_the_delay_and_then_frees_its_name()
    {
        using var world = new ServicesWorld().Ready();
        var manager = world.Manager;
        // Clip and delay add up to 1 + 2 = 3 seconds: the object is alive at 2.9 and gone at 3.1.
        // Its source counts as playing from the start, even during the delay.
        var id = manager.PlaySoundClip(Click, delay: 2);
        var sound = manager.audioSounds["Click"];
        Assert.True(sound.audioSource!.isPlaying);

        world.Runner.StepSeconds(2.9f);
        Assert.True(sound.IsAlive());
        world.Runner.StepSeconds(0.2f);
        Assert.False(sound.IsAlive());
        Assert.False(manager.audioSounds.ContainsKey("Click"));
        Assert.NotEqual(-1, id);
    }

    [Fact]
    public void The_end_of_an_old_sound_does_not_free_the_name_of_a_newer_one()
    {
        using var world = new ServicesWorld().Ready();
        var manager = world.Manager;
        // This sound would end at 1.0 s. It is stopped at 0.5 s, and the newer one, due to end at
        // 1.5 s, takes the name. At 1.1 s the old end has passed, and the name must still belong
        // to the newer sound.
        manager.PlaySoundClip(Click);
        world.Runner.StepSeconds(0.5f);
        manager.StopAllSound();
        var newer = manager.PlaySoundClip(Click);
        world.Runner.StepSeconds(0.6f); // the first sound's timed stop runs out here

        Assert.True(manager.audioSounds.TryGetValue("Click", out var live));
        Assert.Equal(newer, live.soundID);
        Assert.Equal(-1, manager.PlaySoundClip(Click));
    }

    [Fact]
    public void Volumes_switch_between_the_original_values_and_off_and_are_saved()
    {
        using var world = new ServicesWorld().Ready();
        var manager = world.Manager;
        Assert.Equal(1f, manager.GetSoundVolume());

        manager.SetSoundVolume(false);
        manager.SetMusicVolume(false);
        Assert.False(manager.IsSoundOn());
        Assert.False(manager.IsMusicOn());
        // A muted sound is still created and listed, only with volume 0, so it blocks its name as
        // a loud one would.
        manager.PlaySoundClip(Click);
        Assert.Equal(0f, manager.audioSounds["Click"].audioSource!.volume);
        // The fallback of -1 tells a saved 0 from a key that was never written.
        Assert.Equal(0f, world.Harness.Store.GetFloat(KestroManager.SoundVolumeKey, -1));

        manager.SetSoundVolume(true);
        manager.SetMusicVolume(true);
        // The store holds 0.5 for sound that is on, while the getter above reported 1 before
        // anything was switched, so the two numbers must not be compared directly.
        Assert.Equal(0.5f, world.Harness.Store.GetFloat(KestroManager.SoundVolumeKey, -1));
        Assert.Equal(0.6f, world.Harness.Store.GetFloat(KestroManager.MusicVolumeKey, -1), 3);
    }

    [Fact]
    public void Saved_settings_are_read_when_the_services_start()
    {
        // The callback runs after the store exists and before the manager is created, the only
        // point at which saved values can be in place for its start.
        using var world = new ServicesWorld(beforeStart: h =>
        {
            h.Store.SetFloat(KestroManager.SoundVolumeKey, 0f);
            h.Store.SetFloat(KestroManager.MusicVolumeKey, 0f);
            h.Store.SetString(KestroManager.LocationKey, "12");
            h.Store.SetBool(KestroManager.IsRateKey, true);
        }).Ready();
        Assert.Equal((0f, 0f, "12", true), (world.Manager.soundVolume, world.Manager.music!.volume, world.Manager.GetLocation(), world.Manager.isRate));

        world.Manager.SetLocation("68");
        Assert.Equal("68", world.Harness.Store.GetString(KestroManager.LocationKey));
    }

    [Fact]
    public void Pausing_holds_every_sound_and_the_music_and_resuming_continues_them()
    {
        using var world = new ServicesWorld().Ready();
        var manager = world.Manager;
        manager.PlayMusic("Home", 0, false);
        manager.PlaySoundClip(Click);
        manager.PlaySoundClip(new AudioClip("Horn", 1f));
        world.Audio.Clear();

        manager.PauseAllSound();
        // One music track and two sounds make three; the clips need different names, since a
        // second plain Click would have been refused.
        Assert.Equal(3, world.Audio.Events.Count(e => e.Kind == "pause"));
        manager.UnPauseAllSound();
        Assert.Equal(3, world.Audio.Events.Count(e => e.Kind == "resume"));
    }

    [Fact]
    public void A_named_sound_plays_every_clip_of_that_name_and_an_unknown_name_plays_nothing()
    {
        using var world = new ServicesWorld().Ready();
        var music = MusicManager.instance!;
        // Two clips share a name on purpose: both must play, although a plain sound is refused
        // while its name is in use.
        music.sounds = [new AudioClip("ConfirmPopup", 0.5f), new AudioClip("Button", 0.5f), new AudioClip("ConfirmPopup", 0.5f)];
        world.Audio.Clear();

        music.PlaySound("ConfirmPopup");
        Assert.Equal(2, world.Audio.Played.Count());
        music.PlaySound("NoSuchSound");
        Assert.Equal(2, world.Audio.Played.Count());
        Assert.Contains(world.Harness.Runner.LogSink.Entries, e => e.Message.Contains("no sound named \"NoSuchSound\""));
    }

    [Fact]
    public void The_shipped_sounds_and_tracks_load_from_the_resources()
    {
        using var world = new ServicesWorld().Ready();
        var music = MusicManager.instance!;
        // The exact count has to be raised or lowered along with the shipped sound list.
        Assert.Equal(20, music.sounds.Length);
        Assert.All(music.sounds, clip => Assert.True(clip!.length > 0));
        world.Manager.PlayMusic("Boss1", 0, false);
        Assert.Equal("Boss1", world.Manager.music!.clip!.name);
        // A name that climbs out of the music folder finds no track, and the clip is cleared
        // instead of staying at Boss1.
        world.Manager.PlayMusic("../Sounds/Button", 0, false);
        Assert.Null(world.Manager.music.clip);
    }

    [Fact]
    public void A_track_played_again_keeps_its_clip_and_starts_again_and_another_track_still_follows()
    {
        using var world = new ServicesWorld().Ready();
        var manager = world.Manager;
        manager.PlayMusic("Home", 0, false);
        var home = manager.music!.clip;
        world.Audio.Clear();
        manager.PlayMusic("Home", 0, false);
        // The clip object is reused, yet exactly one new play is recorded, so the track restarts
        // without being loaded again.
        Assert.Same(home, manager.music.clip);
        Assert.True(manager.IsPlayMusic());
        Assert.Equal(["Home"], world.Audio.Played);

        manager.PlayMusic("Boss1", 0, false);
        Assert.Equal("Boss1", manager.music.clip!.name);
        manager.PlayMusic("Home", 0, false);
        Assert.Equal("Home", manager.music.clip!.name);
    }

    [Theory]
    [InlineData("Trophy", "Arena0")]
    [InlineData("Camp", "Camp")]
    [InlineData("Boss", "Boss")]
    [InlineData("League", null)]
    public void Each_scene_gets_its_pack_and_scenes_without_one_stay_silent(string scene, string? trackPrefix)
    {
        using var world = new ServicesWorld().Ready();
        world.Runtime.Scenes.Register(scene, rt => rt.CreateObject("Screen"));
        world.Runtime.Scenes.Load(scene);
        MusicManager.instance!.PlayMusic();
        var clip = world.Manager.music!.clip;
        if (trackPrefix is null)
        {
            Assert.False(world.Manager.IsPlayMusic());
        }
        else
        {
            // Only the beginning is compared, so a pack may hold several tracks: Boss1 would pass
            // for "Boss". A null prefix marks a scene that must stay silent.
            Assert.StartsWith(trackPrefix, clip!.name);
        }
    }

    [Fact]
    public void Endless_plays_one_of_the_first_eight_arena_packs()
    {
        using var world = new ServicesWorld().Ready();
        world.Runtime.Scenes.Register("Endless", rt => rt.CreateObject("Screen"));
        world.Runtime.Scenes.Load("Endless");
        var seen = new HashSet<string>();
        // The pack is drawn at random. With eight equally likely packs, 40 draws that all gave the
        // same one would be next to impossible, so more than one name is expected.
        for (var i = 0; i < 40; i++)
        {
            MusicManager.instance!.PlayMusic();
            seen.Add(world.Manager.music!.clip!.name);
        }
        Assert.All(seen, name => Assert.Matches("^Arena[0-7]$", name));
        Assert.True(seen.Count > 1);
    }
}
