/*
 * Checks the admin upload tool from button press to what the backend then serves. Tool tests share
 * one fixture per test and must call StartAsync first, since the runner, game, manager and tool
 * lookups have nothing behind them before that. The upload tests write a design document, press a
 * button through PressAsync, which reads the outcome from the manager's log lines, and compare
 * ServedBuildAsync before and after. The user test skips the screen and calls the manager with
 * callbacks. A second test class drives the same manager against canned HTTP answers, so response
 * handling, form fields and packing are checked without a backend.
 */
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using AdminApi;
using AdminApi.HttpModels.Request;
using AdminApi.HttpModels.Response;
using BattleKit.App;
using BattleKit.Backend.Operators;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Kestro.Models;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Tools;

/// <summary>
/// The admin portal tool in its own scene, as `--scene AdminPortal --tool-data DIR` starts it, against the backend's
/// portal on loopback; a game client started afterwards shows what reached the players.
/// </summary>
public sealed class AdminPortalToolTests : IAsyncLifetime
{
    /// <summary>
    /// Typed into the tool, hashed into the backend's settings and searched for in the logs, so it
    /// must stay a text that no ordinary log line would contain.
    /// </summary>
    public const string Token = "admin-portal-token-of-the-tool-tests";
    BackendFixture _fixture = null!;
    /// <summary>
    /// Null until StartAsync has run, as is the game below; DisposeAsync checks for that, because a
    /// test can fail before its scene is up.
    /// </summary>
    HeadlessRunner _runner = null!;
    GameHost _game = null!;
    string _toolData = "";

    /// <summary>
    /// The settings hold only the hash of the token, under the operator name "ops". That pair is
    /// what the tests must type to be accepted; another name or token gives "Error: 3".
    /// </summary>
    public async Task InitializeAsync() =>
        _fixture = await BackendFixture.StartAsync(dir => File.WriteAllText(Path.Combine(dir, "backend.settings.json"),
            new JsonObject { ["Backend"] = new JsonObject { ["Operators"] = new JsonObject { ["ops"] = new JsonObject { ["TokenHash"] = OperatorCredential.HashToken(Token) } } } }.ToJsonString()));

    public async Task DisposeAsync()
    {
        // Clients go before the backend they talk to: first the game, then its runner, and the
        // fixture last.
        if (_game is not null)
            await _game.DisposeAsync();
        _runner?.Dispose();
        await _fixture.DisposeAsync();
    }

    /// <summary>
    /// Looked up in the runtime at each use rather than kept, so it is usable only once StartAsync
    /// has loaded the scene.
    /// </summary>
    AdminApiManager Manager => _runner.Runtime.GetSingleton<AdminApiManager>()!;

    AdminTool Tool => _runner.Runtime.FindObjectOfType<AdminTool>()!;

