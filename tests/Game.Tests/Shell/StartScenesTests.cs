/*
 * Runs the start of the game from the Loader scene through Intro to Home, and checks the time
 * limit of the loading overlay. The scene tests register their own Home, touch Audio before the
 * first scene and then step frames by hand. The overlay test needs no scenes: it uses a ready
 * ServicesWorld and moves simulated seconds, so thirty seconds pass without real waiting.
 */
using BattleKit.Platform;
using BattleKit.Tests.Shared;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The shipped loader and intro scenes, the start jingle rule and the loading overlay's own time limit.</summary>
public sealed class StartScenesTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void The_loader_plays_the_jingle_unless_the_sound_volume_is_saved_at_zero_or_less(float? saved, bool plays)
    {
        using var harness = new ServicesHarness();
        // With null nothing is written to the store, so that row tests a player who has never
        // saved a volume.
        if (saved is { } volume)
        {
            harness.Store.SetFloat("SoundVolume", volume);
        }
        _ = harness.Audio; // the host sets up sound before the first scene
        // An empty Home gives the start sequence a place to end without building the real scene.
        harness.Runtime.Scenes.Register("Home", _ => { });
        harness.Runtime.Scenes.Load("Loader");
        harness.Runner.Step(3);
        Assert.Equal(plays, harness.Audio.Played.Contains("Horn"));
    }

    [Fact]
    public void The_loader_bar_reports_the_pictures_then_the_scene_load_and_the_intro_hands_over_a_frame_later()
    {
        using var harness = new ServicesHarness();
        // Holds the frame at which Home loaded and also serves as a flag: 0 means not yet, which
        // keeps the loop below running.
        var arrived = 0L;
        _ = harness.Audio;
        harness.Runtime.Scenes.Register("Home", _ => arrived = harness.Runner.Runtime.Time.FrameCount);
        harness.Runtime.Scenes.Load("Loader");
        var loader = harness.Runtime.FindObjectOfType<LoaderIOSUI>()!;
        Assert.Equal("Intro", new LoaderIOSUI().sceneName);

        var seen = new List<float>();
        var scenes = new List<(string Name, long Frame)>();
        // Subscribed after Loader has loaded, so the list holds only the scenes that follow it.
        harness.Runtime.Scenes.SceneLoaded += scene => scenes.Add((scene.Name, harness.Runtime.Time.FrameCount));
        // The limit of 400 frames turns a start that hangs into a failed assert.
        for (var frame = 0; frame < 400 && arrived == 0; frame++)
        {
            harness.Runner.Step();
            // The loader goes away with its scene, so the bar is read only while it is alive.
            if (loader.IsAlive())
            {
                seen.Add(loader.reported);
            }
        }

        Assert.True(loader.pictureCount > 20, $"only {loader.pictureCount} pictures to read");
        Assert.True(seen.Count > 5, "the bar moved in fewer than five frames");
        // Equal to its own sorted copy, so the bar never moves backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.True(seen[0] < 0.5f);
        Assert.True(seen[^1] >= 0.8f, $"the bar ended at {seen[^1]}");
        Assert.Equal(["Intro", "Home"], scenes.Select(s => s.Name));
        Assert.True(arrived > 0, "the intro did not hand over to its scene");
        // A picture is read by its header only: the reads take a few frames, however many pictures there are.
        Assert.True(arrived < 16, $"home came at frame {arrived}");
        // The managers of the loader stay for the whole run.
        Assert.NotNull(UIManager.instance);
        Assert.NotNull(KestroManager.instance);
    }

    [Fact]
    public void The_loading_overlay_hides_itself_after_thirty_seconds_and_showing_it_again_starts_a_new_span()
    {
        using var world = new ServicesWorld().Ready();
        var overlay = world.Manager.loadingPanel!;
        world.Manager.OnLoading();
        // 29.9 s is just inside the limit; the next 0.3 s make 30.2 s and pass it.
        world.Runner.StepSeconds(29.9f, 0.1f);
        Assert.True(overlay.ActiveSelf);
        world.Runner.StepSeconds(0.3f, 0.1f);
        Assert.False(overlay.ActiveSelf);

        world.Manager.OnLoading();
        world.Runner.StepSeconds(10, 0.1f);
        world.Manager.OffLoading();
        world.Runner.StepSeconds(1, 0.1f);
        world.Manager.OnLoading();
        // The second showing starts at 11 s, so this step ends at 40.8 s and the next at 41.2 s. A
        // timer left over from the first showing would have hidden the overlay at 30 s.
        world.Runner.StepSeconds(29.8f, 0.1f);
        Assert.True(overlay.ActiveSelf, "shown again at 11 s it must stay until about 41 s");
        world.Runner.StepSeconds(0.4f, 0.1f);
        Assert.False(overlay.ActiveSelf);
    }
}
