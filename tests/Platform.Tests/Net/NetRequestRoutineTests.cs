/*
 * Checks that a routine can yield a network request and carry on in a later frame with the outcome
 * ready to read. The answer arrives on its own time, but the routine moves only when the test
 * calls Step, so the tests can tell arrival from resumption. The Fetcher component records a line
 * before and after the wait, and the tests compare that list.
 */
using System.Collections;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;
using Xunit;

namespace BattleKit.Platform.Tests.Net;

/// <summary>A timed routine waits on a request and reads its outcome on the main thread.</summary>
public sealed class NetRequestRoutineTests : IAsyncLifetime
{
    readonly HeadlessRunner _runner = new();
    LoopbackServer _server = null!;
    HttpService _http = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync();
        _http = new HttpService(new Log(new MemoryLogSink()));
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        _runner.Dispose();
    }

    sealed class Fetcher : Component
    {
        public List<string> Seen { get; } = [];

        public IEnumerator Fetch(NetRequest request)
        {
            Seen.Add("sent");
            yield return request;
            // Bytes is null for empty answers and connection errors, and is written as 0.
            Seen.Add($"{request.Outcome} {request.StatusCode} {request.Bytes?.Length ?? 0}");
        }
    }

    /// <summary>
    /// The last number is the body length: 300000 for the whole blob and 14 for the text "server
    /// says no".
    /// </summary>
    [Theory]
    [InlineData("/bytes", "Body 200 300000")]
    [InlineData("/status/500", "HttpError 500 14")]
    [InlineData("/empty", "EmptyBody 200 0")]
    public async Task The_routine_resumes_in_the_first_frame_after_the_answer_arrived(string path, string expected)
    {
        var fetcher = _runner.Runtime.CreateObject("fetcher").AddComponent<Fetcher>();
        var request = _http.Get(_server.BaseUrl + path, TimeSpan.FromSeconds(60));
        var routine = fetcher.StartRoutine(fetcher.Fetch(request));
        _runner.Step();

        await request.WhenDone.WaitAsync(TimeSpan.FromSeconds(120));
        // The answer is in, but no frame has run since, so the routine must not have moved.
        Assert.Equal(["sent"], fetcher.Seen);

        _runner.Step();
        Assert.Equal(["sent", expected], fetcher.Seen);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void An_offline_request_is_done_before_the_routine_waits_and_resumes_next_frame()
    {
        _http.Online = false;
        var fetcher = _runner.Runtime.CreateObject("fetcher").AddComponent<Fetcher>();
        fetcher.StartRoutine(fetcher.Fetch(_http.PostJson(_server.BaseUrl + "/echo", "{}", TimeSpan.FromSeconds(20))));
        // Two frames are enough although the request was done before the yield.
        _runner.Step(2);
        Assert.Equal(["sent", "ConnectionError 0 0"], fetcher.Seen);
    }
}