    /// <summary>
    /// Builds the tool's runtime in the order the scene needs: the components, the data folder and
    /// the connection are all in place before the scene is loaded, and only then are frames
    /// stepped.
    /// </summary>
    async Task StartAsync()
    {
        _toolData = _fixture.NewDirectory("tool-data");
        // The client's clock starts at the backend's time, so the two sides agree on what time it
        // is even when the fixture's clock is not the machine's.
        _runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: _fixture.Host.Clock.UtcNow) { FrameTime = 1f / 30 };
        UiSystem.For(_runner.Runtime).ScreenSize = new Vector2(1280, 720);
        _game = GameHost.Create(_runner.Runtime, _fixture.NewDirectory("admin"));
        ToolComponents.Register(_runner.Runtime);
        _runner.Runtime.Services.Register(new ToolDataFolder(_toolData));
        _game.Connect(new Uri(_fixture.Host.BaseUrl));
        Assert.True(_game.HasScene("AdminPortal"));
        _game.LoadFirstScene("AdminPortal");
        // Two things have to be there before a test may press anything: the tool's screen, and the
        // application data the engine loads over the connection. The pattern also copes with a
        // tool or engine that is still null.
        await _runner.StepUntilAsync(() => Tool is { screen: not null } && KestroEngine.instance is { isApplicationDataLoaded: true });
    }

    /// <summary>The design document written where the tool reads it; returns its bytes.</summary>
    byte[] WriteDocument(string version)
    {
        // Each call starts from the packaged file, so Incremental is the packaged value plus one
        // every time and does not climb from call to call. What sets two documents of one test
        // apart, and so their checksums, is the version text.
        var packaged = File.ReadAllText(Path.Combine(RepoPaths.Assets, "Data", "GameConfig_GameConfigurationHolder.txt"));
        var doc = JsonNode.Parse(packaged)!.AsObject();
        doc["Incremental"] = doc["Incremental"]!.GetValue<int>() + 1;
        doc["Version"] = version;
        var bytes = Encoding.UTF8.GetBytes(doc.ToJsonString());
        var file = Path.Combine(_toolData, "Game", "AssetDatabase", "Data", "GameConfig_GameConfigurationHolder.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return bytes;
    }

    void Type(string field, string text) => Tool.screen!.fields[field].Text = text;

    /// <summary>
    /// Taps a button and returns the last new log line other than a "[Time Checking]" one, failing
    /// unless it begins with the expected text.
    /// </summary>
    async Task<string> PressAsync(string button, string until)
    {
        // Lines are counted before the tap, so the answer to an earlier press of the same button
        // cannot be taken for this one.
        var count = Manager.lines.Count;
        _runner.Tap(Tool.screen!.buttons[button].GameObject);
        // The wait also ends on an error or time-out line. An unexpected refusal then fails at the
        // assertion below with the new lines shown, instead of stepping on until the wait itself
        // gives up.
        await _runner.StepUntilAsync(() => Manager.lines.Skip(count).Any(l => l.StartsWith(until, StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Api call is timeout", StringComparison.Ordinal) || l.StartsWith("Timeout", StringComparison.Ordinal)));
        var line = Manager.lines.Skip(count).Last(l => !l.StartsWith("[Time Checking]", StringComparison.Ordinal));
        Assert.True(line.StartsWith(until, StringComparison.Ordinal), string.Join("\n", Manager.lines.Skip(count)));
        return line;
    }

    [Fact]
    public async Task A_published_upload_reaches_a_client_started_afterwards_and_a_work_in_progress_reaches_nobody()
    {
        await StartAsync();
        _runner.Runtime.MakeCurrent();
        var file = WriteDocument("published-by-the-tool");
        // The checksum is taken over the plain document bytes, not the packed upload. It is an
        // unsigned 32-bit value, widened to long because the upper half of its range does not fit
        // an int.
        var crc = (long)Crc32.HashToUInt32(file);
        Type("username", "ops");
        Type("token", Token);
        var before = await _fixture.Host.ServedBuildAsync();

        Assert.StartsWith("Upload URL: ", await PressAsync("publish", "Upload URL: "));
        // What follows the prefix is the build record as JSON, so the prefix is cut off before
        // parsing.
        var answered = BaseModel.CreateFromJSON<BuildConfigurationInfo>(Manager.lines.Last(l => l.StartsWith("Upload URL: ", StringComparison.Ordinal))["Upload URL: ".Length..])!;
        Assert.Equal(crc, answered.Checksum);
        Assert.Equal(BuildConfigurationStatus.Published, answered.Status);
        var first = await _fixture.Host.ServedBuildAsync();
        // The tool's own answer is not enough: the served row must carry the same checksum, the
        // exact document text and a running number one higher than before.
        Assert.Equal(crc, first.Build.Checksum);
        Assert.Equal(Encoding.UTF8.GetString(file), first.Document);
        Assert.Equal(before.Build.Increment + 1, first.Build.Increment);

        // The same file again: the same checksum, whatever the packed bytes; the next running number.
        var builds = new List<BuildConfigurationInfo>();
        // Called on the manager directly, so the record arrives through the callback and no log
        // line has to be parsed.
        Manager.UploadConfiguration(AdminApiManager.ConfigurationFile, AdminApiManager.ConfigurationName, BuildConfigurationStatus.Published, builds.Add);
        await _runner.StepUntilAsync(() => builds.Count == 1);
        Assert.Equal(crc, builds[0].Checksum);
        var served = await _fixture.Host.ServedBuildAsync();
        Assert.Equal(first.Build.Increment + 1, served.Build.Increment);

        // This document differs from the published one, so if the upload did reach players, both
        // the build row and the document compared below would change.
        WriteDocument("work-in-progress");
        Assert.StartsWith("Upload URL: ", await PressAsync("wip", "Upload URL: "));
        var afterWip = await _fixture.Host.ServedBuildAsync();
        Assert.Equal(served.Build.ToJson(), afterWip.Build.ToJson());
        Assert.Equal(served.Document, afterWip.Document);

        Assert.StartsWith("Current configuration info: ", await PressAsync("current", "Current configuration info: "));

        // A player's client started now downloads the published document and holds it.
        using (var player = new AccountRun(_fixture.Host, _fixture.NewDirectory("player"), e => e.loginAtStart = false))
        {
            // As home does at its start.
            player.Engine.LoadApplicationDataFromServer(false);
            // Loaded data alone would not do, since a load may still be running; the items are
            // read only when it has ended.
            await player.StepUntilAsync(() => player.Engine.IsFirebaseApplicationDataLoaded() && !player.Engine._isLoadApplicationDataFromServerInProgress);
            var holder = player.Engine.GetApplicationDataItem(KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER, "");
            // Encoding the held text again must give the checksum of the uploaded file, which
            // holds only if no byte changed on the way from the tool to the player.
            Assert.Equal(crc, ApiUtils.CheckSum(Encoding.UTF8.GetBytes(holder)));
            var build = BaseModel.CreateFromJSON<BuildConfigurationInfo>(player.Engine.GetApplicationDataItem(KestroEngineSettings.GAME_ENGINE_BUILD_CONFIGURATION_LOCATION, ""))!;
            Assert.Equal(served.Build.Increment, build.Increment);
            Assert.Equal(served.Document, holder);
        }

        // The token is in no log line of the tool or the game, nor among the runtime parameters.
        Assert.DoesNotContain(Manager.lines, l => l.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(_runner.LogSink.Entries, e => e.Message.Contains(Token, StringComparison.Ordinal));
        Assert.Null(RuntimeParameters.For(_runner.Runtime).GetParam(AdminApiManager.KESTRO_ADMIN_ACCESS_TOKEN));
    }

    [Fact]
    public async Task A_wrong_token_an_unknown_operator_or_a_file_that_is_no_design_document_publishes_nothing()
    {
        await StartAsync();
        _runner.Runtime.MakeCurrent();
        WriteDocument("refused");
        var before = await _fixture.Host.ServedBuildAsync();
        // Spoil runs just before the press. The last case has valid credentials and fails on its
        // file alone, hence a different code. Its file stays on disk, so a case added after it
        // would upload that one too.
        var cases = new (string User, string Token, Action? Spoil, string Line)[]
        {
            ("ops", "guess", null, "Error: 3"),
            ("nobody", Token, null, "Error: 3"),
            ("ops", Token, () => File.WriteAllText(Path.Combine(_toolData, "Game", "AssetDatabase", "Data", "GameConfig_GameConfigurationHolder.txt"), "{\"Incremental\":1}"), "Error: 1"),
        };
        foreach (var (user, token, spoil, line) in cases)
        {
            // The wrong guesses before make the address wait: the server's clock moves past it.
            _fixture.Host.Clock.Offset += TimeSpan.FromHours(1);
            spoil?.Invoke();
            Type("username", user);
            Type("token", token);
            // The expected error is itself the awaited text here, so PressAsync accepts it; the
            // equality then demands the whole line, where a prefix would also let "Error: 31"
            // pass.
            Assert.Equal(line, await PressAsync("publish", line));
            var after = await _fixture.Host.ServedBuildAsync();
            Assert.Equal(before.Build.ToJson(), after.Build.ToJson());
            Assert.Equal(before.Document, after.Document);
        }
        Assert.DoesNotContain(Manager.lines, l => l.Contains(Token, StringComparison.Ordinal) || l.Contains("guess", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Users_are_marked_as_test_users_their_rows_replaced_and_only_test_users_deleted()
    {
        await StartAsync();
        _runner.Runtime.MakeCurrent();
        Manager.Username = "ops";
        Manager.SetAccessToken(Token);
        string id;
        // Logging in from a player's client provides the account to work on; only its id is kept,
        // and the client is closed before the admin calls begin.
        using (var player = new AccountRun(_fixture.Host, _fixture.NewDirectory("player")))
        {
            await player.StepUntilAsync(() => player.Engine.isLogin);
            id = player.Engine.GetUser().id;
        }
        _runner.Runtime.MakeCurrent();

        // Turns a callback into something to await. Null means "not answered yet", hence the class
        // constraint. Only the success callback is watched, so a refused call ends in the wait's
        // time-out.
        async Task<T> Answer<T>(Action<Action<T>> call) where T : class
        {
            T? got = null;
            call(v => got = v);
            await _runner.StepUntilAsync(() => got is not null);
            return got!;
        }
        // Collects logged errors together with markers from callbacks that ought not to run, in
        // order of arrival. A wrong outcome therefore appears as an unexpected entry instead of
        // passing unseen.
        var errors = new List<string>();
        Manager.onLog += l => { if (l.StartsWith("Error: ", StringComparison.Ordinal)) errors.Add(l); };

        // The account is not marked as a test user yet, so the deletion must be refused and the
        // "deleted" marker must stay out of the list.
        Manager.DeleteUserForTest(id, () => errors.Add("deleted"));
        await _runner.StepUntilAsync(() => errors.Count == 1);
        Assert.Equal(["Error: 1"], errors);

        var marked = await Answer<User>(done => Manager.AdminUpdateUserProfile(new User { id = id, is_test_user = "true" }, done));
        Assert.Equal("true", marked.is_test_user);
        var read = await Answer<User>(done => Manager.GetUserInfo(id, done));
        Assert.Equal("true", read.is_test_user);

        read.user_datas = [new UserData("PlayerData", "{\"repaired\":true}", "KestroEngine")];
        var replaced = false;
        Manager.AdminUpdateUserData(read, () => replaced = true, () => errors.Add("update failed"));
        // One entry is already there from the refused deletion, so a failed update shows as a
        // count above 1, not above 0.
        await _runner.StepUntilAsync(() => replaced || errors.Count > 1);
        Assert.True(replaced);
        Assert.Equal("{\"repaired\":true}", (await Answer<User>(done => Manager.GetUserInfo(id, done))).user_datas.Single(r => r.attr_name == "PlayerData").attr_value);

        var deleted = false;
        Manager.DeleteUserForTest(id, () => deleted = true);
        await _runner.StepUntilAsync(() => deleted);
        Manager.GetUserInfo(id, _ => errors.Add("still there"));
        // The second entry is either the logged error for a user who is gone or the "still there"
        // marker; the next line tells them apart.
        await _runner.StepUntilAsync(() => errors.Count == 2);
        Assert.Equal("Error: 2", errors[1]);
    }
}

/// <summary>The admin client's response routine against a loopback server that answers what the portal never would.</summary>
public sealed class AdminResponseRoutineTests : IDisposable
{
    readonly LoopbackTestServer _server = new();
    readonly HeadlessRunner _runner = new(RepoPaths.Assets) { FrameTime = 1f / 30 };
    readonly HttpService _http = new(Log.Silent);
    readonly AdminApiManager _manager;

    /// <summary>
    /// The HTTP service is registered before the manager component is created. No application key
    /// is set, which is why the request path checked later begins with two slashes.
    /// </summary>
    public AdminResponseRoutineTests()
    {
        _runner.Runtime.MakeCurrent();
        _runner.Runtime.Services.Register(_http);
        _manager = _runner.Runtime.CreateObject("AdminApiManager").AddComponent<AdminApiManager>();
        _manager.ApiUrl = _server.BaseUrl;
        _manager.Username = "ops";
        _manager.TimeOut = 2.9f;
        _runner.Step();
    }

    public void Dispose()
    {
        _runner.Dispose();
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The last column is the text the callbacks build. In "error 7 9", 7 is the status and 9 the
    /// user id from the payload; "error -1 none" means the error callback got -1 and no data. A
    /// status 0 without data counts as an error too.
    /// </summary>
    public static TheoryData<string, int, string?, bool, string> Answers => new()
    {
        // case, HTTP status, body, silent, what the caller hears
        { "HTTP 500", 500, """{"status":0,"data":{"User":{"id":"5"}}}""", false, "timeout" },
        { "no answer in time", 200, "", true, "timeout" },
        { "status 0 with data", 200, """{"code":0,"status":0,"data":{"User":{"id":"5"}}}""", false, "success 5" },
        { "status 0 without data", 200, """{"code":0,"status":0,"error":""}""", false, "error -1 none" },
        { "status 7 with a payload", 200, """{"code":7,"status":7,"data":{"User":{"id":"9"}}}""", false, "error 7 9" },
        { "not JSON", 200, "<html>busy</html>", false, "error -1 none" },
        { "no text", 200, null, false, "error -1 none" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Each_answer_reaches_its_callback(string @case, int status, string? body, bool silent, string heard)
    {
        _server.StatusCode = status;
        _server.Body = body;
        _server.Silent = silent;
        // Only the silent server must outwait the time-out; an answer on a loaded machine may take seconds.
        _manager.TimeOut = silent ? 2.9f : 60f;
        var parameters = RuntimeParameters.For(_runner.Runtime);
        string? outcome = null;
        // Exactly one of the three callbacks should speak; whichever comes first ends the wait and
        // fixes the outcome.
        _manager.SendApi<GetUserInfoResponse>("GetUserInfo", new GetUserInfoRequest { UserId = "5" },
            d => outcome = "success " + d.User.id,
            (s, d) => outcome = $"error {s} {d?.User.id ?? "none"}",
            () => outcome = "timeout");
        await _runner.StepUntilAsync(() => outcome is not null, 60);
        Assert.True(heard == outcome, $"{@case}: {outcome}");
        // Every failure but a status 0 without data marks the server's time as unknown.
        Assert.Equal(heard != "success 5" && @case != "status 0 without data", parameters.GetParam("API_SERVER_TIMESTAMP") is DateTime);
        // An empty application key still has its separator.
        Assert.Equal(1, _server.Hits("//ops/GetUserInfo"));
    }

    /// <summary>
    /// The comparison is case-sensitive. In .NET a bool converted to text reads "True", which is
    /// sent as "0", so callers have to write the flag in lower case.
    /// </summary>
    [Theory]
    [InlineData("true", "1")]
    [InlineData("True", "0")]
    [InlineData("1", "0")]
    [InlineData("", "0")]
    public void Only_the_exact_text_true_marks_a_test_user(string flag, string sent) =>
        Assert.Equal(sent, AdminApiManager.IsTestUserText(new User { is_test_user = flag }));

    [Fact]
    public void The_build_record_reads_its_defaults_and_the_form_keeps_the_field_order()
    {
        var build = BaseModel.CreateFromJSON<BuildConfigurationInfo>("""{"ConfigurationName":"X","Status":1,"Checksum":4294967295}""")!;
        // The JSON has no Increment, so this 1 is the record's default. The checksum is the
        // largest unsigned 32-bit value, which would not fit an int.
        Assert.Equal(1, build.Increment);
        Assert.Equal(4294967295L, build.Checksum);
        Assert.Equal(BuildConfigurationStatus.Published, build.Status);
        Assert.Equal("BuildConfig_", new BuildConfigurationInfo().GetName());

        var upload = new UploadMaterialRequest { MaterialType = "Icon", Overwrite = false, UniqueName = "a" };
        var form = AdminApiManager.FormFields(upload);
        // The request's own fields come first, followed by the shared ones, although only three
        // were set here.
        Assert.Equal(["MaterialType", "Overwrite", "UniqueName", "AppVersion", "GUID", "AccessToken", "ApiCache"], form.Select(f => f.Key));
        Assert.Equal("False", form.Single(f => f.Key == "Overwrite").Value);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", form.Single(f => f.Key == "GUID").Value);
        var configuration = AdminApiManager.FormFields(new UploadConfigurationRequest { ConfigurationName = "GameConfig_GameConfigurationHolder", Status = 1, Checksum = 4294967295 });
        Assert.Equal(["GameConfig_GameConfigurationHolder", "1", "4294967295"], configuration.Take(3).Select(f => f.Value));

        // gzip at level 6 that unpacks to the bytes.
        var bytes = Encoding.UTF8.GetBytes(new string('x', 5000) + "é");
        // The closing é takes two bytes in UTF-8, so 5001 characters become 5002 bytes, and a tail
        // lost in packing would change the text.
        Assert.Equal(Encoding.UTF8.GetString(bytes), ApiUtils.UnzipStreamToString(AdminApiManager.Gzip(bytes)));
    }
}

/// <summary>
/// Reads the rows from the backend's own service inside the test process, not through a game
/// client, so nothing a client has cached can colour the comparison.
/// </summary>
static class ServedBuilds
{
    /// <summary>What the backend serves players now: the design document and its build row.</summary>
    public static async Task<(string Document, BuildConfigurationInfo Build)> ServedBuildAsync(this BattleKit.Backend.Hosting.BackendHost host)
    {
        var rows = await Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
            .GetRequiredService<BattleKit.Backend.AppData.ApplicationDataService>(host.Services).RowsAsync(host.BaseUrl, host.Settings.ApplicationKey);
        // Single throws when a row is missing or present twice, so each call also checks that
        // exactly one build row and one document are served.
        var build = BaseModel.CreateFromJSON<BuildConfigurationInfo>(rows.Single(r => r.attr_name == "GameEngine_BuildConfigurationLocation").attr_value)!;
        return (rows.Single(r => r.attr_name == "GameConfig_GameConfigurationHolder").attr_value, build);
    }
}
