/*
 * Checks how analytics events travel from the engine's OnEvent to the service sinks, the adaptors'
 * report lists, the local cache, the counters, the value profile and the backend upload. Every
 * test first builds an AccountRun on the backend host, mostly through Offline, which turns login
 * off and routes the two service sinks into the shared list _heard. It then raises events or calls
 * the helpers, and reads the outcome back through singletons such as
 * KestroEventHelper.GetInstance(). Tests that depend on time move the run's own clock instead of
 * waiting.
 */
using BattleKit.Platform;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using KestroSDK.Client.Helper;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>Analytics events: fan-out by target, the cache and its 128-character cut, counters, uploads, the value profile.</summary>
public sealed class AnalyticsTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit builds a new instance of the class for each test
    /// and each theory row, so every case has its own backend and an empty _heard.
    /// </summary>
    BackendFixture _backend = null!;
    /// <summary>
    /// Entries read service:event:value length, in order of arrival. Keeping the length rather than
    /// the text is enough to show whether a value was cut.
    /// </summary>
    readonly List<string> _heard = [];

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
    }

    /// <summary>A run without login whose analytics services are recording sinks (set after the adaptors connect at start).</summary>
    AccountRun Offline(Action<AccountEngine>? more = null)
    {
        // The caller's action runs last, so its choices win over the two flags set here.
        var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), e =>
        {
            e.loginAtStart = false;
            e.useFirebaseAnalytic = true;
            more?.Invoke(e);
        });
        KestroEventHelper.FacebookSink = (n, d, v) => _heard.Add("facebook:" + n + ":" + v.Length);
        KestroEventHelper.FirebaseSink = (n, d, v) => _heard.Add("firebase:" + n + ":" + v.Length);
        return run;
    }

    /// <summary>
    /// Asks the singleton on each call instead of holding on to a list, so a test that starts a
    /// second run reads what belongs to that run.
    /// </summary>
    static List<KestroEvent> Cache() => KestroEventHelper.GetInstance().GetKestroEventsList();

    /// <summary>
    /// Each row pairs a target with the whole expected content of _heard; an empty array means
    /// neither sink may hear the event. The target's name does not predict the sink: Kestro reaches
    /// the Facebook sink, while Facebook and AppMetrica reach neither.
    /// </summary>
    public static TheoryData<EventTargetOption, string[]> Targets => new()
    {
        { EventTargetOption.All, ["facebook:ConfirmPaymentItem:200", "firebase:ConfirmPaymentItem:200"] },
        { EventTargetOption.Kestro, ["facebook:ConfirmPaymentItem:200"] },
        { EventTargetOption.Firebase, ["firebase:ConfirmPaymentItem:200"] },
        { EventTargetOption.Facebook, [] },
        { EventTargetOption.AppMetrica, [] },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_typed_event_reaches_the_services_of_its_target_whole_and_is_cached_cut_to_128(EventTargetOption target, string[] services)
    {
        using var run = Offline();
        // 200 characters lie above the 128 limit, so the length alone tells the whole value (200
        // at the sinks) from the cut one (128 in the cache).
        var value = new string('v', 200);
        run.Engine.OnEvent(KestroEventType.ConfirmPaymentItem, "gem_pack", value, target);
        // Compares order too: for All, Facebook must hear the event before Firebase.
        Assert.Equal(services, _heard);
        // The attribution adaptor hears every typed event.
        Assert.Single(AppsFlyerAdaptor.GetInstance().reports);
        // New events go to the end of the cache, so the last one is the event just raised,
        // whatever was cached at start.
        var cached = Cache()[^1];
        Assert.Equal("ConfirmPaymentItem", cached.eventName);
        Assert.Equal(128, cached.eventValue.Length);
    }

    [Theory]
    [InlineData(EventTargetOption.All, true)]
    [InlineData(EventTargetOption.Facebook, true)]
    [InlineData(EventTargetOption.Kestro, false)]
    [InlineData(EventTargetOption.Firebase, false)]
    public void A_named_event_reaches_only_firebase_and_only_for_all_or_facebook(EventTargetOption target, bool firebase)
    {
        using var run = Offline();
        run.Engine.OnEvent("Tutorial_Step_3", "d", "x", target);
        // The value "x" gives the length 1. Comparing the whole list also proves that the Facebook
        // sink stays silent for every target.
        Assert.Equal(firebase ? ["firebase:Tutorial_Step_3:1"] : [], _heard);
        Assert.Empty(AppsFlyerAdaptor.GetInstance().reports);
        Assert.Empty(AppMetricaAdaptor.GetInstance().reports);
    }

    [Fact]
    public void Counters_start_at_zero_for_every_event_kind_and_a_new_name_is_appended()
    {
        using var run = Offline();
        var helper = KestroEventHelper.GetInstance();
        var fresh = helper.InitDefaultEventCounter();
        // Keys must come in ascending numeric order of the enum, not merely be present.
        Assert.Equal(Enum.GetValues<KestroEventType>().OrderBy(v => (int)v).Select(v => v.ToString()), fresh.Select(c => c.Key));
        Assert.All(fresh, c => Assert.Equal(0, c.Value));

        // The first call appends Login_007 with a count of 1; the second must find that entry and
        // raise it to 2 instead of appending another.
        run.Engine.OnEvent("Login_007", "", "7", EventTargetOption.Kestro);
        run.Engine.OnEvent("Login_007", "", "7", EventTargetOption.Kestro);
        var list = helper.GetEventCounterList();
        Assert.Equal(("Login_007", 2), (list[^1].Key, list[^1].Value));
        Assert.Equal(1, list.Count(c => c.Key == "Login_007"));
        // A textual check, so the eventCounter_ prefix and the single space after the colon are
        // part of the expected form.
        Assert.Contains("\"eventCounter_Login_007\": 2", helper.ConvertEventCounterListToJson());
    }

    [Fact]
    public void The_cache_and_counters_survive_a_restart()
    {
        // Both runs share this directory. The inner block disposes the first run before the second
        // opens it, as a real restart would.
        var dir = _backend.NewDirectory("client");
        using (var run = new AccountRun(_backend.Host, dir, e => e.loginAtStart = false))
        {
            run.Engine.OnEvent(KestroEventType.OpenChest, "chest-2");
        }
        using var again = new AccountRun(_backend.Host, dir, e => e.loginAtStart = false);
        Assert.Contains(Cache(), e => e.eventName == "OpenChest" && e.eventDetail == "chest-2");
        // Exactly 1 shows that the count was loaded and that reading the cached event back did not
        // count it again.
        Assert.Equal(1, KestroEventHelper.GetInstance().GetEventCounter("OpenChest"));
    }

    /// <summary>
    /// The array lists the 1-based numbers of the events that start an upload. With a queue of 4
    /// and version 150, events 1 to 4 only wait, the 5th exceeds the queue and uploads, and the
    /// count starts over, so the next is the 10th. Version 50 is under 100, so each event uploads
    /// at once.
    /// </summary>
    [Theory]
    [InlineData(150, 4, new[] { 5, 10 })]
    [InlineData(50, 4, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public async Task Uploads_follow_the_throttle_unless_the_user_has_fewer_than_100_versions(int version, int maxQueue, int[] uploadingEvents)
    {
        var recorder = new RecordingHandler();
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), handler: recorder);
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        // Existing rows of both names go first, so that a lookup can only find the values added
        // next.
        run.Engine.GetApplicationDataList().RemoveAll(r => r.attr_name is "MaxEventCounterQueue" or "MinUserDataUpdateDuration");
        run.Engine.GetApplicationDataList().Add(new ApplicationData("MaxEventCounterQueue", maxQueue.ToString(System.Globalization.CultureInfo.InvariantCulture), ""));
        run.Engine.GetApplicationDataList().Add(new ApplicationData("MinUserDataUpdateDuration", "0", ""));
        // Must follow the change of the rows. The reset after it starts the count afresh, so
        // events raised during login cannot shift the first upload away from event 5.
        run.Engine.RefereshEventCacheCounter();
        (run.Engine.apiCounter["SendUserEventListRequest"] as OnlineCacheCounter)!.ResetCounter();
        // The only setting that differs between the two cases: 150 or 50 against the limit of 100.
        run.Engine.GetUser().SetUserData(new UserData("Version", version.ToString(System.Globalization.CultureInfo.InvariantCulture), "KestroEngine"));

        var uploads = new List<int>();
        for (var i = 1; i <= 10; i++)
        {
            // An upload moves this time stamp at once, so comparing it before and after OnEvent
            // shows whether this event started one, without waiting for the network.
            var lastSent = run.Engine._lastEventSent;
            // Each event a second later, so the minimum interval never holds one back.
            run.Runner.AdvanceClock(TimeSpan.FromSeconds(1));
            run.Engine.OnEvent(KestroEventType.OpenScreen, "home");
            if (run.Engine._lastEventSent != lastSent)
            {
                uploads.Add(i);
            }
        }
        Assert.Equal(uploadingEvents, uploads);
        // Requests travel asynchronously, so the test waits for them before it looks at the cache.
        // Both cases last upload at event 10, so 10 - 10 = 0 OpenScreen events may remain.
        await run.StepUntilAsync(() => Sent(recorder) >= uploadingEvents.Length);
        // Every event reached the server in some upload; the cache empties once the last success is drained.
        await run.StepUntilAsync(() => Cache().Count(e => e.eventName == "OpenScreen") == 10 - uploadingEvents[^1]);
    }

    static int Sent(RecordingHandler recorder)
    {
        // Count walks the list while requests may still be arriving, so it runs under the list's
        // lock.
        lock (recorder.Sent)
        {
            return recorder.Sent.Count(s => s.Url.EndsWith("/SendUserEventList", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Two_events_within_the_minimum_interval_send_one_upload()
    {
        using var run = Offline();
        // Set by hand: the upload path needs a logged-in engine, but this test needs no real
        // login.
        run.Engine._isLogin = true;
        var sent = 0;
        run.Engine.GetApplicationDataList().RemoveAll(r => r.attr_name == "MinUserDataUpdateDuration");
        run.Engine.GetApplicationDataList().Add(new ApplicationData("MinUserDataUpdateDuration", "30", ""));
        // 31 seconds ago is just past the 30-second interval, so the first event uploads. The
        // second comes 10 seconds later, inside the new interval, and must be held back.
        run.Engine._lastEventSent = run.Runner.Runtime.Clock.LocalNow().AddSeconds(-31);
        var lastSent = run.Engine._lastEventSent;
        run.Engine.OnEvent(KestroEventType.OpenStore);
        if (run.Engine._lastEventSent != lastSent)
        {
            sent++;
        }
        // Read again because the first upload moved it; the old value would count that upload
        // twice.
        lastSent = run.Engine._lastEventSent;
        run.Runner.AdvanceClock(TimeSpan.FromSeconds(10));
        run.Engine.OnEvent(KestroEventType.OpenStore);
        if (run.Engine._lastEventSent != lastSent)
        {
            sent++;
        }
        Assert.Equal(1, sent);
    }

    [Fact]
    public void Clearing_more_events_than_are_cached_changes_nothing()
    {
        using var run = Offline();
        for (var i = 0; i < 3; i++)
        {
            run.Engine.OnEvent(KestroEventType.OpenStore);
        }
        var count = Cache().Count;
        // Asking for more than the cache holds must leave it whole, not empty it; a valid request
        // afterwards removes exactly two.
        run.Engine.ClearCachedEvent(count + 2);
        Assert.Equal(count, Cache().Count);
        run.Engine.ClearCachedEvent(2);
        Assert.Equal(count - 2, Cache().Count);
    }

    [Fact]
    public void The_value_profile_counts_ads_per_ad_day_logins_and_purchases_at_table_prices()
    {
        using var run = Offline();
        var prices = new ProductStoreConfigurations { products = [new ProductStoreDetail("gem_pack", 4.99f)] };
        // The helper and the attribution adaptor each keep their own reference to the price table,
        // so both need it.
        KestroEventHelper.GetInstance().productConfigurations = prices;
        AppsFlyerAdaptor.GetInstance().productConfigurations = prices;
        run.Runner.Clock.TimeZone = TimeZoneInfo.Utc;
        run.Runner.Clock.Set(new DateTime(2027, 3, 3, 10, 0, 0, DateTimeKind.Utc));
        run.Engine.OnEvent(KestroEventType.VideoAdRewarded);
        run.Engine.OnEvent(KestroEventType.VideoAdRewarded);
        // 47 hours later, with nothing on 4 March, yet the two rewarded ads are expected under
        // yesterday.
        run.Runner.Clock.Set(new DateTime(2027, 3, 5, 9, 0, 0, DateTimeKind.Utc));
        run.Engine.OnEvent(KestroEventType.InterstitialAdShow);
        run.Engine.OnEvent("Login_012", "", "12", EventTargetOption.Kestro);
        run.Engine.OnEvent(KestroEventType.ConfirmPaymentItem, "gem_pack", "", EventTargetOption.Kestro);
        // A product without a price still counts as a transaction, at value 0.
        run.Engine.OnEvent(KestroEventType.ConfirmPaymentItem, "unknown", "", EventTargetOption.Kestro);

        var profile = run.Engine.GetUserValueProfile()!;
        Assert.Equal("05-03-2027", profile.today);
        // One interstitial today, two rewarded ads yesterday, 1 + 2 = 3 in total.
        Assert.Equal((1, 1, 2, 2, 3), (profile.todayInterstitialAds, profile.todayAds, profile.yesterdayRewardedAds, profile.yesterdayAds, profile.totalAds));
        Assert.Equal(1, profile.totalSessions);
        Assert.Equal(2, profile.totalPurchaseTransactions);
        Assert.Equal(4.99f, profile.totalValue, 3);
        Assert.Equal([4.99f, 0f], profile.purchaseHistories.Select(p => p.value));
        // The profile rides in the user's rows; its JSON keeps no view times.
        var row = run.Engine.GetUser().GetUserDataElement(User.TypedRowName<UserValueProfile>())!;
        Assert.DoesNotContain("lastView", row.attr_value);
        Assert.Equal(0, AppsFlyerAdaptor.GetInstance().GetPrice("unknown"));
        // The last report belongs to "unknown" and the one before it to gem_pack; revenue is text
        // with two decimals.
        Assert.Equal("0.00", AppsFlyerAdaptor.GetInstance().reports[^1].Parameters["af_revenue"]);
        Assert.Equal("4.99", AppsFlyerAdaptor.GetInstance().reports[^2].Parameters["af_revenue"]);
    }

    [Fact]
    public void Verify_fills_an_empty_value_once_from_the_payment_counter()
    {
        using var run = Offline();
        var helper = KestroEventHelper.GetInstance();
        helper.AddEventCounter("ConfirmPaymentItem");
        helper.AddEventCounter("ConfirmPaymentItem");
        var profile = new UserValueProfile { totalValue = 0, totalPurchaseTransactions = 0 };
        profile.VerifyValue();
        // An empty value is filled with one unit for each counted payment: two payments give 2.
        // The call also sets isVerified.
        Assert.Equal((2f, 2, true), (profile.totalValue, profile.totalPurchaseTransactions, profile.isVerified));
        helper.AddEventCounter("ConfirmPaymentItem");
        // Emptied again with a third payment counted, yet the value stays 0, because a verified
        // profile is not filled a second time.
        profile.totalValue = 0;
        profile.VerifyValue();
        Assert.Equal(0f, profile.totalValue);
    }

    /// <summary>
    /// Arena_3 gives arena 3, whose stage is 4: number 34, name Arena_3_4. Arena 2 has stage 0,
    /// hence 20. A detail without a number means arena 0, and its level number is "0", not "00".
    /// </summary>
    [Theory]
    [InlineData(KestroEventType.WinArena, "Arena_3", "", "level_finish", "34", "Arena_3_4")]
    [InlineData(KestroEventType.StartMatch, "2", "not a number", "level_start", "20", "Arena_2_0")]
    [InlineData(KestroEventType.WinArena, "Arena", "", "level_finish", "0", "Arena_0_0")]
    public void Arena_battles_are_reported_with_their_level(KestroEventType type, string detail, string value, string name, string number, string levelName)
    {
        using var run = Offline();
        AppMetricaAdaptor.ArenaStage = arena => arena == 3 ? 4 : 0;
        run.Engine.OnEvent(type, detail, value, EventTargetOption.Kestro);
        // Single also fails if one battle is reported twice.
        var report = AppMetricaAdaptor.GetInstance().reports.Single();
        Assert.Equal((name, number, levelName, "Arena"), (report.EventName, report.Parameters["level_number"], report.Parameters["level_name"], report.Parameters["level_type"]));
    }

    [Fact]
    public void Stat_point_deltas_wait_in_the_pending_list_only_while_offline()
    {
        using var run = Offline();
        var stats = UserStatsHelper.GetInstance();
        var before = stats.PendingUpdates.Count;
        stats.AddUserStatPoint("7", "wins", 3, null, null, null);
        Assert.Equal(before, stats.PendingUpdates.Count);
        // Offline only switches login off; this is what cuts the connection and sends the delta to
        // the pending list.
        run.Http.Online = false;
        stats.AddUserStatPoint("7", "wins", 3, null, null, null);
        var point = stats.PendingUpdates[^1];
        // The entry carries 3, not 6: the earlier online call is not added to it.
        Assert.Equal(("7", "wins", 3f, 3f), (point.user_id, point.field_name, point.field_value_float, point.delta));
    }
}
