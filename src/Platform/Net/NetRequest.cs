using System.Text;

namespace BattleKit.Platform.Net;

/// <summary>
/// One HTTP exchange. It runs on a worker; the main thread polls <see cref="IsDone"/> (a routine waits
/// on it) and then reads the outcome. Every field is set before <see cref="IsDone"/> turns true.
/// </summary>
public sealed class NetRequest : IAsyncOperation
{
    readonly CancellationTokenSource _abort = new();
    readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    volatile bool _isDone;
    float _progress;
    string? _text;

    internal NetRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    public bool IsDone => _isDone;

    /// <summary>0 to 1: the share of the answer received when its length is known; 1 once done.</summary>
    public float Progress => _isDone ? 1f : Volatile.Read(ref _progress);

    public HttpOutcome Outcome { get; private set; }

    /// <summary>The HTTP status of the answer, 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer's body (also for an error status), null when there was none.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text, null when there was none.</summary>
    public string? Text => Bytes is null ? null : _text ??= Encoding.UTF8.GetString(Bytes);

    /// <summary>What went wrong, for logs; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The connection error was the time-out running out.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>
    /// How long the exchange took, from its start to its end on the worker; zero until done. A routine sees the
    /// end only at its next frame, so this, not the frames, tells how fast a server answered.
    /// </summary>
    public TimeSpan Duration { get; private set; }

    public bool IsSuccess => Outcome is HttpOutcome.EmptyBody or HttpOutcome.Body;

    /// <summary>Completes when the request is done; never faults. For code off the frame loop (tools, tests).</summary>
    public Task WhenDone => _done.Task;

    /// <summary>Gives up on the request; it ends as a connection error unless it already ended.</summary>
    public void Abort()
    {
        if (!_isDone)
            _abort.Cancel();
    }

    internal CancellationToken AbortToken => _abort.Token;

    internal void ReportProgress(float value) => Volatile.Write(ref _progress, value);

    internal void Finish(HttpOutcome outcome, int statusCode = 0, byte[]? bytes = null, string? error = null, bool timedOut = false)
    {
        if (_isDone)
            return;
        Outcome = outcome;
        StatusCode = statusCode;
        Bytes = bytes;
        Error = error;
        TimedOut = timedOut;
        Duration = _watch.Elapsed;
        _isDone = true;
        _done.TrySetResult();
    }
}
