/*
 * Drives SendApi and UploadFile against a loopback server with canned answers, and checks which
 * callback runs, whether it waits in the task queue, and what the reply leaves in
 * RuntimeParameters. Each test starts a server, points an EngineHarness at it and steps once
 * before sending. An Outcomes object records the callbacks as short strings, and the harness is
 * stepped until one is in. The upload tests also pass in a RecordingHandler and read the sent form
 * back from it.
 */
using BattleKit.TestKit;
using Kestro.Models.Application;
using KestroApi;
using KestroApi.Models.Request;
using KestroApi.Models.Response;
using KestroSDK.Client.Helper;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>Every kind of reply, fed through the real transport, ends in exactly one callback as the envelope rules say.</summary>
public class TransportReplyTests
{
    /// <summary>
    /// A bare JSON member without braces or comma, to be spliced in as the last member of a body.
    /// </summary>
    const string Stamp = "\"timestamp\":\"2026-01-01T10:00:00.000Z\"";

    /// <summary>
    /// The outcome is the text Outcomes records: "error:50+data" is an error callback with code 50
    /// and a payload, "error:-1" one for a reply that could not be used. Status 50 with data
    /// therefore gives "error:50+data", while the same status without data gives "error:-1". The
    /// last column tells whether the callback waits in the task queue; the locked user and the
    /// transport failures are delivered directly. The HTTP 500 row carries a body that would
    /// otherwise be good, which shows that the HTTP status decides first.
    /// </summary>
    public static TheoryData<string, int, string?, bool, string, bool> Replies => new()
    {
        // name, HTTP status, body, drop, outcome, queued
        { "payload", 200, "{\"code\":0,\"status\":0,\"error\":\"\",\"data\":{\"ApplicationDatas\":[{\"attr_name\":\"A\",\"attr_value\":\"1\",\"attr_type\":\"\"}]}," + Stamp + "}", false, "success", true },
        { "not json", 200, "<html>gateway</html>", false, "error:-1", true },
        { "empty body", 200, null, false, "error:-1", true },
        { "empty object", 200, "{}", false, "error:-1", true },
        { "null data", 200, "{\"status\":0,\"data\":null," + Stamp + "}", false, "error:-1", true },
        { "missing status", 200, "{\"data\":{}," + Stamp + "}", false, "success", true },
        { "wrong member type", 200, "{\"status\":\"zero\",\"data\":{}}", false, "error:-1", true },
        { "wrong payload type", 200, "{\"status\":0,\"data\":{\"ApplicationDatas\":7}}", false, "error:-1", true },
        { "array body", 200, "[1,2]", false, "error:-1", true },
        { "error with payload", 200, "{\"status\":50,\"data\":{}}", false, "error:50+data", true },
        { "error without payload", 200, "{\"status\":50}", false, "error:-1", true },
        { "locked user", 200, "{\"status\":10,\"data\":{}}", false, "success", false },
        { "http 500", 500, "{\"status\":0,\"data\":{}}", false, "timeout", false },
        { "http 404", 404, "", false, "timeout", false },
        { "dropped connection", 200, "", true, "timeout", false },
    };

    /// <summary>
    /// Runs each row in two phases: with polling held it sees whether the callback was queued or
    /// delivered, then it releases the queue and counts what arrives.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Reply_reaches_exactly_one_callback(string name, int httpStatus, string? body, bool drop, string outcome, bool queued)
    {
        using var server = new LoopbackTestServer { StatusCode = httpStatus, Body = body, Drop = drop };
        using var h = new EngineHarness(e => e.ApiUrl = server.BaseUrl);
        h.Runner.Step();
        // Hold the queue, so a queued answer is seen waiting and a direct one is seen already delivered.
        h.Engine._isPollingAllowed = false;
        var got = new Outcomes<GetApplicationDataResponse>();

        h.Engine.SendApi("GetApplicationData", new GetApplicationDataRequest(), got.Success, got.Error, got.Timeout, isQueueTask: true);
        // Ends either on a direct callback or on the queue growing past two entries, so both kinds
        // of row get through the same wait.
        await h.StepUntilAsync(() => got.Any || KestroTaskQueueHelper.GetInstance().GetQueueSize() > 2);
        // For "payload", queued is true and no call may have come yet; for "http 500", queued is
        // false and the call must already be there.
        Assert.True(queued == !got.Any, name + ": queued " + queued + ", calls " + string.Join(",", got.Calls));

        h.Engine._isPollingAllowed = true;
        await h.StepUntilAsync(() => got.Any);
        // Steps on after the first callback, so that a second one would appear in Calls and break
        // the comparison with a single entry.
        await h.StepForAsync(60);
        Assert.Equal([outcome], got.Calls);
        // A single hit shows that the request was not sent again, in the timeout rows as well.
        Assert.Equal(1, server.Hits("/" + h.Engine.ApplicationKey + "/GetApplicationData"));
    }

    [Fact]
    public async Task An_empty_object_leaves_an_empty_cache_and_no_time_check()
    {
        using var server = new LoopbackTestServer { Body = "{}" };
        using var h = new EngineHarness(e => e.ApiUrl = server.BaseUrl);
        h.Runner.Step();
        // Given a timestamp of its own, so that a cache left untouched can be told from a new one.
        var before = new ApiCache { cache_timestamp = 5 };
        RuntimeParameters.GetInstance().SetParam(ApiSettings.API_CACHE, before);
        var got = new Outcomes<GetApplicationDataResponse>();
        h.Engine.SendApi("GetApplicationData", new GetApplicationDataRequest(), got.Success, got.Error, got.Timeout, isQueueTask: false);
        await h.StepUntilAsync(() => got.Any);

        Assert.Equal(["error:-1"], got.Calls);
        var cache = RuntimeParameters.GetInstance().GetParam<ApiCache>(ApiSettings.API_CACHE)!;
        // The reply ends in the error callback, yet the stored cache is replaced: it is another
        // object, with the same JSON as a newly made ApiCache.
        Assert.NotSame(before, cache);
        Assert.Equal(new ApiCache().ToJson(), cache.ToJson());
        Assert.Equal("", RuntimeParameters.GetInstance().GetStringValule(ApiSettings.API_SERVER_TIMESTAMP_CHECK));
    }

