/*
 * Drives rewarded videos and interstitials from KestroAdsHelper, which applies the configuration
 * and the player blocks, down to AdmobAdaptor and a real local backend. Start puts the
 * configuration in place, then calls Initialize with a MainThreadProbe behind both callbacks. A
 * presenter set on the ads service plays the ad, and the test steps frames until the probe or the
 * adaptor shows the outcome. Two clocks matter: the backend's Clock.Offset must pass the ad's
 * length before a reward is paid, while the runner's clock times out a load that never answers.
 */
using BattleKit.Backend.Services;
using Kestro.Models.Application;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using KestroSDK.Client.Helper;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Sdk.Adaptors;

/// <summary>The ads gate and the ad adaptor against the ad stand-in of the real backend.</summary>
public sealed class AdsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so settings, clock offset and
    /// presenter changed by one test do not reach the next.
    /// </summary>
    readonly AdaptorBackend _backend = new();

    public Task InitializeAsync() => _backend.InitializeAsync();

    public Task DisposeAsync() => _backend.DisposeAsync();

    /// <summary>Plays the overlay: records each ad and closes it as told (watched: the server's clock runs the countdown).</summary>
    sealed class Overlay(bool watchToEnd, AdaptorBackend? backend = null) : BattleKit.Platform.Services.Ads.IAdPresenter
    {
        public readonly List<BattleKit.Platform.Services.Ads.AdPresentation> Shown = [];

        /// <summary>
        /// Runs the whole ad inside one call. The server's clock has to move before Close, because
        /// the reward depends on the ad's seconds having passed there; closing first would report a
        /// watched ad that the server still sees as running.
        /// </summary>
        public void Present(BattleKit.Platform.Services.Ads.AdPresentation presentation)
        {
            lock (Shown)
            {
                Shown.Add(presentation);
            }
            if (watchToEnd && backend is not null)
            {
                // Adding to Offset is a read followed by a write, so the lock keeps two
                // presentations from losing one of the additions.
                lock (backend)
                {
                    backend.Host.Clock.Offset += TimeSpan.FromSeconds(presentation.Seconds);
                }
            }
            presentation.Close(watchToEnd);
        }
    }

    /// <summary>
    /// Builds the single application-data row that holds the ads configuration as JSON; putting it
    /// in with SetApplicationData replaces the whole list of rows.
    /// </summary>
    static ApplicationData Ads(string json) => new(KestroEngineSettings.GAME_ENGINE_ADS_UNIT_CONFIGURAIONS, json, "");

    (EngineHarness h, MainThreadProbe probe) Start(string config = """{"adDistributors":[1],"videoDistributor":1,"interstitialDistributor":1,"blockedVideoAdsForCountries":"CN"}""")
    {
        // The order counts: the engine must exist before rows and user can be set, and Initialize
        // must come last because without the configuration it leaves the gate shut. The default
        // configuration blocks only "CN", so the "DE" player passes. Distributor 1 is the one that
        // leads to AdmobAdaptor in these tests.
        var h = _backend.StartEngine();
        AdaptorBackend.SetApplicationData(Ads(config));
        h.Engine.GetUser().country_code = "DE";
        var probe = new MainThreadProbe();
        KestroAdsHelper.GetInstance().Initialize(t => probe.Note(t.ToString()), probe.Callback("noAds"));
        return (h, probe);
    }

    /// <summary>
    /// Waits for the payment, then for the following video, and only then compares the calls. A
    /// second payment caused by the close or by the new load would therefore show up as an extra
    /// entry.
    /// </summary>
    [Fact]
    public async Task A_watched_rewarded_video_pays_the_game_once_on_the_main_thread_and_the_next_video_loads()
    {
        var (h, probe) = Start();
        var overlay = new Overlay(watchToEnd: true, _backend);
        _backend.Services.Ads.Presenter = overlay;
        var ads = KestroAdsHelper.GetInstance();
        await h.StepUntilAsync(ads.IsVideoAdsReady);

        ads.ShowVideoAd();
        await h.StepUntilAsync(() => probe.Calls.Contains("VideoAdRewarded"));
        // Closing started the next load: a fresh video is ready again without asking twice.
        await h.StepUntilAsync(() => AdmobAdaptor.GetInstance().IsVideoAdsReady());
        // Extra frames after the expected event give a duplicate callback time to arrive before
        // the list is compared.
        await h.StepForAsync(30);

        Assert.Equal(["VideoAdRewarded"], probe.Calls);
        Assert.Single(overlay.Shown);
        Assert.True(overlay.Shown[0].Seconds > 0);
    }

    /// <summary>
    /// Uses the real overlay instead of the instant one, so the countdown runs on frames and the
    /// close goes through a tap on its button.
    /// </summary>
    [Fact]
    public async Task The_overlay_counts_the_ad_down_and_closing_it_afterwards_pays_once()
    {
        var (h, probe) = Start();
        var overlay = new BattleKit.Platform.Services.Dialogs.AdOverlay(h.Runtime);
        _backend.Services.Ads.Presenter = overlay;
        var ads = KestroAdsHelper.GetInstance();
        await h.StepUntilAsync(ads.IsVideoAdsReady);
        ads.ShowVideoAd();
        await h.StepUntilAsync(() => overlay.Current != null);

        var shown = new List<string>();
        // Steps in small amounts and keeps a text only when it differs from the last one kept. At
        // least two distinct texts prove that the countdown moved rather than standing still until
        // the end.
        while (overlay.Current!.Remaining > 0)
        {
            if (shown.LastOrDefault() != overlay.Current.CountdownText)
            {
                shown.Add(overlay.Current.CountdownText);
            }
            await h.StepForAsync(1);
        }
        Assert.True(shown.Count >= 2, "the countdown moves");
        Assert.All(shown, t => Assert.StartsWith("Reward in ", t));
        // One more step after Remaining reaches zero lets the overlay replace the countdown with
        // its final text.
        await h.StepForAsync(1);
        // The server pays on its own clock: it runs along with the frames here.
        _backend.Host.Clock.Offset += TimeSpan.FromSeconds(_backend.Host.Services.GetRequiredService<ServicesSettings>().AdSeconds + 1);
        Assert.Equal("Reward earned", overlay.Current.CountdownText);

        h.Runner.Tap(overlay.Current.CloseButton!.GameObject);
        await h.StepUntilAsync(() => probe.Calls.Count > 0);
        await h.StepForAsync(30);
        Assert.Equal(["VideoAdRewarded"], probe.Calls);
    }

    /// <summary>
    /// The server's clock is left alone and the button is pressed while the text still counts down,
    /// so neither side regards the ad as watched.
    /// </summary>
    [Fact]
    public async Task Skipping_the_overlay_before_the_countdown_ends_pays_nothing()
    {
        var (h, probe) = Start();
        var overlay = new BattleKit.Platform.Services.Dialogs.AdOverlay(h.Runtime);
        _backend.Services.Ads.Presenter = overlay;
        var ads = KestroAdsHelper.GetInstance();
        await h.StepUntilAsync(ads.IsVideoAdsReady);
        // Remembers the ad object before the show, because the adaptor puts a new one in
        // rewardedAd for the next load. A changed reference that is also ready means the close has
        // been processed; without that wait, an empty call list could just mean that nothing had
        // happened yet.
        var shownAd = AdmobAdaptor.GetInstance().rewardedAd;
        ads.ShowVideoAd();
        await h.StepUntilAsync(() => overlay.Current != null);
        Assert.StartsWith("Reward in ", overlay.Current!.CountdownText);
        overlay.Current.CloseButton!.Press();
        await h.StepUntilAsync(() => AdmobAdaptor.GetInstance().rewardedAd != shownAd && AdmobAdaptor.GetInstance().IsVideoAdsReady());
        await h.StepForAsync(20);
        Assert.Empty(probe.Calls);
    }

    /// <summary>
    /// The same rule without the real overlay: the presenter closes at once with false and leaves
    /// the server's clock unchanged.
    /// </summary>
    [Fact]
    public async Task A_video_closed_early_pays_nothing()
    {
        var (h, probe) = Start();
        _backend.Services.Ads.Presenter = new Overlay(watchToEnd: false);
        var ads = KestroAdsHelper.GetInstance();
        await h.StepUntilAsync(ads.IsVideoAdsReady);
        var shown = AdmobAdaptor.GetInstance().rewardedAd;
        ads.ShowVideoAd();
        // The close starts the next load; once it is in, the early close has been handled.
        await h.StepUntilAsync(() => AdmobAdaptor.GetInstance().rewardedAd != shown && AdmobAdaptor.GetInstance().IsVideoAdsReady());
        await h.StepForAsync(20);
        Assert.Empty(probe.Calls);
    }

    /// <summary>
    /// An interstitial has no reward; its one event is the opening. It must arrive under the plain
    /// name, which shows that it went through the engine's queue.
    /// </summary>
    [Fact]
    public async Task An_interstitial_reports_its_opening_through_the_queue()
    {
        var (h, probe) = Start();
        _backend.Services.Ads.Presenter = new Overlay(watchToEnd: true, _backend);
        var ads = KestroAdsHelper.GetInstance();
        await h.StepUntilAsync(ads.IsInterstitialAdsReady);
        ads.ShowInterstitialAd();
        await h.StepUntilAsync(() => probe.Calls.Count > 0);
        await h.StepForAsync(20);
        Assert.Equal(["InterstitialAdShow"], probe.Calls);
    }

    [Fact]
    public async Task Without_fill_a_load_reaches_the_no_ads_callback_and_a_later_fill_recovers()
    {
        var settings = _backend.Host.Services.GetRequiredService<ServicesSettings>();
        // Must be set before Start, since Initialize already begins the first load and that load
        // has to come back empty.
        settings.AdsNoFill = true;
        var (h, probe) = Start();
        await h.StepUntilAsync(() => probe.Calls.Count > 0);
        Assert.Equal(["noAds"], probe.Calls);
        Assert.False(KestroAdsHelper.GetInstance().IsVideoAdsReady());

        settings.AdsNoFill = false;
        // The condition does more than look: asking IsVideoAdsReady also starts a load when none
        // is ready or pending. Polling it is what brings the video in once the backend has ads
        // again.
        await h.StepUntilAsync(KestroAdsHelper.GetInstance().IsVideoAdsReady);
    }

    [Fact]
    public async Task A_show_that_the_network_cannot_present_reaches_the_no_ads_callback()
    {
        var (h, probe) = Start();
        // With no presenter the load still succeeds, so the failure comes from the show alone and
        // is reported through the same callback as a load without fill.
        _backend.Services.Ads.Presenter = null;
        var ads = KestroAdsHelper.GetInstance();
        await h.StepUntilAsync(ads.IsVideoAdsReady);
        ads.ShowVideoAd();
        await h.StepUntilAsync(() => probe.Calls.Count > 0);
        Assert.Equal(["noAds"], probe.Calls);
    }

    /// <summary>
    /// Talks to the adaptor directly, past the gate, and destroys the loaded ad to get an adaptor
    /// that holds an object but no usable video.
    /// </summary>
    [Fact]
    public async Task A_show_without_a_loaded_video_shows_nothing_and_the_next_question_starts_a_load()
    {
        var (h, probe) = Start();
        var overlay = new Overlay(watchToEnd: true, _backend);
        _backend.Services.Ads.Presenter = overlay;
        var admob = AdmobAdaptor.GetInstance();
        await h.StepUntilAsync(admob.IsVideoAdsReady);
        admob.rewardedAd!.Destroy();

        admob.ShowVideoAd();
        await h.StepForAsync(10);
        Assert.Empty(overlay.Shown);
        // This question answers false and at the same time starts the load that the next wait
        // relies on. The failed show itself must not call back, so the probe stays empty to the
        // end.
        Assert.False(admob.IsVideoAdsReady());
        await h.StepUntilAsync(admob.IsVideoAdsReady);
        Assert.Empty(probe.Calls);
    }

    /// <summary>
    /// Checks the time-out by object identity: the same rewardedAd means no new request, a
    /// different one means the load was started again.
    /// </summary>
    [Fact]
    public async Task A_load_in_flight_is_asked_for_once_until_fifteen_seconds_pass()
    {
        _backend.Host.Services.GetRequiredService<ServicesSettings>().AdsNoFill = false;
        var (h, _) = Start();
        var admob = AdmobAdaptor.GetInstance();
        var first = admob.rewardedAd;
        Assert.NotNull(first);

        // Forget the answer of the first load, as if it never came.
        first!.Destroy();
        admob.IsVideoAdsReady();
        Assert.Same(first, admob.rewardedAd);

        // The limit is reached at exactly fifteen seconds: after 14 the pending load is still
        // respected, and after 14 + 1 = 15 the next question replaces it. The runner's clock is
        // used here, not the backend's.
        h.Runner.Clock.Advance(TimeSpan.FromSeconds(14));
        admob.IsVideoAdsReady();
        Assert.Same(first, admob.rewardedAd);

        h.Runner.Clock.Advance(TimeSpan.FromSeconds(1));
        admob.IsVideoAdsReady();
        Assert.NotSame(first, admob.rewardedAd);
        await h.StepUntilAsync(admob.IsVideoAdsReady);
    }

    /// <summary>
    /// A repeated Initialize must keep the loaded ad. A restart would throw a ready video away and
    /// put a new object in rewardedAd, which the reference comparison would catch.
    /// </summary>
    [Fact]
    public async Task Initialising_again_with_the_same_ids_does_not_restart_the_network()
    {
        var (h, probe) = Start();
        var admob = AdmobAdaptor.GetInstance();
        await h.StepUntilAsync(admob.IsInitialized);
        // The loaded ad, once it is ready: a load slower than its time-out is replaced by a new one before that.
        await h.StepUntilAsync(admob.IsVideoAdsReady);
        var loaded = admob.rewardedAd;
        KestroAdsHelper.GetInstance().Initialize(t => probe.Note(t.ToString()), probe.Callback("noAds"));
        Assert.Same(loaded, admob.rewardedAd);
    }

    /// <summary>
    /// A first Initialize without configuration must not count as done: the second call, after the
    /// row has arrived, has to open the gate. Distributor number 3 is then reported as
    /// "IronSource".
    /// </summary>
    [Fact]
    public void Without_the_configuration_the_gate_stays_shut_until_it_arrives()
    {
        _backend.StartEngine();
        var ads = KestroAdsHelper.GetInstance();
        ads.Initialize(null, null);
        Assert.False(ads.IsInitialized());
        Assert.False(ads.IsVideoAdsReady());
        Assert.False(ads.IsInterstitialAdsReady());
        Assert.Null(AdmobAdaptor.GetInstance().noAdsCallback);

        AdaptorBackend.SetApplicationData(Ads("""{"adDistributors":[1],"videoDistributor":3,"interstitialDistributor":1}"""));
        ads.Initialize(null, null);
        Assert.True(ads.IsInitialized());
        Assert.Equal("IronSource", ads.GetVideoDistributor());
    }

    /// <summary>
    /// With distributor 3 chosen for videos, ready is true at once without any load. AdmobAdaptor
    /// must stay untouched, hence no rewardedAd and no callback.
    /// </summary>
    [Fact]
    public void Another_distributor_is_ready_and_shows_nothing()
    {
        var (h, probe) = Start("""{"adDistributors":[0],"videoDistributor":3,"interstitialDistributor":0,"blockedVideoAdsForCountries":""}""");
        var ads = KestroAdsHelper.GetInstance();
        Assert.True(ads.IsVideoAdsReady());
        ads.ShowVideoAd();
        Assert.Null(AdmobAdaptor.GetInstance().rewardedAd);
        Assert.Empty(probe.Calls);
    }

    /// <summary>
    /// Each row isolates one rule. "FR, de " against "DE" needs trimming and a comparison that
    /// ignores case; "R" and "," would match in a plain substring search. The "CN" rows with a "VN"
    /// player show that user type 1 blocks by itself, unless the configuration allows it.
    /// </summary>
    public static TheoryData<string, bool, string, int, bool> Blocking => new()
    {
        // blocked list, allow hackers, player's country, user type, blocked
        { "FR,DE", false, "DE", 0, true },
        { "FR, de ", false, "DE", 0, true },
        // Whole codes only: "R" is not France, and a player without a country code is never blocked.
        { "FR,DE", false, "R", 0, false },
        { "FR,DE", false, ",", 0, false },
        { "FR,DE", false, "", 0, false },
        { "CN", false, "VN", 1, true },
        { "CN", true, "VN", 1, false },
        { "", false, "VN", 0, false },
    };

    /// <summary>
    /// Distributor 0 needs no load, so readiness is simply the opposite of blocked and the test can
    /// run without stepping frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blocking))]
    public void Who_is_kept_from_videos(string blocked, bool allowHackers, string country, int userType, bool expected)
    {
        var h = _backend.StartEngine();
        // The allow flag covers videos only: in the row with "CN", true and user type 1 the video
        // is open while the interstitial is still blocked.
        AdaptorBackend.SetApplicationData(Ads(
            "{\"adDistributors\":[0],\"videoDistributor\":0,\"blockedVideoAdsForCountries\":\"" + blocked + "\",\"allowHackerViewVideoAds\":" +
            (allowHackers ? "true" : "false") + ",\"blockedInterstitialAdsForCountries\":\"\"}"));
        var user = h.Engine.GetUser();
        user.country_code = country;
        user.game_user_type = userType;
        var ads = KestroAdsHelper.GetInstance();
        ads.Initialize(null, null);

        Assert.Equal(expected, ads.IsVideoAdsBlockUser());
        Assert.Equal(!expected, ads.IsVideoAdsReady());
        // The interstitial list is its own: empty, so only the user-type rule can block.
        Assert.Equal(userType == 1, ads.IsInterstitialAdsBlockUser());
    }
}
