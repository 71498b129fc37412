/*
 * Shows ads through the real overlay on a headless screen, with the backend deciding about
 * rewards. ShowAsync loads an ad, shows it, waits until the network has handed it to the overlay,
 * and steps one frame so that the overlay gets built. The tests then step frames, tap and compare
 * the label, the events and the server's counts. Two times are in play: frames move the countdown
 * on the screen, while the server's clock has to be moved separately.
 */
using BattleKit.Backend.Services;
using BattleKit.Backend.Services.Ads;
using BattleKit.Platform.Services.Ads;
using BattleKit.Platform.Services.Dialogs;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Dialogs;

/// <summary>The full-screen ad on a headless screen, shown by the real ad stand-in.</summary>
public sealed class AdOverlayTests : IAsyncLifetime
{
    private readonly ServicesFixture _server = new();
    private readonly DialogScreen _screen = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public async Task DisposeAsync()
    {
        _screen.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>Passes each ad to the overlay and says when the network has handed it over (on its worker thread).</summary>
    private sealed class Handover(IAdPresenter overlay) : IAdPresenter
    {
        public TaskCompletionSource<AdPresentation> Presented { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Present(AdPresentation presentation)
        {
            // The overlay gets the ad before the signal is given, so whoever awaits Presented can
            // step a frame and find the overlay built.
            overlay.Present(presentation);
            Presented.TrySetResult(presentation);
        }
    }

    /// <summary>
    /// Returns with the overlay on screen and the ad still open; Closed completes once the test has
    /// closed it. Each call makes its own player, client and overlay, but the screen is shared, so
    /// an earlier overlay must be gone before the next call.
    /// </summary>
    private async Task<(AdBase Ad, Handover Handover, AdOverlay Overlay, TaskCompletionSource<bool> Closed)> ShowAsync(AdKind kind)
    {
        var p = await _server.PlayerAsync();
        var overlay = new AdOverlay(_screen.Runtime);
        var handover = new Handover(overlay);
        p.Client.Ads.Presenter = handover;
        AdBase ad = kind == AdKind.Rewarded ? p.Client.Ads.CreateRewarded("rewarded-unit") : p.Client.Ads.CreateInterstitial("interstitial-unit");
        var loaded = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var closed = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        ad.OnAdLoaded += (_, _) => loaded.TrySetResult(true);
        ad.OnAdFailedToLoad += (_, e) => loaded.TrySetException(new InvalidOperationException(e.Code));
        ad.OnAdClosed += (_, _) => closed.TrySetResult(true);
        ad.LoadAd();
        await Eventually.Within(loaded, 60, "the load");
        switch (ad)
        {
            case RewardedAd r:
                r.Show();
                break;
            case InterstitialAd i:
                i.Show();
                break;
        }
        await Eventually.Within(handover.Presented, 60, "the handover");
        Assert.Null(_screen.Runtime.Find(AdOverlayScreen.CanvasName)); // built in the frame, not on the network's thread
        // The first frame after the handover builds the overlay, and only from then on is Current
        // set.
        _screen.Runner.Step();
        Assert.NotNull(overlay.Current);
        return (ad, handover, overlay, closed);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task A_rewarded_ad_pays_once_when_the_countdown_ran_out_even_in_a_paused_battle_and_nothing_when_closed_early(bool watch, int rewards)
    {
        var earned = 0;
        // A second either side of the countdown's end: only the test moves the server's time.
        using var held = _server.Host.Clock.Hold();
        var (ad, _, overlay, closed) = await ShowAsync(AdKind.Rewarded);
        ((RewardedAd)ad).OnUserEarnedReward += (_, _) => Interlocked.Increment(ref earned);
        var seconds = _server.Get<ServicesSettings>().AdSeconds;
        Assert.Equal("Reward in " + seconds + " s", overlay.Current!.CountdownText);

        // With the time scale at zero, the countdown can reach its end only if it runs on unscaled
        // time.
        _screen.Runtime.Time.TimeScale = 0; // the battle under it is paused
        // If the ad lasted 5 seconds, the watched case would step 5.1 and read as earned, while
        // the early case would step 4 and leave 1 second.
        _screen.Runner.StepSeconds(watch ? seconds + 0.1f : seconds - 1f);
        Assert.Equal(watch ? "Reward earned" : "Reward in 1 s", overlay.Current.CountdownText);
        // The server pays on its own clock: it moves along with the frames here.
        _server.Host.Clock.Offset += TimeSpan.FromSeconds(watch ? seconds + 0.1 : seconds - 1);
        // Tapped only after the server's clock was moved, since the close is what makes the server
        // decide on the reward.
        _screen.Runner.Tap("AdOverlay/Close");
        await Eventually.Within(closed, 60, "the close");

        Assert.Equal(rewards, _server.Get<AdsStandIn>().Rewards);
        // The handler may run on another thread, so the counter is raised with Interlocked and
        // read with Volatile.
        Assert.Equal(rewards, Volatile.Read(ref earned));
        Assert.Null(_screen.Runtime.Find(AdOverlayScreen.CanvasName));
    }

    [Fact]
    public async Task The_overlay_takes_taps_meant_for_the_game_until_it_closes()
    {
        var (_, _, _, closed) = await ShowAsync(AdKind.Rewarded);
        _screen.TapUnder();
        Assert.Equal(0, _screen.UnderClicks);

        _screen.Runner.Tap("AdOverlay/Close");
        await Eventually.Within(closed, 60, "the close");
        // The same tap as before now reaches the game button, which shows that the overlay was
        // what blocked it and that the point was right.
        _screen.TapUnder();
        Assert.Equal(1, _screen.UnderClicks);
        Assert.Equal(0, _server.Get<AdsStandIn>().Rewards);
    }

    [Fact]
    public async Task An_interstitial_closes_at_once_without_a_reward_and_a_torn_down_overlay_still_closes_the_ad()
    {
        var (_, _, overlay, closed) = await ShowAsync(AdKind.Interstitial);
        Assert.StartsWith("Ad ends in", overlay.Current!.CountdownText);
        _screen.Runner.Tap("AdOverlay/Close");
        await Eventually.Within(closed, 60, "the close");
        Assert.Equal(0, _server.Get<AdsStandIn>().Rewards);
        Assert.Equal(1, _server.Get<AdsStandIn>().Impressions);

        // A rewarded ad this time, so that the final zero also shows that tearing the overlay down
        // early pays nothing.
        var (_, _, second, closedToo) = await ShowAsync(AdKind.Rewarded);
        _screen.Runtime.Destroy(second.Current!.GameObject);
        // The close of the ad is awaited only after this frame, which gives the destroyed overlay
        // its chance to be torn down.
        _screen.Runner.Step();
        await Eventually.Within(closedToo, 60, "the close of a torn-down overlay");
        Assert.Equal(0, _server.Get<AdsStandIn>().Rewards);
    }
}
