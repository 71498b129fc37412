/*
 * Drives RewardVideoAdManager from a request to its payment and to the usage events that result.
 * Most of the work runs against a logged-in game with a running backend: StartAsync supplies the
 * ads configuration and creates the manager, WatchAsync plays an ad through on the overlay, and
 * RowsAsync reads back what the backend stored. The tests check when the success callback runs,
 * how often, for which request, and what the event rows say. Time is stepped by hand, so the order
 * of stepping, reporting and asserting matters. A second class covers the manager in an offline
 * game that has no application data.
 */
using System.Globalization;
using BattleKit.Backend.Services;
using BattleKit.Platform.Services;
using BattleKit.Platform.Services.Dialogs;
using BattleKit.TestKit;
using Kestro.Models.Application;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>
/// Rewarded videos through the manager, the ads gate, the ad overlay and the ad stand-in of the real backend, with
/// the events the backend stored.
/// </summary>
public sealed class RewardVideoTests : IAsyncLifetime
{
    const double Patience = 60;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this world, its backend and the
    /// manager are not shared between tests.
    /// </summary>
    readonly LoggedInGame _world = new();
    ServicesClient _services = null!;
    RewardVideoAdManager _manager = null!;

    public async Task InitializeAsync()
    {
        // The world has to be up first, because the client below takes its base address from the
        // running backend. The client then goes into a static property, from which the ad adaptors
        // can reach it.
        await _world.InitializeAsync();
        _world.Current();
        _services = new ServicesClient(new ServicesOptions { BaseAddress = new Uri(_world.Backend.Host.BaseUrl + "/"), SessionToken = () => "", RequestTimeout = TimeSpan.FromMinutes(1) });
        AdaptorServices.Current = _services;
    }

    public async Task DisposeAsync()
    {
        // The client goes before the world, since it talks to the backend that the world shuts
        // down.
        _services.Dispose();
        await _world.DisposeAsync();
    }

    string UserId => _world.Run.Engine.GetUser().id;

    ServicesSettings Settings => _world.Backend.Host.Services.GetRequiredService<ServicesSettings>();

    /// <summary>The ads configuration in the loaded application data, then the manager, which starts the gate with it.</summary>
    async Task StartAsync(bool waitForVideo = true)
    {
        // The old configuration row is removed before the new one is added, so exactly one row
        // carries this name. This must happen before the manager is created, as it starts the ads
        // gate with what it finds there.
        var list = _world.Run.Engine.GetApplicationDataList();
        list.RemoveAll(r => r.attr_name == KestroEngineSettings.GAME_ENGINE_ADS_UNIT_CONFIGURAIONS);
        list.Add(new ApplicationData(KestroEngineSettings.GAME_ENGINE_ADS_UNIT_CONFIGURAIONS,
            """{"adDistributors":[1],"videoDistributor":1,"interstitialDistributor":1}""", ""));
        _manager = _world.Run.Runtime.CreateObject("RewardVideoAdManager").AddComponent<RewardVideoAdManager>();
        // One frame lets the new component start. Tests that expect no video, or that report the
        // reward themselves, pass false and skip the wait below.
        _world.Run.Runner.Step(1, 0.05f);
        if (waitForVideo)
        {
            // Asking the adaptor whether a video is ready starts a new load after 15 s of device time; the wait
            // looks at the ad itself, in short frames, so a slow answer is never taken for a lost one.
            await _world.Run.Runner.StepUntilAsync(() => AdmobAdaptor.GetInstance().rewardedAd?.IsLoaded() == true, Patience, 0.02f);
        }
    }

    async Task<List<(string Name, string Detail, string Value)>> RowsAsync(int atLeast)
    {
        var rows = new List<(string Name, string Detail, string Value)>();
        await _world.Run.StepUntilAsync(() =>
        {
            // Events are sent again on each poll, because one raised after an earlier upload would
            // otherwise stay on the client and the count would not be reached. Distinct compares
            // name, detail and value together, so two real events that agree in all three also
            // count as one.
            _world.Run.Engine.SendUserEventsToKestro();
            // Uploads may overlap and store an event twice: each event counts once.
            rows = [.. Analytics.Rows(_world.Backend, UserId).Where(r => r.Name is "VideoAdRewarded" or "UserAction" or "InterstitialAdShow").Distinct()];
            return rows.Count >= atLeast;
        }, Patience);
        return rows;
    }

