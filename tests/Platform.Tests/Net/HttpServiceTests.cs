/*
 * Runs the HTTP client against a real loopback server and checks how each kind of ending is
 * reported: a body, an empty body, an HTTP error or a connection error. xUnit builds a new
 * instance per test case, so each gets its own server, client and log. A test starts a request,
 * waits for it through Done, then reads its outcome and, where it matters, what the server
 * recorded or the client logged. Requests that are refused at once are checked without waiting.
 */
using System.Net;
using System.Net.Sockets;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;
using Xunit;

namespace BattleKit.Platform.Tests.Net;

public sealed class HttpServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Long enough that a slow machine does not turn an ordinary answer into a timeout.
    /// </summary>
    static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    readonly MemoryLogSink _logged = new();
    LoopbackServer _server = null!;
    HttpService _http = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync();
        _http = new HttpService(new Log(_logged));
    }

    /// <summary>
    /// The client goes first, which cancels requests still on their way, so the server has fewer
    /// open connections to wait for when it stops.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Waits for the request to end, whatever its outcome, and checks that progress reads 1 even
    /// after a failure. The 120 second guard is longer than any request timeout used here, so a
    /// request's own timeout fires first and only one that never completes throws TimeoutException.
    /// </summary>
    static async Task<NetRequest> Done(NetRequest request)
    {
        await request.WhenDone.WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        return request;
    }

    [Fact]
    public async Task A_JSON_post_arrives_as_application_json_and_its_answer_is_body_text()
    {
        var request = await Done(_http.PostJson(_server.BaseUrl + "/echo", "{\"ApiVersion\":\"1\",\"name\":\"Ngọc\"}", Generous));

        Assert.Equal(HttpOutcome.Body, request.Outcome);
        Assert.True(request.IsSuccess);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("echo:{\"ApiVersion\":\"1\",\"name\":\"Ngọc\"}", request.Text);
        // Single also proves that the request was sent once and not repeated. The content type is
        // compared whole, so an added charset parameter would fail, and the accented name shows
        // that the text survives as UTF-8 both ways.
        var (contentType, body) = Assert.Single(_server.Posts);
        Assert.Equal("application/json", contentType);
        Assert.Equal("{\"ApiVersion\":\"1\",\"name\":\"Ngọc\"}", body);
    }

    /// <summary>
    /// Columns are method, path, outcome, status and expected text. A null text means that the text
    /// is not compared, not that it must be null.
    /// </summary>
    public static TheoryData<string, string, HttpOutcome, int, string?> Outcomes => new()
    {
        { "GET", "/bytes", HttpOutcome.Body, 200, null },
        { "GET", "/empty", HttpOutcome.EmptyBody, 200, null },
        { "POST", "/empty", HttpOutcome.EmptyBody, 204, null },
        { "GET", "/status/500", HttpOutcome.HttpError, 500, "server says no" },
        { "GET", "/status/404", HttpOutcome.HttpError, 404, "server says no" },
        { "GET", "/status-empty/503", HttpOutcome.HttpError, 503, null },
        { "GET", "/no-such-path", HttpOutcome.HttpError, 404, null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task Each_kind_of_answer_has_its_own_outcome(string method, string path, HttpOutcome outcome, int status, string? text)
    {
        var url = _server.BaseUrl + path;
        var request = await Done(method == "GET" ? _http.Get(url, Generous) : _http.PostJson(url, "{}", Generous));

        Assert.Equal(outcome, request.Outcome);
        Assert.Equal(status, request.StatusCode);
        Assert.False(request.TimedOut);
        if (text is not null)
            Assert.Equal(text, request.Text);
        // An empty answer leaves Bytes null rather than an empty array, so callers must not read
        // its length unchecked.
        if (outcome == HttpOutcome.EmptyBody)
            Assert.Null(request.Bytes);
        if (outcome == HttpOutcome.HttpError)
            Assert.NotNull(request.Error);
    }

    [Fact]
    public async Task A_GET_of_bytes_returns_every_byte()
    {
        var request = await Done(_http.Get(_server.BaseUrl + "/bytes", Generous));
        Assert.Equal(LoopbackServer.Blob, request.Bytes);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(65_535)]
    [InlineData(65_536)]
    [InlineData(65_537)]
    [InlineData(300_000)]
    public async Task A_body_streamed_without_its_length_returns_every_byte(int size)
    {
        // The sizes lie on and around 64 KiB, where a reader that grows or refills its buffer is
        // likely to slip, plus a single byte and the whole blob.
        var request = await Done(_http.Get(_server.BaseUrl + "/streamed/" + size, Generous));
        Assert.Equal(HttpOutcome.Body, request.Outcome);
        Assert.Equal(LoopbackServer.Blob.AsSpan(0, size).ToArray(), request.Bytes);
    }

    /// <summary>
    /// With announced true the size is known from the Content-Length header. With false it only
    /// shows while reading, so the cap has to work in both places.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_300_MB_answer_is_a_failed_request_and_never_read_whole_while_the_largest_game_answer_still_arrives(bool announced)
    {
        // This counter covers the whole process and only grows, so the difference includes what
        // the server and other running tests allocate meanwhile.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var request = await Done(_http.Get(_server.BaseUrl + $"/huge/300/{announced}", Generous));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        // The server did answer, yet an answer over the cap counts as a connection error and its
        // partial bytes are dropped.
        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.Equal("answer too large", request.Error);
        Assert.Null(request.Bytes);
        Assert.True(_logged.Contains("more than", LogLevel.Warning));
        // At most the cap was gathered (the whole process allocates in this window, so the bound is loose): far
        // from the 300 MB that reading it all would take.
        Assert.InRange(allocated, 0, HttpService.DefaultMaxAnswerBytes + 48L * 1024 * 1024);

        // An answer the size of the design document with room to spare, either way, arrives whole.
        var fits = await Done(_http.Get(_server.BaseUrl + $"/huge/8/{announced}", Generous));
        Assert.Equal(HttpOutcome.Body, fits.Outcome);
        Assert.Equal(8 * 1024 * 1024, fits.Bytes!.Length);
    }

    [Fact]
    public async Task A_refused_connection_is_a_connection_error()
    {
        // A port held by a socket that never listens: refused every time, and no other server can take it meanwhile.
        using var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back on the next line.
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)held.LocalEndPoint!).Port;

        var request = await Done(_http.Get($"http://127.0.0.1:{port}/x", Generous));
        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        // Status 0 means that no HTTP answer arrived.
        Assert.Equal(0, request.StatusCode);
        Assert.False(request.TimedOut);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public async Task A_server_that_never_answers_ends_as_a_timed_out_connection_error()
    {
        var request = _http.Get(_server.BaseUrl + "/hang", TimeSpan.FromMilliseconds(300));
        // The request must still be pending right after the call. The server holds /hang open, so
        // only the 300 ms timeout can end it.
        Assert.False(request.IsDone);
        Assert.Equal(HttpOutcome.Pending, request.Outcome);

        await Done(request);
        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.True(request.TimedOut);
        Assert.True(_logged.Contains("timed out"));
    }

    [Fact]
    public async Task A_request_still_on_its_way_when_the_client_closes_is_logged_as_cancelled_not_timed_out()
    {
        var request = _http.Get(_server.BaseUrl + "/hang", TimeSpan.FromSeconds(30));
        // Closing the client must end the request itself. The 30 second timeout is far off, so the
        // end can't be mistaken for a timeout, and the log must tell the two apart.
        _http.Dispose();

        await Done(request);
        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.False(request.TimedOut);
        Assert.Equal("cancelled", request.Error);
        Assert.True(_logged.Contains("cancelled"));
        Assert.False(_logged.Contains("timed out"));

        // A request made after the close ends the same way.
        var late = await Done(_http.Get(_server.BaseUrl + "/hang", TimeSpan.FromSeconds(30)));
        Assert.Equal("cancelled", late.Error);
    }

    [Fact]
    public async Task An_aborted_request_ends_as_a_connection_error()
    {
        var request = _http.Get(_server.BaseUrl + "/hang", Generous);
        // Both an abort and a timeout end as ConnectionError; TimedOut is what separates them.
        request.Abort();
        await Done(request);
        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.False(request.TimedOut);
    }

    [Fact]
    public async Task A_multipart_post_carries_the_text_fields_in_order_and_one_file()
    {
        // The 8-byte PNG signature and three more bytes make 11, the length the server reports
        // below along with the first four bytes in hex. The CR and LF inside would show any text
        // conversion of the file.
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
        // The values cover characters that URL encoding would change, an empty field that must
        // still be sent, and non-ASCII text.
        var fields = new[]
        {
            KeyValuePair.Create("ApiVersion", "1.0"),
            KeyValuePair.Create("UUID", "a+b/c=="),
            KeyValuePair.Create("Token", ""),
            KeyValuePair.Create("UserId", "Ngọc"),
        };
        var request = await Done(_http.PostMultipart(_server.BaseUrl + "/form", fields,
            new MultipartFile("UploadedFile", "UploadedFile.png", "image/png", png), Generous));

        Assert.Equal(HttpOutcome.Body, request.Outcome);
        Assert.Equal("{\"status\":0}", request.Text);
        var form = Assert.Single(_server.Forms);
        Assert.StartsWith("multipart/form-data", form.ContentType);
        Assert.Equal(["ApiVersion=1.0", "UUID=a+b/c==", "Token=", "UserId=Ngọc"], form.Fields);
        Assert.Equal(["UploadedFile|UploadedFile.png|image/png|11|89504E47"], form.Files);
    }

    [Fact]
    public async Task A_multipart_post_without_a_file_sends_only_the_fields()
    {
        var request = await Done(_http.PostMultipart(_server.BaseUrl + "/form", [KeyValuePair.Create("a", "1")], null, Generous));
        Assert.Equal(HttpOutcome.Body, request.Outcome);
        var form = Assert.Single(_server.Forms);
        Assert.Equal(["a=1"], form.Fields);
        Assert.Empty(form.Files);
    }

    [Fact]
    public async Task Offline_requests_fail_at_once_as_connection_errors_and_send_nothing()
    {
        // Going offline affects requests made from now on; the same client works again once Online
        // is set back.
        _http.Online = false;
        Assert.Equal(NetworkReachability.NotReachable, _http.Reachability);

        var requests = new[]
        {
            _http.PostJson(_server.BaseUrl + "/echo", "{}", Generous),
            _http.Get(_server.BaseUrl + "/bytes", Generous),
            _http.PostMultipart(_server.BaseUrl + "/form", [KeyValuePair.Create("a", "1")], null, Generous),
        };
        // There is no wait here: the requests must already be done when the calls return.
        Assert.All(requests, r =>
        {
            Assert.True(r.IsDone);
            Assert.Equal(HttpOutcome.ConnectionError, r.Outcome);
        });

        _http.Online = true;
        Assert.NotEqual(NetworkReachability.NotReachable, _http.Reachability);
        await Done(_http.PostJson(_server.BaseUrl + "/echo", "{\"after\":1}", Generous));
        // The single recorded post is the one made after going online, which proves that the
        // offline post never reached the server.
        Assert.Equal("{\"after\":1}", Assert.Single(_server.Posts).Body);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/a")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Addresses_other_than_http_and_https_are_refused_without_a_request(string url)
    {
        // The refusal happens inside the call, so the request is done on return and the test needs
        // no await.
        var request = _http.Get(url, Generous);
        Assert.True(request.IsDone);
        Assert.Equal(HttpOutcome.ConnectionError, request.Outcome);
        Assert.True(_logged.Contains("only http and https", LogLevel.Warning));
    }
}
