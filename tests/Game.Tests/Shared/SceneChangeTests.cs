/*
 * Drives KestroManager.LoadSceneWithLoading frame by frame and checks the order of curtain,
 * volume, scene and music. Playing prepares a world with two registered scenes and a running
 * track; each test then asks for a change and steps until isLoad, which is false during the
 * change, turns true again. The new scene's music starts only after that, so tests on music wait a
 * second time.
 */
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Shared;

/// <summary>The scene change behind the curtain, and the music of the scene it arrives in.</summary>
public sealed class SceneChangeTests
{
    /// <summary>
    /// Stands for the battle's own loading: a scene containing an IBattleSetup holds the change
    /// back until its isLoad is true, and here only the test sets it.
    /// </summary>
    private sealed class BattleSetup : Component, IBattleSetup
    {
        public bool isLoad { get; set; }

        public int arenaId { get; set; }

        public IReadOnlyCollection<Component> units { get; set; } = [];
    }

    private static ServicesWorld Playing(float musicVolume = 0.6f)
    {
        var world = new ServicesWorld().Ready();
        world.Runtime.Scenes.Register("Home", rt => rt.CreateObject("HomeScreen"));
        world.Runtime.Scenes.Register("Arena3", rt => rt.CreateObject("Battlefield").AddComponent<BattleSetup>());
        // Set before any change begins, because a scene change mutes the music and later returns
        // it to the volume it found.
        world.Manager.music!.volume = musicVolume;
        world.Manager.PlayMusic("Arena0", 0, true);
        return world;
    }

    [Fact]
    public void The_curtain_closes_the_music_goes_silent_the_scene_loads_and_the_curtain_opens_on_the_new_music()
    {
        using var world = Playing();
        var manager = world.Manager;
        var curtain = manager.loadingScene!;
        // Drops the events of the Arena0 track, so that the first sound recorded is the curtain's.
        world.Audio.Clear();

        manager.LoadSceneWithLoading("Home");
        Assert.False(manager.isLoad);
        Assert.True(curtain.GameObject.ActiveSelf);
        Assert.Equal(KestroManager.CurtainClose, curtain.CurrentStateName);
        Assert.Equal("LoadClose", world.Audio.Played.First());

        // One frame already brings the volume to 0 while the track still plays; the stop comes
        // later, by the time the new scene is active.
        world.Runner.Step();
        Assert.Equal(0, manager.music!.volume);
        Assert.True(manager.music.isPlaying, "the music fades; it stops with the other sounds");

        world.Runner.StepUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Home", 200);
        Assert.True(world.Runner.Runtime.Time.UnscaledTime >= 1.5);
        Assert.False(manager.music.isPlaying);
        Assert.Contains(world.Audio.Events, e => e is { Kind: "stop", Source: "Music" });

        world.Runner.StepUntil(() => manager.isLoad, 10);
        Assert.Equal(0.6f, manager.music.volume, 3);
        Assert.Equal(KestroManager.CurtainOpen, curtain.CurrentStateName);
        // The curtain's opening sound is the last one so far, which shows that the new track has
        // not started although isLoad is true.
        Assert.Equal("LoadOpen", world.Audio.Played.Last());
        Assert.NotNull(world.Runtime.Find("HomeScreen"));
        // The manager's object has to survive the change, since it is the one carrying it out.
        Assert.NotNull(world.Runtime.Find("KestroManager"));

        world.Runner.StepUntil(() => !curtain.GameObject.ActiveSelf, 60);
        world.Runner.StepUntil(() => manager.IsPlayMusic(), 150);
        Assert.Equal("Home", manager.music.clip!.name);
    }

