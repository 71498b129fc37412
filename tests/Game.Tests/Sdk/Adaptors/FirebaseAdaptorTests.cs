/*
 * Runs FirebaseAdaptor inside a stepped engine against a real backend host, covering remote
 * configuration, analytics and storage uploads. Each test starts an engine with the switches it
 * needs, steps it until the adaptor's asynchronous work shows a result, then compares the engine's
 * state with what the backend holds. Work only moves on while the harness steps, so waits are
 * written as StepUntilAsync conditions. The adaptor and RuntimeParameters are reached through
 * static members, so the engine has to be started before they are used.
 */
using BattleKit.Backend.Services.Analytics;
using BattleKit.Platform.Services;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client.Adaptors;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Sdk.Adaptors;

/// <summary>The service stack's start-up, remote configuration and analytics against the real backend.</summary>
public sealed class FirebaseAdaptorTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own backend.
    /// </summary>
    readonly AdaptorBackend _backend = new();

    public Task InitializeAsync() => _backend.InitializeAsync();

    public Task DisposeAsync() => _backend.DisposeAsync();

    Task SetRemoteAsync(Dictionary<string, string?> values) =>
        _backend.NewClient(() => null).RemoteConfig.SetValuesAsync(_backend.OperatorToken, values);

    /// <summary>Starts an engine that takes its application data from the remote configuration.</summary>
    (EngineHarness h, MainThreadProbe probe, List<bool> stackUpAtLoad) StartWithRemoteConfig()
    {
        // Both lists grow by one entry per reload, so entry n of stackUpAtLoad tells whether the
        // stack was up at the nth load.
        var probe = new MainThreadProbe();
        var stackUpAtLoad = new List<bool>();
        var h = _backend.StartEngine(e =>
        {
            e.useFirebaseApplicationData = true;
            e.AddApplicationDataReload(() =>
            {
                probe.Note("reload");
                stackUpAtLoad.Add(FirebaseAdaptor.IsStackInitialized());
            });
        });
        return (h, probe, stackUpAtLoad);
    }

    static string? Row(EngineHarness h, string name) => h.Engine.GetApplicationDataList().FirstOrDefault(r => r.attr_name == name)?.attr_value;

    [Fact]
    public async Task The_start_up_fetch_runs_once_the_stack_is_up_and_the_operators_value_arrives_on_the_next_start()
    {
        // FirebaseListOfRemoteConfigKeys names the keys to fetch, separated by commas; the other
        // two entries are the values those names lead to.
        await SetRemoteAsync(new() { ["FirebaseListOfRemoteConfigKeys"] = "OwnerInfo,GameEngine_MinUserDataUpdateDuration", ["OwnerInfo"] = "first", ["GameEngine_MinUserDataUpdateDuration"] = "7" });
        var (h, probe, stackUp) = StartWithRemoteConfig();
        await h.StepUntilAsync(() => Row(h, "OwnerInfo") != null);
        // The row can show up before the second reload has been noted, so the count is waited for
        // separately.
        await h.StepUntilAsync(() => stackUp.Count == 2);

        // The packaged load at start, then the remote fetch that waited for the stack; both on the main thread.
        Assert.Equal(["reload", "reload"], probe.Calls);
        // Only the second load is tied to the stack being up; the state at the packaged load is
        // recorded but not asserted.
        Assert.True(stackUp[1]);
        Assert.Equal("first", Row(h, "OwnerInfo"));
        Assert.Equal(7, h.Engine.GetApplicationDataItemInt("GameEngine_MinUserDataUpdateDuration"));
        Assert.True(h.Engine.useFirebaseApplicationData);

        // The engine is started again because a changed value is picked up by the fetch that
        // belongs to a start.
        await SetRemoteAsync(new() { ["OwnerInfo"] = "second" });
        (h, _, _) = StartWithRemoteConfig();
        await h.StepUntilAsync(() => Row(h, "OwnerInfo") == "second");
    }

    [Fact]
    public async Task Blank_and_unknown_keys_in_the_key_list_add_no_rows()
    {
        // Split at the commas, the list gives "OwnerInfo", "", "Missing", " OwnerInfo", "Empty"
        // and "". Only the first may become a row: the others are blank, unknown, led by a space,
        // or name an empty value.
        await SetRemoteAsync(new()
        {
            ["FirebaseListOfRemoteConfigKeys"] = "OwnerInfo,,Missing, OwnerInfo,Empty,",
            ["OwnerInfo"] = "kept",
            ["Empty"] = "",
        });
        var (h, _, _) = StartWithRemoteConfig();
        await h.StepUntilAsync(() => Row(h, "OwnerInfo") != null);

        // This list holds just the remote rows, so it can be compared exactly; the engine's full
        // list further down may hold other rows and is only searched for the unwanted names.
        var remote = FirebaseAdaptor.GetApplicationDataToList();
        Assert.Equal([("OwnerInfo", "kept", "")], remote.Select(r => (r.attr_name, r.attr_value, r.attr_type)));
        var names = h.Engine.GetApplicationDataList().Select(r => r.attr_name).ToList();
        Assert.DoesNotContain("", names);
        Assert.DoesNotContain("Missing", names);
        Assert.DoesNotContain(" OwnerInfo", names);
        Assert.DoesNotContain("Empty", names);
    }

    [Fact]
    public async Task Loads_while_the_services_cannot_be_reached_are_refused_and_the_fourth_switches_remote_data_off()
    {
        // The engine is left unstepped so that the services can be swapped before its first frame.
        var h = _backend.StartEngine(e => e.useFirebaseApplicationData = true, step: false);
        // A port nothing listens on: the dependency check reports the services unavailable.
        using var unreachable = new ServicesClient(new ServicesOptions { BaseAddress = new Uri("http://127.0.0.1:9/"), RequestTimeout = TimeSpan.FromSeconds(2) });
        AdaptorServices.Current = unreachable;
        var errors = 0;
        var switches = new List<bool>();
        // No frame runs inside the loop, so each refusal must call the error callback before the
        // load call returns. The switch is sampled after each call: it stays on for three refusals
        // and goes off with the fourth.
        for (var i = 0; i < 4; i++)
        {
            FirebaseAdaptor.GetApplicationDataFromServer(_ => Assert.Fail("no rows while the stack is down"), false, () => errors++);
            switches.Add(h.Engine.useFirebaseApplicationData);
        }
        Assert.Equal(4, errors);
        Assert.Equal([true, true, true, false], switches);
        // Further steps give late work a chance to run before the test ends.
        await h.StepForAsync(5);
    }

    [Fact]
    public async Task Starting_twice_runs_one_dependency_check_and_events_before_the_stack_is_up_are_dropped()
    {
        var h = _backend.StartEngine(e => e.useFirebaseAnalytic = true, step: false);
        // Sent before the stack exists, this event must vanish: the sink is later expected to hold
        // one LevelUp, not two.
        FirebaseAdaptor.OnEvent(KestroEventType.LevelUp, "", "");
        FirebaseAdaptor.InitializeFirebaseStacks();
        FirebaseAdaptor.InitializeFirebaseStacks();
        h.Runner.Step();
        // The sink is queried by user id, so the test cannot go on until the adaptor has stored
        // one.
        await h.StepUntilAsync(() => RuntimeParameters.GetInstance().GetStringValule(FirebaseAdaptor.FirebaseUserIdKey).Length > 0);
        var uid = RuntimeParameters.GetInstance().GetStringValule(FirebaseAdaptor.FirebaseUserIdKey);

        FirebaseAdaptor.OnEvent(KestroEventType.LevelUp, "", "");
        FirebaseAdaptor.OnEvent(KestroEventType.OpenStore, "", "");
        // OnEvent returns nothing to wait for, so an awaited event is sent last; once it is
        // through, the two earlier ones are expected in the sink ahead of it.
        await FirebaseAdaptor.app!.Analytics.LogEvent("probe");

        var sink = _backend.Host.Services.GetRequiredService<AnalyticsSink>();
        var events = await sink.EventsAsync(uid);
        Assert.Equal(["LevelUp", "OpenStore", "probe"], events.Select(e => e.Name));
        // Blank details are handled per event type: LevelUp reports "No detail" with the value
        // "Empty", while OpenStore keeps a parameter whose name is empty.
        Assert.Equal("Empty", events[0].Parameters["No detail"]!.GetValue<string>());
        Assert.True(events[1].Parameters.ContainsKey(""));
        Assert.Equal("Anonymous", (await sink.PropertiesAsync(uid))["sign_up_method"]);
    }

    [Fact]
    public async Task A_user_property_row_becomes_an_analytics_property()
    {
        var h = _backend.StartEngine(e => e.useFirebaseAnalytic = true);
        await h.StepUntilAsync(() => FirebaseAdaptor.IsStackInitialized() && RuntimeParameters.GetInstance().GetStringValule(FirebaseAdaptor.FirebaseUserIdKey).Length > 0);
        // The row's attr_name becomes the property name and its attr_value the value; the awaited
        // event that follows lets the update reach the sink before it is read.
        FirebaseAdaptor.UpdateUserProperty(new UserData("p_level", "12", "FBUserProperty"));
        await FirebaseAdaptor.app!.Analytics.LogEvent("probe");
        var uid = RuntimeParameters.GetInstance().GetStringValule(FirebaseAdaptor.FirebaseUserIdKey);
        Assert.Equal("12", (await _backend.Host.Services.GetRequiredService<AnalyticsSink>().PropertiesAsync(uid))["p_level"]);
    }

    [Fact]
    public async Task An_avatar_upload_stores_the_picture_and_hands_its_address_to_the_avatar_update_once()
    {
        // The session is opened before the engine starts, for the same player id that the
        // picture's name carries.
        _backend.SessionToken = await _backend.Host.Services.GetRequiredService<BattleKit.Backend.Accounts.SessionService>().OpenAsync("5151", "device-5151", 0);
        var h = _backend.StartEngine(e => e.useFirebaseStorage = true);
        // Storage must be set up first, because an upload without it never calls back.
        await h.StepUntilAsync(() => FirebaseAdaptor.storage != null);
        var picture = new BattleKit.Platform.Imaging.PixelBuffer(4, 4);
        var addresses = new List<string>();
        h.Engine.StartRoutine(FirebaseAdaptor.UploadImage(picture, "5151_avatar.png", addresses.Add));
        await h.StepUntilAsync(() => addresses.Count > 0);
        // Stepping on after the first address would expose a second callback, which Assert.Single
        // then rejects.
        await h.StepForAsync(5);

        var address = Assert.Single(addresses);
        Assert.Equal(address, h.Engine.GetUser().avatar);
        Assert.StartsWith(_backend.Host.BaseUrl, address, StringComparison.Ordinal);
        // The stored picture is the one sent, reachable by a plain download of the address.
        using var http = new HttpClient();
        // The new client carries no session, so the address alone must be enough. The bytes have
        // to equal the PNG encoding of the same buffer exactly.
        var bytes = await http.GetByteArrayAsync(address);
        Assert.Equal(BattleKit.Platform.Imaging.PngCodec.Encode(picture), bytes);
    }

    [Fact]
    public async Task A_failed_avatar_upload_calls_nothing_and_leaves_the_avatar()
    {
        var h = _backend.StartEngine();
        // A known avatar is set beforehand so that an unwanted overwrite, even with empty text,
        // would show.
        h.Engine.GetUser().avatar = "http://example.invalid/old.png";
        var called = new List<string>();
        // Storage was never set up, so the upload cannot start.
        h.Engine.StartRoutine(FirebaseAdaptor.UploadImage(new BattleKit.Platform.Imaging.PixelBuffer(2, 2), "a.png", called.Add));
        await h.StepForAsync(10);
        Assert.Empty(called);
        Assert.Equal("http://example.invalid/old.png", h.Engine.GetUser().avatar);

        var file = new List<string>();
        FirebaseAdaptor.DataFolder = Path.GetTempPath();
        // The path climbs out of DataFolder. Unlike UploadImage, which stays silent on failure,
        // UploadFile reports back once with an empty string, so its callers must check for that.
        h.Engine.StartRoutine(FirebaseAdaptor.UploadFile("../../etc/passwd", file.Add));
        await h.StepForAsync(5);
        Assert.Equal([""], file);
    }
}
