using System.Globalization;
using System.Numerics;
using BattleKit.App;
using BattleKit.Backend.Clans;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.League;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;
using BattleKit.Platform.Headless;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Game;
using BattleKit.Tests.Sdk;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Tools;

/// <summary>
/// The backend test harness in its own scene, as `--scene BackendHarness` starts it, against the backend on loopback;
/// its operations pressed on its screen, what they log read from its on-screen log and what they did from the backend.
/// </summary>
public sealed class BackendHarnessTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    HeadlessRunner _runner = null!;
    GameHost _game = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        // A season open for registration on the backend's clock.
        var calendar = new SeasonCalendar(_backend.Settings.Clans);
        var now = _backend.Clock.UtcNow;
        var number = calendar.NumberAt(now);
        var target = calendar.RegistrationStart(number).AddHours(1);
        if (now >= calendar.RegistrationEnd(number) || target < now)
            target = calendar.RegistrationStart(number + 1).AddHours(1);
        _backend.Clock.Offset += target - now;
    }

    public async Task DisposeAsync()
    {
        if (_game is not null)
            await _game.DisposeAsync();
        await _fixture.DisposeAsync();
    }

    /// <summary>The harness scene started the way the executable starts a named scene.</summary>
    void Start()
    {
        _runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: _backend.Clock.UtcNow) { FrameTime = 1f / 30 };
        _runner.Clock.TimeZone = GameRun.FarEast;
        UiSystem.For(_runner.Runtime).ScreenSize = new Vector2(1280, 720);
        _game = GameHost.Create(_runner.Runtime, _fixture.NewDirectory("harness"));
        ToolComponents.Register(_runner.Runtime);
        _game.Connect(new Uri(_backend.BaseUrl));
        Assert.True(_game.HasScene("BackendHarness"));
        _game.LoadFirstScene("BackendHarness");
    }

    TestManager Harness => TestManager.instance!;

    async Task LoggedInAsync() =>
        await _runner.StepUntilAsync(() => KestroEngine.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0"), 120);

    void Press(string operation)
    {
        var button = Harness.buttons[operation].GameObject;
        var scroll = button.GetComponentInParent<ScrollRect>()!;
        var ui = UiSystem.For(_runner.Runtime);
        bool Reachable() => ui.PointOf(button) is { } p && ui.HitTest(p) is { } hit && hit.Transform.IsChildOf(button.Transform);
        for (var n = 0; n <= 60 && !Reachable(); n++)
        {
            scroll.VerticalNormalizedPosition = 1 - n / 60f;
            _runner.Step();
        }
        _runner.Tap(button);
        _runner.Step(2);
    }

    void Type(string field, string text)
    {
        Harness.fields[field].Text = text;
    }

    /// <summary>Steps until the condition holds, failing with what was awaited and the harness's last lines.</summary>
    async Task UntilAsync(string what, Func<bool> condition)
    {
        try
        {
            await _runner.StepUntilAsync(condition, 120);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{what} did not come; the last lines: {string.Join(" | ", Harness.lines.TakeLast(4))}");
        }
    }

    async Task<string> LineAsync(string prefix)
    {
        try
        {
            await _runner.StepUntilAsync(() => Harness.lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)), 120);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"no line \"{prefix}\"; the last ones: {string.Join(" | ", Harness.lines.TakeLast(4))}");
        }
        return Harness.lines.Last(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_harness_logs_in_once_after_the_application_data_and_its_operations_log_what_the_backend_answers()
    {
        Start();
        await LoggedInAsync();
        var me = KestroEngine.CurrentUserId();
        Assert.IsType<ApiManagerTest>(KestroEngine.instance);
        _runner.Step(60);
        Assert.Equal(1, Harness.logins);
        Assert.Equal(1, await ServerRequests.CountAsync(_backend.BaseUrl, "LoginWithDeviceID") + await ServerRequests.CountAsync(_backend.BaseUrl, "Login"));

        // A clan of the player's (a level the backend lets create one) with four more members, so it may enrol.
        var appKey = _backend.Settings.ApplicationKey;
        await _backend.Store.WriteAsync((c, tx) =>
        {
            var id = long.Parse(me, CultureInfo.InvariantCulture);
            AccountStore.UpsertRows(c, tx, id,
                [new BattleKit.Backend.Api.Wire.UserData { attr_name = appKey + "_PlayerData", attr_value = new PlayerData { userId = me, level = 20 }.ToJson() }]);
            // And a score on the board the harness reads.
            foreach (var board in new[] { "Trophy1", "Trophy3" })
                BattleKit.Backend.Leaderboards.LeaderboardStore.Write(c, tx, id, new BattleKit.Backend.Leaderboards.LeaderboardStore.Keys(board, "0", 0, 0, 0), 321, add: false, _backend.Clock.UtcNow);
        });
        Type("clanName", "Harness");
        Press("AddNewClan");
        var created = await LineAsync("SDK: Clan created: ");
        var clan = Kestro.Models.BaseModel.CreateFromJSON<Kestro.Models.Game.Clan>(created["SDK: Clan created: ".Length..])!;
        var clans = _backend.Services.GetRequiredService<ClanStore>();
        var accounts = _backend.Services.GetRequiredService<AccountStore>();
        foreach (var name in new[] { "m1", "m2", "m3", "m4" })
        {
            var (user, _) = await accounts.LoginAsync(LoginProvider.Device, name, "device-" + name, "1.0", "", "");
            await clans.WriteAsync((c, tx) =>
            {
                clans.SetMember(c, tx, long.Parse(clan.id, CultureInfo.InvariantCulture), long.Parse(user.id, CultureInfo.InvariantCulture), 1, "Participant",
                    _backend.Clock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture), []);
                return 0;
            });
        }
        // The harness searches as a level-4 player: the test clan takes players from level 4, so he finds it.
        await clans.WriteAsync((c, tx) => c.Execute("UPDATE clans SET required_member_level = 4 WHERE id = $id", tx,
            ("$id", long.Parse(clan.id, CultureInfo.InvariantCulture))));
        foreach (var h in new[] { Harness })
        {
            h.statClanId = h.transferClanId = h.chatClanId = h.enrollmentClanId = h.seasonClanId = clan.id;
            h.boardUserId = me;
        }

        Press("GetActiveSeason");
        var season = Kestro.Models.BaseModel.CreateFromJSON<Kestro.Models.Game.Season>((await LineAsync("SDK: {"))["SDK: ".Length..])!;
        Assert.False(string.IsNullOrEmpty(season.id));
        Harness.seasonId = season.id;

        // Each operation and the line its answer writes.
        (string Operation, string Line)[] table =
        [
            ("SearchClanByName", "SDK: Clan info: {"),
            ("GetLeaderBoardByZone", "SDK: Response from api: "),
            ("GetLeaderBoardByUser", "SDK: Item: "),
            ("GetMemberClans", "SDK: Member status: Approved"),
            // The sample detail is no card request: the backend refuses it, and the harness names the code.
            ("CreateTransferRequest", "SDK: Error code:ClanTransferRequestInvalidDetail"),
            ("SendSeasonEnrollment", "SDK: Season: "),
            ("GetGameEventObjectTest", "SDK: Event Object: "),
            ("CheckConnection", "SDK: Server time: "),
            ("UpdateGameClanStatPoint", "SDK: Updated clan: "),
        ];
        foreach (var (operation, line) in table)
        {
            Press(operation);
            await LineAsync(line);
        }
        Assert.Contains("\"clan_xp\":27", await LineAsync("SDK: Updated clan: "));
        Assert.Contains(Harness.lines, l => l.StartsWith("SDK: Clan info: ", StringComparison.Ordinal) && l.Contains("\"id\":\"" + clan.id + "\"", StringComparison.Ordinal));

        // No open request to answer: the responses list is read, and nothing is answered.
        Press("CreateTransferResponse");
        Press("CheckConnection");
        await UntilAsync("a second server time", () => Harness.lines.Count(l => l.StartsWith("SDK: Server time: ", StringComparison.Ordinal)) >= 2);
        Assert.Equal(1, await ServerRequests.CountAsync(_backend.BaseUrl, "GetClanTransferRequests"));
        Assert.Equal(0, await ServerRequests.CountAsync(_backend.BaseUrl, "AddClanTransferResponse"));

        // The event object with a delta of -600: written, or refused as the boss having died.
        Press("UpdateGameEventObject");
        await UntilAsync("the event object's answer", () => Harness.lines.Count(l => l.StartsWith("SDK: Event Object: ", StringComparison.Ordinal)) >= 2 || Harness.lines.Contains("SDK: Boss died"));

        // An operator's operation: the backend refuses it, and without an error callback the harness says nothing.
        var before = Harness.lines.Count;
        Press("AddServerObjectPoints");
        Press("CheckConnection");
        await UntilAsync("the server time after the refused points", () => Harness.lines.Skip(before).Any(l => l.StartsWith("SDK: Server time: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(Harness.lines.Skip(before), l => l.StartsWith("SDK: Point: ", StringComparison.Ordinal));
        Assert.Equal(1, await ServerRequests.CountAsync(_backend.BaseUrl, "AddServerObjectStatPoint"));

        // Chat: two numbered messages reach the clan's chat, read back from the realtime tree.
        Press("OpenChatRoom");
        await LineAsync("SDK: Set current group chat messages: ");
        Press("SendMessage");
        Press("SendMessage");
        Assert.Equal(3, Harness.count);
        // Read back from the tree until both are there (a write lands on the backend in its own time).
        var before2 = Harness.lines.Count;
        var frames = 0;
        await UntilAsync("both chat messages read back", () =>
        {
            if (frames++ % 60 == 0)
                Harness.GetChatMessages();
            var read = Harness.lines.Skip(before2).ToList();
            return read.Any(l => l.Contains("\"Hello from computer 1: 1\"", StringComparison.Ordinal))
                && read.Any(l => l.Contains("\"Hello from computer 1: 2\"", StringComparison.Ordinal));
        });
        Assert.Equal(3, Harness.count);
        Assert.All(Harness.lines, l => Assert.DoesNotContain(me + "_session", l));
    }

    [Fact]
    public async Task The_rewarded_video_request_is_recorded_once_in_fifteen_seconds_of_the_device_clock()
    {
        Start();
        await LoggedInAsync();
        var me = KestroEngine.CurrentUserId();
        Press("RequestRewardedAd");
        _runner.AdvanceClock(TimeSpan.FromSeconds(10));
        Press("RequestRewardedAd");
        _runner.AdvanceClock(TimeSpan.FromSeconds(6));
        Press("RequestRewardedAd");
        // The engine uploads its events with the next one recorded past its minimum interval.
        _runner.AdvanceClock(TimeSpan.FromSeconds(60));
        Press("TestAddPurchaseEvent");
        await _runner.StepUntilAsync(async () => Analytics.Rows(_fixture, me).Any(r => r.Name == "ConfirmPaymentItem"), 120);
        Assert.Equal(2, Analytics.Rows(_fixture, me).Count(r => r.Name == "VideoAdRequest"));
        // The made-up receipt, never a store's record.
        Assert.All(Analytics.Rows(_fixture, me).Where(r => r.Name == "ConfirmPaymentItem"), r => Assert.Equal(TestManager.SampleReceipt, r.Value));
    }

    [Fact]
    public async Task The_self_tests_and_the_task_list_write_their_lines()
    {
        Start();
        await LoggedInAsync();
        var before = Harness.lines.Count;
        Press("TestEvent");
        var events = Harness.lines.Skip(before).ToList();
        Assert.Equal(25, events.Count);
        Assert.StartsWith("SDK: 2021-08-11T13:45:52.549Z: running number: ", events[0]);
        // n counts the device's calendar days (UTC+7 here): 13:45 UTC is still the 11th, 17:45 UTC already the 12th.
        Assert.Contains(" n: 4 ", events[0]);
        Assert.Contains(" n: 5 ", events[4]);
        Assert.Contains("running number: 20210812 n: 5", events[4]);

        // The test engine's demonstration fills the task list; each run calls every entry again.
        Press("MyTestScript");
        Press("MyTestScript");
        Assert.Equal(2, Harness.taskList.Count);
        before = Harness.lines.Count;
        Press("ProcessTaskList");
        Press("ProcessTaskList");
        var run = Harness.lines.Skip(before).ToList();
        Assert.Equal(2, run.Count(l => l == "Start processing task list from here"));
        Assert.Equal(2, run.Count(l => l == "My function 1 is trigger with: This is set from api manager"));
        Assert.Equal(2, run.Count(l => l == "My function 2 is trigger with: This is set from api manager value: 50"));
    }

    [Fact]
    public async Task The_test_engine_marks_only_new_mail_read_and_opens_only_web_addresses()
    {
        Start();
        await LoggedInAsync();
        await ServerRequests.ResetAsync(_backend.BaseUrl);
        var engine = Assert.IsType<ApiManagerTest>(KestroEngine.instance);
        engine.OnHasNewUserMessagesCallback([
            new Kestro.Models.Users.Message { id = "11", status = Kestro.Models.Users.MessageStatus.New },
            new Kestro.Models.Users.Message { id = "12", status = Kestro.Models.Users.MessageStatus.Read },
            new Kestro.Models.Users.Message { id = "13", status = Kestro.Models.Users.MessageStatus.Delivered },
        ]);
        await _runner.StepUntilAsync(async () => await ServerRequests.CountAsync(_backend.BaseUrl, "UpdateMessageStatus") >= 1, 120);
        _runner.Step(60);
        Assert.Equal(1, await ServerRequests.CountAsync(_backend.BaseUrl, "UpdateMessageStatus"));
        foreach (var id in new[] { "11", "12", "13" })
            Assert.True(_runner.LogSink.Contains("Update message: " + id + " as read"), id);

        // The window registers the browser launcher; here a recording one stands in its place.
        var opened = new List<Uri>();
        _runner.Runtime.Services.Register<BattleKit.Platform.Device.IUrlLauncher>(new RecordingLauncher(opened));
        _runner.FailOnErrors = false;
        engine.OnClick("file:///x");
        engine.OnClick("calc");
        engine.OnClick("http://127.0.0.1/x");
        Assert.Equal([new Uri("http://127.0.0.1/x")], opened);
    }

    sealed class RecordingLauncher(List<Uri> opened) : BattleKit.Platform.Device.IUrlLauncher
    {
        public void Launch(Uri uri) => opened.Add(uri);
    }

    [Fact]
    public async Task The_daily_ad_count_starts_again_on_a_new_server_day()
    {
        Start();
        await LoggedInAsync();
        await _runner.StepUntilAsync(() => AdTest.instance is { isReady: true }, 120);
        var ads = AdTest.instance!;
        var player = GameManager.instance!.myPlayer;
        player.adTime = "";
        player.todayAd = 7;
        ads.CheckAd();
        Assert.Equal(1, player.todayAd);
        Assert.Equal(KestroApi.ApiUtils.TimeToString(KestroEngine.instance!.GetServerTimeStampUTC()).Substring(0, 10), player.adTime.Substring(0, 10));
        ads.CheckAd();
        Assert.Equal(2, player.todayAd);

        // The next server day.
        _backend.Clock.Offset += TimeSpan.FromDays(1);
        _runner.AdvanceClock(TimeSpan.FromDays(1));
        KestroEngine.instance!.CheckConnection(null, null, null);
        var day = player.adTime;
        await _runner.StepUntilAsync(() =>
        {
            ads.CheckAd();
            return player.adTime != day || player.todayAd > 40;
        }, 120);
        Assert.Equal(1, player.todayAd);
    }

    [Fact]
    public async Task A_rewarded_chest_video_reports_its_distributor_and_reward_with_one_decimal_whatever_the_culture()
    {
        Start();
        await LoggedInAsync();
        var me = KestroEngine.CurrentUserId();
        await _runner.StepUntilAsync(() => AdTest.instance is { isReady: true }, 120);
        var ads = AdTest.instance!;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            // Before any request: the reward kind is None and nothing is queued.
            ads.OnApplicationDataInitialize();
            GameManager.instance!.myPlayer.playTime = 0;
            ads.ProcessReward(Kestro.Models.Application.KestroEventType.UserAction);
            Assert.Null(ads.onSuccessAdsCallback);

            var player = GameManager.instance!.myPlayer;
            player.playTime = 12.5f;
            var paid = 0;
            ads.ShowVideoAd((int)VideoRewardType.Chest, () => paid++);
            player.playTime = 15.5f;
            // What the ad gate does when the player has earned the video's reward.
            KestroSDK.Client.Helper.KestroAdsHelper.GetInstance().processKestroEventType!(Kestro.Models.Application.KestroEventType.VideoAdRewarded);
            Assert.Equal(0, paid);
            await _runner.StepUntilAsync(() => paid == 1, 120);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        // The ad stand-in's dialog now covers the screen; the purchase events are recorded as its button does.
        _runner.AdvanceClock(TimeSpan.FromSeconds(60));
        Harness.TestAddPurchaseEvent();
        await _runner.StepUntilAsync(async () => Analytics.Rows(_fixture, me).Any(r => r.Name == "VideoAdRewarded"), 120);
        var rows = Analytics.Rows(_fixture, me);
        Assert.Contains(("VideoAdRewarded", "Admob_Chest", "15.5"), rows);
        Assert.Contains(("UserAction", "None", "0.0"), rows);
        Assert.Contains(("UserAction", "Chest", "3.0"), rows);
    }
}