    [Fact]
    public async Task Only_a_readable_server_time_replaces_the_stored_one()
    {
        using var server = new LoopbackTestServer { Body = "{\"status\":0,\"data\":{}," + Stamp + "}" };
        using var h = new EngineHarness(e => e.ApiUrl = server.BaseUrl);
        h.Runner.Step();
        var p = RuntimeParameters.GetInstance();
        var got = new Outcomes<GetApplicationDataResponse>();
        h.Engine.SendApi("GetApplicationData", new GetApplicationDataRequest(), got.Success, got.Error, got.Timeout, false);
        await h.StepUntilAsync(() => got.Any);
        var serverTime = new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc);
        // One reply stores the time twice: parsed as a DateTime here, and as the text received
        // under the check key below.
        Assert.Equal(serverTime, p.GetParam<DateTime>(ApiSettings.API_SERVER_TIMESTAMP));
        Assert.Equal("2026-01-01T10:00:00.000Z", p.GetStringValule(ApiSettings.API_SERVER_TIMESTAMP_CHECK));

        // A failed answer no longer puts the device clock in place of the server's time.
        server.StatusCode = 500;
        // Without this the first answer's entry would end the next wait at once, before the second
        // reply.
        got.Calls.Clear();
        h.Engine.SendApi("GetApplicationData", new GetApplicationDataRequest(), got.Success, got.Error, got.Timeout, false);
        await h.StepUntilAsync(() => got.Any);
        Assert.Equal(["timeout"], got.Calls);
        Assert.Equal(serverTime, p.GetParam<DateTime>(ApiSettings.API_SERVER_TIMESTAMP));
    }

    [Fact]
    public async Task A_request_time_out_takes_the_time_out_path()
    {
        using var server = new LoopbackTestServer { Silent = true };
        using var h = new EngineHarness(e =>
        {
            e.ApiUrl = server.BaseUrl; // accepts the request and never answers
            e.TimeOut = 1.9f; // truncated to whole seconds: one second
        });
        h.Runner.Step();
        var got = new Outcomes<GetApplicationDataResponse>();
        h.Engine.SendApi("GetApplicationData", new GetApplicationDataRequest(), got.Success, got.Error, got.Timeout, true);
        // The server stays silent, so only the client's own time limit can end this wait.
        await h.StepUntilAsync(() => got.Any);
        Assert.Equal(["timeout"], got.Calls);
    }

    [Fact]
    public async Task Uploads_carry_the_envelope_fields_and_a_typed_file()
    {
        // Passed to the harness to capture the outgoing form, while the loopback server still
        // supplies the answer.
        var recorder = new RecordingHandler();
        using var server = new LoopbackTestServer { Body = "{\"status\":0,\"data\":{\"UploadedURL\":\"http://files/x.png\"}}" };
        using var h = new EngineHarness(e => e.ApiUrl = server.BaseUrl, recorder);
        h.Runner.Step();
        var got = new Outcomes<UploadFileResponse>();
        // The eight-byte PNG signature and one byte more. The request is given no file name or
        // type, so the .png name and image/png checked below must come from these bytes.
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0 };
        var request = new UploadFileRequest();
        request.SetUploadFile(png);
        h.Engine.UploadFile(request, got.Success, got.Error, got.Timeout);
        await h.StepUntilAsync(() => got.Any);

        Assert.Equal(["success"], got.Calls);
        Assert.Equal("http://files/x.png", got.Payload!.UploadedURL);
        var (url, body) = Assert.Single(recorder.Sent);
        Assert.EndsWith("/" + h.Engine.ApplicationKey + "/UploadFile", url);
        // The position of each form field in the body, listed in the expected order.
        var order = new[] { "ApiVersion", "ApiKey", "UUID", "DeviceOS", "AppVersion", "GUID", "Token", "UserId", "UploadedFile" }
            .Select(n => body.IndexOf("name=" + n, StringComparison.Ordinal)).ToList();
        // Checked apart from the order, because IndexOf gives -1 for a missing field and a list
        // such as -1, 40, 90 would still count as sorted.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Contains("filename=UploadedFile.png", body);
        Assert.Contains("image/png", body);
        Assert.DoesNotContain("SystemLanguage", body);
    }

    [Fact]
    public async Task Other_bytes_upload_as_plain_data()
    {
        var recorder = new RecordingHandler();
        // The answer only has to end the wait with some callback; the subject here is the form
        // that was sent.
        using var server = new LoopbackTestServer { Body = "{}" };
        using var h = new EngineHarness(e => e.ApiUrl = server.BaseUrl, recorder);
        h.Runner.Step();
        var request = new UploadFileRequest();
        // These bytes do not begin with the PNG signature, so the upload falls back to the .dat
        // name and the general binary type.
        request.SetUploadFile([1, 2, 3]);
        var got = new Outcomes<UploadFileResponse>();
        h.Engine.UploadFile(request, got.Success, got.Error, got.Timeout);
        await h.StepUntilAsync(() => got.Any);
        Assert.Contains("filename=UploadedFile.dat", recorder.Sent[0].Body);
        Assert.Contains("application/octet-stream", recorder.Sent[0].Body);
    }
}
