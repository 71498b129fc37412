/*
 * Sends requests through the engine's SendApi, and one file through UploadFile, then checks what
 * went over the wire and which callback ran. xUnit builds a new instance for each test case, so
 * each gets a backend on its own temporary directory from InitializeAsync. Start points a harness
 * at that backend, LoginAsync puts a session in place, and CallAsync sends one request and steps
 * the harness until a callback has run. The session lives in RuntimeParameters and in the engine's
 * login flag, which some tests overwrite to create a stale token or a half-finished login.
 */
using System.Text;
using System.Text.Json;
using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroApi;
using KestroApi.Models.Request;
using KestroApi.Models.Response;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>The transport against the real local backend on loopback.</summary>
public sealed class BackendTransportTests : IAsyncLifetime
{
    readonly string _backendDirectory = Path.Combine(Path.GetTempPath(), "kestro-backend-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until xUnit has awaited InitializeAsync, which it does before the test body runs.
    /// </summary>
    BackendHost _host = null!;

    public async Task InitializeAsync() => _host = await BackendHost.StartTestHostAsync(_backendDirectory);

    /// <summary>
    /// The host goes down before its directory is deleted, since files it still held open could
    /// block the delete. An IOException from the delete is swallowed, so a leftover directory does
    /// not fail a test that passed; other exception types still get through.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        try
        {
            Directory.Delete(_backendDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Builds an engine whose API and time checks both go to the local host, and takes one step
    /// before handing it over. The caller owns the harness and disposes it.
    /// </summary>
    EngineHarness Start(RecordingHandler recorder)
    {
        var h = new EngineHarness(e =>
        {
            e.ApiUrl = _host.BaseUrl;
            e.ApplicationKey = _host.Settings.ApplicationKey;
            // One address per region, in the order of TimeCheckRegions, so index 0 here is the
            // region that the time-server test breaks and index 1 is one it leaves alone.
            e._timeServerAddresses = _host.Settings.TimeCheckRegions.Select(r => _host.BaseUrl + "/" + r + "/default/check_time").ToArray();
        }, recorder);
        h.Runner.Step();
        return h;
    }

    /// <summary>
    /// Logs in over the wire and then installs the session by hand: token and user go into
    /// RuntimeParameters, the user into the engine, and the login flag is set. Both the token and
    /// the flag are needed, because SendApi refuses a flagged login whose token is empty. Asserting
    /// the single success first makes a failed login show up here and not in the later call.
    /// </summary>
    static async Task<LoginResponse> LoginAsync(EngineHarness h)
    {
        var got = new Outcomes<LoginResponse>();
        h.Engine.SendApi("Login", new LoginRequest(), got.Success, got.Error, got.Timeout, isQueueTask: false);
        await h.StepUntilAsync(() => got.Any);
        Assert.Equal(["success"], got.Calls);
        var login = got.Payload!;
        var p = RuntimeParameters.GetInstance();
        p.SetParam(ApiSettings.SESSION_LOGIN_TOKEN, login.Token);
        p.SetParam(ApiSettings.LOGGED_IN_USER, login.User);
        h.Engine.SetUser(login.User!);
        h.Engine._isLogin = true;
        return login;
    }

    /// <summary>
    /// Returns as soon as any callback has run, whether success, error or timeout, so the caller
    /// has to check Calls itself. T is the type the success payload is read as.
    /// </summary>
    static async Task<Outcomes<T>> CallAsync<T>(EngineHarness h, string apiName, BaseRequest request, bool queued = true) where T : class
    {
        var got = new Outcomes<T>();
        h.Engine.SendApi(apiName, request, got.Success, got.Error, got.Timeout, queued);
        await h.StepUntilAsync(() => got.Any);
        return got;
    }

    [Fact]
    public async Task A_request_carries_the_full_envelope_and_the_derived_api_key()
    {
        var recorder = new RecordingHandler();
        using var h = Start(recorder);
        var login = await LoginAsync(h);
        Assert.False(string.IsNullOrEmpty(login.Token));
        Assert.NotEqual("0", login.User!.id);

        var got = await CallAsync<GetUserMessagesResponse>(h, "GetUserMessages", new GetUserMessagesRequest());
        Assert.Equal(["success"], got.Calls);

        // The time-server probes may interleave; the call under test is the last of its name.
        var (url, body) = recorder.Sent.Last(s => s.Url.EndsWith("/GetUserMessages", StringComparison.Ordinal));
        // The address is the base URL, then the application key, then the API name.
        Assert.Equal(_host.BaseUrl + "/" + _host.Settings.ApplicationKey + "/GetUserMessages", url);
        using var sent = JsonDocument.Parse(body);
        var names = sent.RootElement.EnumerateObject().Select(m => m.Name).ToList();
        // The comparison is by sequence, so adding, dropping or reordering an envelope member
        // fails here.
        Assert.Equal(["ApiVersion", "ApiKey", "UUID", "DeviceOS", "AppVersion", "GUID", "Token", "UserId", "SystemLanguage", "ApiCache"], names);
        var text = (string name) => sent.RootElement.GetProperty(name).GetString()!;
        // UUID and UserId travel XOR-encoded and have to be decoded before they are compared with
        // the plain values.
        var deviceId = ApiUtils.DecodeXor(text("UUID"));
        Assert.Equal(RuntimeParameters.GetInstance().GetStringValule(ApiSettings.DEVICE_ID), deviceId);
        // The expected key is computed again from the decoded device id, the version found in this
        // same body and the application's secret key, so a key built from the encoded UUID would
        // not match.
        Assert.Equal(IndependentKey.ApiKey(deviceId, text("ApiVersion"), KestroSceneSettings.Current.ApplicationSecretKey), text("ApiKey"));
        Assert.Equal(login.Token, text("Token"));
        Assert.Equal(login.User.id, ApiUtils.DecodeXor(text("UserId")));
        Assert.Equal("Android", text("DeviceOS"));
        Assert.Matches("^[0-9a-f-]{36}$", text("GUID"));

        // The same device logs into the same account again.
        var again = await CallAsync<LoginResponse>(h, "Login", new LoginRequest(), queued: false);
        Assert.Equal(login.User.id, again.Payload!.User!.id);
    }

    /// <summary>
    /// The login flag stays set while the token is replaced, so the request passes the client's own
    /// gate and it is the backend that turns it down.
    /// </summary>
    [Fact]
    public async Task A_stale_session_raises_the_session_hook_and_no_callback()
    {
        using var h = Start(new RecordingHandler());
        await LoginAsync(h);
        RuntimeParameters.GetInstance().SetParam(ApiSettings.SESSION_LOGIN_TOKEN, "stale-token");
        var got = new Outcomes<GetUserMessagesResponse>();
        h.Engine.SendApi("GetUserMessages", new GetUserMessagesRequest(), got.Success, got.Error, got.Timeout, true);
        await h.StepUntilAsync(() => h.Engine.hooks.Contains("OnSesstionTokenInvalid"));
        // Keeps stepping after the hook has fired, so that a late callback or a second raising of
        // the hook would be caught by the two checks below.
        await h.StepForAsync(60);
        Assert.Empty(got.Calls);
        Assert.Single(h.Engine.hooks, x => x == "OnSesstionTokenInvalid");
    }

    [Theory]
    [InlineData("error")]
    [InlineData("drop")]
    public async Task A_failing_time_server_reaches_the_time_out_callback(string failure)
    {
        using var h = Start(new RecordingHandler());
        // The failure is switched on through a plain HttpClient, outside the engine, so the setup
        // request neither passes through the recorder nor depends on the code under test.
        using (var control = new HttpClient())
        {
            var set = await control.PostAsync(_host.BaseUrl + "/control/time-check/" + _host.Settings.TimeCheckRegions[0],
                new StringContent("{\"latencyMs\":0,\"failure\":\"" + failure + "\"}", Encoding.UTF8, "application/json"));
            // Stops the test if the backend did not accept the setting, as the time server would
            // then still be answering normally.
            set.EnsureSuccessStatusCode();
        }
        // No login comes first, because CheckConnection is one of the operations allowed without a
        // session.
        var got = await CallAsync<GetServerTimeResponse>(h, "CheckConnection", new BaseRequest(), queued: false);
        Assert.Equal(["timeout"], got.Calls);

        // The other time servers still answer.
        h.Engine._currentTimeServerId = 1;
        var ok = await CallAsync<GetServerTimeResponse>(h, "CheckConnection", new BaseRequest(), queued: false);
        Assert.Equal(["success"], ok.Calls);
        Assert.NotEqual("", RuntimeParameters.GetInstance().GetStringValule(ApiSettings.API_SERVER_TIMESTAMP_CHECK));
    }

    /// <summary>
    /// Follows one cache value round the loop: it is planted in RuntimeParameters, goes out with
    /// the first request, comes back in the reply, is stored again and goes out with the second
    /// request. The planted timestamp 4242 has to survive the whole trip.
    /// </summary>
    [Fact]
    public async Task The_cache_received_is_echoed_in_the_next_request()
    {
        var recorder = new RecordingHandler();
        using var h = Start(recorder);
        await LoginAsync(h);
        var marked = new ApiCache { cache_timestamp = 4242, user_ages = "marked", kestro_core_logs = [1, 2] };
        RuntimeParameters.GetInstance().SetParam(ApiSettings.API_CACHE, marked);
        await CallAsync<GetUserMessagesResponse>(h, "GetUserMessages", new GetUserMessagesRequest());

        var stored = RuntimeParameters.GetInstance().GetParam<ApiCache>(ApiSettings.API_CACHE)!;
        // A different instance shows that the stored cache was replaced after the reply and is not
        // just the planted object left in place.
        Assert.NotSame(marked, stored);
        // Raw JSON text is compared, so ToJson has to reproduce the reply's member order and
        // formatting as well as its values.
        using (var reply = JsonDocument.Parse(recorder.Received[^1]))
        {
            Assert.Equal(reply.RootElement.GetProperty("cache").GetRawText(), stored.ToJson());
        }

        // A request takes the stored cache when it is constructed, not when it is sent, so this
        // one must be created after the first reply has been stored.
        var next = new GetUserMessagesRequest();
        Assert.Same(stored, next.ApiCache);
        await CallAsync<GetUserMessagesResponse>(h, "GetUserMessages", next);
        using var sent = JsonDocument.Parse(recorder.Sent[^1].Body);
        Assert.Equal(stored.ToJson(), sent.RootElement.GetProperty("ApiCache").GetRawText());
        Assert.Equal(4242, sent.RootElement.GetProperty("ApiCache").GetProperty("cache_timestamp").GetInt32());
    }

    [Theory]
    [InlineData("GetUserMessages")]
    [InlineData("GetServerTimestamp")]
    [InlineData("UpdateUserData")]
    public async Task Before_login_only_the_open_operations_leave_the_client(string apiName)
    {
        var recorder = new RecordingHandler();
        using var h = Start(recorder);
        var got = new Outcomes<UpdateUserDataResponse>();
        h.Engine.SendApi(apiName, new UpdateUserDataRequest(), got.Success, got.Error, got.Timeout, true);
        // Refused at once, before any frame and without a request.
        Assert.Equal(["error:-100"], got.Calls);

        // Logged in but with an empty token counts as not logged in.
        h.Engine._isLogin = true;
        // Cleared before each attempt, so every comparison expects exactly one new entry.
        got.Calls.Clear();
        h.Engine.SendApi(apiName, new UpdateUserDataRequest(), got.Success, got.Error, got.Timeout, true);
        Assert.Equal(["error:-100"], got.Calls);

        // Offline the gate still comes first.
        h.Engine._isLogin = false;
        h.Http.Online = false;
        got.Calls.Clear();
        h.Engine.SendApi(apiName, new UpdateUserDataRequest(), got.Success, got.Error, got.Timeout, true);
        Assert.Equal(["error:-100"], got.Calls);

        // Gives a wrongly queued request the chance to go out before the recorder is checked for
        // being empty.
        await h.StepForAsync(20);
        Assert.Empty(recorder.Sent);
    }

    [Theory]
    [InlineData("GetApplicationData")]
    [InlineData("SendUserEvent")]
    [InlineData("SendUserEventList")]
    [InlineData("CheckConnection")]
    public async Task The_open_operations_go_out_before_login(string apiName)
    {
        var recorder = new RecordingHandler();
        using var h = Start(recorder);
        BaseRequest request = apiName switch
        {
            "SendUserEvent" => new SendUserEventRequest("OpenApplication", "", ""),
            "SendUserEventList" => new SendUserEventListRequest([new KestroEvent(KestroEventType.OpenApplication, "", "")]),
            _ => new BaseRequest(),
        };
        // The same response type serves all four names, so the payload is not examined. What
        // counts is that one request went out and that neither the login refusal nor a timeout
        // came back.
        var got = await CallAsync<GetServerTimeResponse>(h, apiName, request, queued: false);
        Assert.Single(recorder.Sent);
        Assert.DoesNotContain("error:-100", got.Calls);
        Assert.DoesNotContain("timeout", got.Calls);

        // Offline, an open operation times out at once and sends nothing.
        h.Http.Online = false;
        var offline = new Outcomes<GetServerTimeResponse>();
        h.Engine.SendApi(apiName, request, offline.Success, offline.Error, offline.Timeout, true);
        Assert.Equal(["timeout"], offline.Calls);
        // Still the one request from the online call, so the offline attempt added none.
        Assert.Single(recorder.Sent);
    }

    /// <summary>
    /// Version 5 is stored first and version 2 is sent after it. The backend answers with status 50
    /// together with its own copy, in which the note is still "a", so the "b" of the older copy was
    /// not taken over.
    /// </summary>
    [Fact]
    public async Task An_older_copy_gets_the_servers_copy_with_its_status()
    {
        using var h = Start(new RecordingHandler());
        await LoginAsync(h);
        var first = await CallAsync<UpdateUserDataResponse>(h, "UpdateUserData",
            new UpdateUserDataRequest { UserDatas = [new UserData("Version", "5", "KestroEngine"), new UserData("battlekit_Note", "a", "Note")] });
        Assert.Equal(["success"], first.Calls);

        var older = await CallAsync<UpdateUserDataResponse>(h, "UpdateUserData",
            new UpdateUserDataRequest { UserDatas = [new UserData("Version", "2", "KestroEngine"), new UserData("battlekit_Note", "b", "Note")] });
        Assert.Equal(["error:50+data"], older.Calls);
        Assert.Equal("a", older.Payload!.User!.GetUserData("battlekit_Note"));
    }

    [Fact]
    public async Task Action_logs_are_sent_and_only_the_sent_ones_dropped()
    {
        using var h = Start(new RecordingHandler());
        await LoginAsync(h);
        // Drops the log helper held by the current runtime, so that entries gathered earlier do
        // not disturb the counts below.
        Runtime.RequireCurrent.Services.Remove<KestroSDK.Client.Helper.KestroLogHelper>();
        var logs = KestroSDK.Client.Helper.KestroLogHelper.GetInstance();
        // The throttle lets every fourth attempt go out.
        for (var i = 0; i < 3; i++)
        {
            h.Engine.LogAction(new Kestro.Models.Game.StatPoint("early" + i, i));
        }
        Assert.Equal(3, logs.GetLogger<Kestro.Models.Game.StatPoint>().Count);
        // The fourth attempt sends the three held entries along with this one, a batch of four.
        h.Engine.LogAction(new Kestro.Models.Game.StatPoint("fourth", 4));
        // Logged while the batch is in flight: it waits for the next batch.
        logs.LogAction(new Kestro.Models.Game.StatPoint("late", 5));
        // Five entries are held at this point and four are in the batch. Dropping just those four
        // leaves a count of 1, whereas clearing the whole log would go straight to 0 and this wait
        // would not be met.
        await h.StepUntilAsync(() => logs.GetLogger<Kestro.Models.Game.StatPoint>().Count == 1);
        Assert.Equal("late", logs.GetLogger<Kestro.Models.Game.StatPoint>()[0].GetAction<Kestro.Models.Game.StatPoint>()!.name);
    }

    /// <summary>
    /// Uploads have their own engine method beside SendApi, so the outcome is collected here
    /// without CallAsync.
    /// </summary>
    [Fact]
    public async Task An_avatar_upload_reaches_the_backend()
    {
        using var h = Start(new RecordingHandler());
        await LoginAsync(h);
        var image = new BattleKit.Platform.Imaging.PixelBuffer(2, 2);
        var request = new UploadFileRequest();
        request.SetUploadFile(BattleKit.Platform.Imaging.PngCodec.Encode(image));
        var got = new Outcomes<UploadFileResponse>();
        h.Engine.UploadFile(request, got.Success, got.Error, got.Timeout);
        await h.StepUntilAsync(() => got.Any);
        Assert.Equal(["success"], got.Calls);
        Assert.StartsWith("http", got.Payload!.UploadedURL);
    }
}