    /// <summary>Watches the shown ad to its end on the overlay (the server's clock runs with it) and closes it.</summary>
    async Task WatchAsync(AdOverlay overlay)
    {
        await _world.Run.StepUntilAsync(() => overlay.Current != null, Patience);
        // Half-second frames run the overlay's countdown until nothing remains.
        while (overlay.Current!.Remaining > 0)
        {
            _world.Run.Runner.Step(1, 0.5f);
        }
        // The server clock is moved before the tap, so whatever closing the ad sets off meets a
        // clock one second past the configured ad length.
        _world.Backend.Host.Clock.Offset += TimeSpan.FromSeconds(Settings.AdSeconds + 1);
        _world.Run.Runner.Tap(overlay.Current.CloseButton!.GameObject);
    }

    [Fact]
    public async Task A_watched_video_pays_once_while_the_battle_is_paused_and_reports_in_the_invariant_culture()
    {
        _world.Current();
        using var culture = new CultureScope();
        await StartAsync();
        var overlay = new AdOverlay(_world.Run.Runtime);
        _services.Ads.Presenter = overlay;
        // A recognisable starting play time: the reported video value must come out above 1234.5,
        // which shows that it is taken from this counter and that the counter had moved on.
        _world.Game.myPlayer.playTime = 1234.5f;
        var paid = 0;
        // With the scale at zero, scaled game time stands still, so a payment that waited on it
        // would not arrive.
        _world.Run.Runtime.Time.TimeScale = 0f;

        _manager.ShowVideoAd(VideoRewardType.SpeedUp, () => paid++);
        await WatchAsync(overlay);
        await _world.Run.StepUntilAsync(() => paid > 0, Patience);
        // Stepping on after the first payment gives a second one the chance to appear; without it
        // the count of 1 would only mean "at least once so far".
        await _world.Run.Runner.StepForAsync(40, 0.05f);

        Assert.Equal(1, paid);
        Assert.Null(_manager.onSuccessAdsCallback);
        var rows = await RowsAsync(2);
        var video = Assert.Single(rows, r => r.Name == "VideoAdRewarded");
        Assert.Equal("Admob_SpeedUp", video.Detail);
        // Demands a point and exactly one decimal, such as 1240.3. A culture that writes 1240,3
        // would fail here.
        Assert.Matches(@"^\d+\.\d$", video.Value);
        Assert.True(double.Parse(video.Value, CultureInfo.InvariantCulture) > 1234.5);
        var action = Assert.Single(rows, r => r.Name == "UserAction");
        Assert.Equal("SpeedUp", action.Detail);
        Assert.Matches(@"^\d+\.\d$", action.Value);
        // The action's value is a duration in seconds that cannot be shorter than the delay before
        // the grant.
        Assert.True(double.Parse(action.Value, CultureInfo.InvariantCulture) >= RewardVideoAdManager.RewardDelay);
        _world.Run.Runtime.Time.TimeScale = 1f;
    }

    [Fact]
    public async Task A_failed_load_runs_nothing_and_sends_nothing()
    {
        _world.Current();
        Settings.AdsNoFill = true;
        await StartAsync(waitForVideo: false);
        _services.Ads.Presenter = new AdOverlay(_world.Run.Runtime);
        var admob = AdmobAdaptor.GetInstance();
        var failures = 0;
        // The handler already in place is kept and still called, so counting failures does not
        // change what the game does. The count also gives the test a definite moment to wait for:
        // checking for no payment before the load has failed would prove nothing.
        var noAds = admob.noAdsCallback!;
        admob.noAdsCallback = () =>
        {
            failures++;
            noAds();
        };
        var paid = 0;

        Assert.False(_manager.IsVideoAdsReady());
        _manager.ShowVideoAd(VideoRewardType.Chest, () => paid++);
        await _world.Run.StepUntilAsync(() => failures > 0, Patience);
        await _world.Run.Runner.StepForAsync(40, 0.05f);

        Assert.Equal(0, paid);
        // Pushes out anything that is waiting, so that missing rows mean no event was raised
        // rather than one not yet uploaded.
        _world.Run.Engine.SendUserEventsToKestro();
        await _world.Run.Runner.StepForAsync(20, 0.05f);
        Assert.DoesNotContain(Analytics.Rows(_world.Backend, UserId), r => r.Name is "VideoAdRewarded" or "UserAction");
        Settings.AdsNoFill = false;
    }

