/*
 * Drives rewarded and interstitial ads through a client against a backend that each test starts
 * for itself, then compares the client's events with the server's own counts. Loaded brings an ad
 * to the ready state, and the nested Overlay plays the viewer by closing the ad from inside
 * Present. Events are awaited through completion sources with a time limit, so an event that never
 * comes fails the test instead of hanging it.
 */
using BattleKit.Backend.Services;
using BattleKit.Backend.Services.Ads;
using BattleKit.Platform.Services.Ads;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Ads;

/// <summary>The ad stand-in's events as the ad adaptor reacts to them.</summary>
public sealed class AdNetworkTests : IAsyncLifetime
{
    private readonly ServicesFixture _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// The overlay: closes each ad at once, after the countdown (the server's clock moved past it) or before it.
    /// </summary>
    private sealed class Overlay(bool watchToEnd, ServicesFixture server) : IAdPresenter
    {
        public List<AdPresentation> Shown { get; } = [];

        public void Present(AdPresentation presentation)
        {
            Shown.Add(presentation);
            if (watchToEnd)
            {
                // The server's clock has to pass the ad's length before Close, because the reward
                // depends on the server's time and not only on the flag.
                server.Host.Clock.Offset += TimeSpan.FromSeconds(presentation.Seconds);
            }
            presentation.Close(watchToEnd);
            // The repeated close is deliberate: the tests expect a single closed event and at most
            // one reward in spite of it.
            presentation.Close(watchToEnd);
        }
    }

    /// <summary>
    /// Completes when the ad has loaded and throws with the error code when loading fails. The
    /// handlers are attached before LoadAd so that a quick answer isn't missed, and they stay
    /// attached afterwards.
    /// </summary>
    private static async Task Loaded(AdBase ad)
    {
        var loaded = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        ad.OnAdLoaded += (_, _) => loaded.TrySetResult(true);
        ad.OnAdFailedToLoad += (_, e) => loaded.TrySetException(new Exception(e.Code));
        ad.LoadAd();
        await Eventually.Within(loaded, 60, "the load");
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task A_rewarded_ad_pays_once_only_when_watched_to_the_end(bool watched, int rewards)
    {
        var p = await _server.PlayerAsync();
        var overlay = new Overlay(watched, _server);
        p.Client.Ads.Presenter = overlay;
        var ad = p.Client.Ads.CreateRewarded("rewarded-unit");
        await Loaded(ad);
        Assert.True(ad.IsLoaded());

        var events = new List<string>();
        var closed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnUserEarnedReward += (_, _) => events.Add("reward");
        ad.OnAdClosed += (_, _) =>
        {
            events.Add("closed");
            closed.TrySetResult(true);
        };
        ad.Show();
        await Eventually.Within(closed, 60, "the close");

        // The whole list is compared, so a duplicate event or a reward that comes after the close
        // fails too.
        Assert.Equal(watched ? ["opening", "reward", "closed"] : ["opening", "closed"], events);
        Assert.Equal(_server.Get<ServicesSettings>().AdSeconds, overlay.Shown[0].Seconds);
        Assert.Equal(rewards, _server.Get<AdsStandIn>().Rewards);
        // Showing uses the ad up; another show would need a new load.
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public async Task Failures_reach_the_failed_to_load_and_failed_to_show_events()
    {
        var p = await _server.PlayerAsync();
        var video = p.Client.Ads.CreateRewarded("rewarded-unit");
        var notShown = new TaskCompletionSource<AdError>(TaskCreationOptions.RunContinuationsAsynchronously);
        video.OnAdFailedToShow += (_, e) => notShown.TrySetResult(e);
        // Shown without any load, which must end in the failure event and not in an exception.
        video.Show();
        Assert.Equal("not_loaded", (await Eventually.Within(notShown, 60, "the show failure")).Code);

        _server.Get<ServicesSettings>().AdsNoFill = true;
        var interstitial = p.Client.Ads.CreateInterstitial("interstitial-unit");
        var failed = new TaskCompletionSource<AdError>(TaskCreationOptions.RunContinuationsAsynchronously);
        interstitial.OnAdFailedToLoad += (_, e) => failed.TrySetResult(e);
        interstitial.LoadAd();
        Assert.Equal("no_fill", (await Eventually.Within(failed, 60, "the load failure")).Code);
        Assert.False(interstitial.IsLoaded());
        // The setting belongs to the server and not to one ad, so it has to be off again before
        // the video is loaded below.
        _server.Get<ServicesSettings>().AdsNoFill = false;

        var noPresenter = new TaskCompletionSource<AdError>(TaskCreationOptions.RunContinuationsAsynchronously);
        await Loaded(video);
        // The first handler is still attached and runs again here; its source is already
        // completed, and TrySetResult then just returns false. This client was never given a
        // presenter, hence the expected code.
        video.OnAdFailedToShow += (_, e) => noPresenter.TrySetResult(e);
        video.Show();
        Assert.Equal("no_presenter", (await Eventually.Within(noPresenter, 60, "the presenter failure")).Code);
    }

    [Fact]
    public async Task An_interstitial_opens_and_closes_without_a_reward()
    {
        var p = await _server.PlayerAsync();
        p.Client.Ads.Presenter = new Overlay(true, _server);
        var ad = p.Client.Ads.CreateInterstitial("interstitial-unit");
        await Loaded(ad);
        var opened = 0;
        var closed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        ad.OnAdOpened += (_, _) => Interlocked.Increment(ref opened);
        ad.OnAdClosed += (_, _) => closed.TrySetResult(true);
        ad.Show();
        await Eventually.Within(closed, 60, "the close");
        Assert.Equal(1, opened);
        // The overlay watched to the end and moved the clock, so the zero comes from the kind of
        // ad and not from an early close.
        Assert.Equal(0, _server.Get<AdsStandIn>().Rewards);
        Assert.Equal(1, _server.Get<AdsStandIn>().Impressions);
    }
}
