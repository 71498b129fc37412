/*
 * Checks the typed value wrappers, then the time SceneTrackerHelper adds up per screen. The
 * tracker measures gaps between AddScreenTime calls, so the test moves the clock by hand.
 */
using BattleKit.Platform;
using Kestro.Models.KestroType;
using KestroSDK.Client.Helper;
using Xunit;

namespace BattleKit.Tests.Sdk.Adaptors;

/// <summary>The typed values and the per-screen time totals on the engine's (stepped) device clock.</summary>
public sealed class TypedValuesAndScreenTimeTests
{
    [Fact]
    public void Typed_values_hold_and_add_and_carry_an_identifier()
    {
        using var runtime = SdkState.NewRuntime();
        var coins = new KestroInt(5);
        coins.Add(3);
        Assert.Equal(8, coins.Get());
        // Add returns the new total and Set the new value, so no Get is needed.
        Assert.Equal(2.5f, new KestroFloat(1f).Add(1.5f));
        Assert.Equal("x", new KestroString("a").Set("x"));
        // Equal values still get different identifiers.
        Assert.NotEqual(new KestroInt(0).i, new KestroInt(0).i);
    }

    [Fact]
    public void Screen_time_grows_by_the_gap_at_most_one_second_and_only_while_the_app_is_active()
    {
        using var h = new EngineHarness(e => e.resetUserDataOnStart = false);
        h.Runner.ClockFollowsFrames = false;
        var tracker = SceneTrackerHelper.GetInstance();
        tracker.LoadSceneCacheListData();
        tracker.ResetScreenTime();

        // The first call only sets the starting point. Home then gains 0.4 and, from the 5 second
        // gap, 1, giving 1.4. The gap that ends in Shop counts for neither screen, and the
        // inactive one adds nothing.
        tracker.AddScreenTime("Home");
        h.Runner.AdvanceClock(TimeSpan.FromSeconds(0.4));
        tracker.AddScreenTime("Home");
        h.Runner.AdvanceClock(TimeSpan.FromSeconds(5));
        tracker.AddScreenTime("Home");
        h.Runner.AdvanceClock(TimeSpan.FromSeconds(0.5));
        tracker.AddScreenTime("Shop");
        h.Engine.isAppActive = false;
        h.Runner.AdvanceClock(TimeSpan.FromSeconds(0.5));
        tracker.AddScreenTime("Shop");

        Assert.Equal("{\"screenTime_Home\": 1.4, \"screenTime_Shop\": 0}", tracker.ConvertCacheScreenJson());

        // A new run reads the totals back from the save store.
        RuntimeParametersReset();
        Assert.Equal([("Home", 1.4), ("Shop", 0.0)], tracker.LoadSceneCacheListData().Select(e => (e.Key, Math.Round(e.Value, 6))));
    }

    /// <summary>
    /// Dropping the instance forces the totals to come from the store, not from memory.
    /// </summary>
    static void RuntimeParametersReset() => Runtime.RequireCurrent.Services.Remove<KestroApi.RuntimeParameters>();
}