    [Fact]
    public async Task The_grant_waits_half_a_second_of_real_time_pays_only_the_last_request_and_only_for_a_rewarded_video()
    {
        _world.Current();
        // No loaded video is needed, as the test reports the reward itself through ProcessReward.
        await StartAsync(waitForVideo: false);
        var paid = new List<string>();
        var time = _world.Run.Runtime.Time;
        time.TimeScale = 0f;
        var paidAt = 0d;

        _manager.ShowVideoAd(VideoRewardType.Chest, () => paid.Add("first"));
        // The second request replaces the first one's callback and reward type before any reward
        // is reported, so "first" must never be added.
        _manager.ShowVideoAd(VideoRewardType.FreeCard, () =>
        {
            paid.Add("second");
            paidAt = time.UnscaledTime;
        });
        // Unscaled time is used because the time scale is zero here; scaled time would show no
        // difference between report and payment.
        var reportedAt = time.UnscaledTime;
        _manager.ProcessReward(KestroEventType.VideoAdRewarded);
        // Four steps of 0.1 s make 0.4 s, still short of the half second, so nothing may have been
        // paid yet.
        _world.Run.Runner.Step(4, 0.1f);
        Assert.Empty(paid);
        // The grant waits on the engine's queue behind whatever the network put there first.
        await _world.Run.StepUntilAsync(() => paid.Count > 0, Patience);
        Assert.Equal(["second"], paid);
        // The margin of 0.001 s absorbs rounding from adding up float frame times.
        Assert.True(paidAt - reportedAt >= RewardVideoAdManager.RewardDelay - 0.001, $"paid after {paidAt - reportedAt} s");

        // A repeated report and an interstitial's pay nothing more (a second apart, so their events differ).
        _manager.ProcessReward(KestroEventType.VideoAdRewarded);
        _world.Run.Runner.Step(10, 0.1f);
        _manager.ProcessReward(KestroEventType.InterstitialAdShow);
        _world.Run.Runner.Step(20, 0.1f);
        Assert.Equal(["second"], paid);
        _world.Run.Runtime.Time.TimeScale = 1f;

        // Three reports give two rows each: one under the reported event's name and one
        // UserAction. That makes 2 + 1 + 3 = 6, all with the FreeCard type of the last request,
        // even after its callback has been used up.
        var rows = await RowsAsync(6);
        Assert.Equal(2, rows.Count(r => r.Name == "VideoAdRewarded" && r.Detail == "Admob_FreeCard"));
        Assert.Single(rows, r => r.Name == "InterstitialAdShow" && r.Detail == "Admob_FreeCard");
        Assert.Equal(3, rows.Count(r => r.Name == "UserAction" && r.Detail == "FreeCard"));
    }

    [Fact]
    public async Task An_interstitial_shown_after_a_video_request_pays_nothing()
    {
        _world.Current();
        await StartAsync();
        // The answer is ignored; the call is made to get an interstitial loading, which the next
        // line waits for.
        _manager.IsInterstitialAdsReady();
        await _world.Run.Runner.StepUntilAsync(() => AdmobAdaptor.GetInstance().interstitial?.IsLoaded() == true, Patience, 0.02f);
        var paid = 0;
        // A video asked for but gone before it could show: its grant waits, and an interstitial must not take it.
        AdmobAdaptor.GetInstance().rewardedAd!.Destroy();
        _manager.ShowVideoAd(VideoRewardType.FreeMatch, () => paid++);
        // The overlay is attached after the video request, so the ad watched below is the
        // interstitial.
        var overlay = new AdOverlay(_world.Run.Runtime);
        _services.Ads.Presenter = overlay;

        _manager.ShowIntetestial(VideoRewardType.None);
        await WatchAsync(overlay);
        var rows = await RowsAsync(2);
        await _world.Run.Runner.StepForAsync(40, 0.05f);

        Assert.Equal(0, paid);
        // The interstitial was asked for with None, yet its row says FreeMatch: the type of the
        // pending video request is still in force.
        Assert.Single(rows, r => r.Name == "InterstitialAdShow" && r.Detail == "Admob_FreeMatch");
        // The callback is still held, so the video's grant was neither paid nor dropped by the
        // interstitial.
        Assert.NotNull(_manager.onSuccessAdsCallback);
    }
}

/// <summary>The manager before any application data: the ads gate stays shut.</summary>
public sealed class RewardVideoBeforeDataTests
{
    [Fact]
    public void Before_the_application_data_loads_the_gate_is_not_started_and_a_request_shows_nothing()
    {
        using var world = new OfflineGame();
        var manager = world.Runtime.CreateObject("RewardVideoAdManager").AddComponent<RewardVideoAdManager>();
        var paid = 0;
        // These frames let the component start and run for a second before the request, so the
        // gate had its chance to open.
        world.Runner.Step(10, 0.1f);

        manager.ShowVideoAd(VideoRewardType.Shop, () => paid++);
        world.Runner.Step(10, 0.1f);

        Assert.False(KestroSDK.Client.Helper.KestroAdsHelper.For(world.Runtime).IsInitialized());
        Assert.False(manager.IsVideoAdsReady());
        Assert.Null(AdmobAdaptor.For(world.Runtime).rewardedAd);
        Assert.Equal(0, paid);
        // The manager is found as the reward service even though the gate is shut, so callers can
        // still reach it and simply get no ad.
        Assert.Same(manager, world.Runtime.Services.TryGet<IRewardVideo>());
    }
}