    [Fact]
    public void A_scene_change_records_the_screen_and_drops_the_old_scenes_templates_which_load_again_when_asked()
    {
        using var world = Playing();
        var dir = Path.Combine(Path.GetTempPath(), "scene-change-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var http = new BattleKit.Platform.Net.HttpService(BattleKit.Platform.Logging.Log.Silent);
        world.Runtime.MakeCurrent();
        // The engine gets its own store and device in a temporary folder, and the platform is in
        // place before the engine component is created.
        KestroSDK.Client.KestroEngine.Platform = new KestroSDK.Client.KestroPlatform
        {
            Http = http,
            Device = new BattleKit.Platform.Device.DeviceInfo(dir, BattleKit.Platform.Logging.Log.Silent),
            Store = new BattleKit.Platform.Storage.SaveStore(dir, BattleKit.Platform.Logging.Log.Silent),
        };
        var engine = world.Runtime.CreateObject("KestroEngine").AddComponent<BattleKit.Tests.Sdk.RecordingEngine>();
        // Switched off before the first step, so the engine's first frame already runs offline.
        engine.isWorkingOnline = false;
        world.Runner.Step();
        const string oldScenesOnly = "Prefabs/Skills/Goblin Archer Attack";
        var before = world.Runtime.Resources.LoadTemplate(oldScenesOnly);
        Assert.NotNull(before);
        var kept = world.Runtime.Resources.KeptTemplateCount;
        Assert.True(kept >= 1);

        world.Manager.LoadSceneWithLoading("Home");
        world.Runner.StepUntil(() => world.Manager.isLoad, 200);

        Assert.True(world.Runtime.Resources.KeptTemplateCount < kept, "the old scene's template is gone from the store");
        var again = world.Runtime.Resources.LoadTemplate(oldScenesOnly);
        Assert.NotNull(again);
        // A different object shows that the template was loaded afresh; the same one would mean
        // that the store had kept it through the change.
        Assert.NotSame(before, again);
        Assert.Contains(KestroSDK.Client.Helper.KestroEventHelper.For(world.Runtime).GetKestroEventsList(),
            e => e.eventName == "OpenScreen" && e.eventDetail == "Home");
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Silent_music_stays_silent_across_a_scene_change()
    {
        // Guards the restored volume: a return to the usual 0.6 instead of the earlier value would
        // switch music back on for a player who had muted it.
        using var world = Playing(musicVolume: 0);
        world.Manager.LoadSceneWithLoading("Home");
        world.Runner.StepUntil(() => world.Manager.isLoad, 200);
        Assert.Equal(0, world.Manager.music!.volume);
    }

    [Fact]
    public void A_battle_scene_keeps_the_curtain_closed_until_its_set_up_has_loaded()
    {
        using var world = Playing();
        world.Manager.LoadSceneWithLoading("Arena3");
        world.Runner.StepUntil(() => world.Runtime.Scenes.ActiveScene.Name == "Arena3", 200);
        // The scene is active by now, so these 30 frames show that arrival alone does not open the
        // curtain.
        world.Runner.Step(30);
        Assert.False(world.Manager.isLoad);
        Assert.Equal(KestroManager.CurtainClose, world.Manager.loadingScene!.CurrentStateName);

        world.Runtime.FindObjectOfType<BattleSetup>()!.isLoad = true;
        world.Runner.Step(2);
        Assert.True(world.Manager.isLoad);
        world.Runner.StepUntil(() => world.Manager.IsPlayMusic(), 150);
        Assert.Equal("Arena3", world.Manager.music!.clip!.name);
    }

    [Fact]
    public void A_second_scene_change_while_one_runs_is_ignored()
    {
        using var world = Playing();
        world.Manager.LoadSceneWithLoading("Home");
        world.Runner.Step(10);
        world.Manager.LoadSceneWithLoading("Arena3");
        world.Runner.StepUntil(() => world.Manager.isLoad, 200);
        // The extra frames give a change that was queued instead of dropped the time to show
        // itself.
        world.Runner.Step(120);
        Assert.Equal("Home", world.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains(world.Harness.Runner.LogSink.Entries, e => e.Message.Contains("ignored"));
    }

    [Fact]
    public void A_scene_without_a_music_pack_stays_silent_and_says_so_once()
    {
        using var world = Playing();
        world.Runtime.Scenes.Register("Arena99", rt => rt.CreateObject("Nowhere"));
        world.Manager.LoadSceneWithLoading("Arena99");
        world.Runner.StepUntil(() => world.Manager.isLoad, 200);
        // Five more seconds give the manager time to look for music again, so a message logged on
        // each attempt would fail the single-entry check.
        world.Runner.StepSeconds(5);
        Assert.False(world.Manager.IsPlayMusic());
        Assert.Single(world.Harness.Runner.LogSink.Entries, e => e.Message.Contains("no music pack for the scene Arena99"));
    }
}
