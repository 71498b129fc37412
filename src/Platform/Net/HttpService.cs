using System.Net.Http.Headers;
using BattleKit.Platform.Logging;

namespace BattleKit.Platform.Net;

/// <summary>
/// The game's HTTP client: JSON POST, multipart POST and GET of bytes, each with a time-out. Requests
/// return at once; the exchange runs on a worker and the caller polls the returned request.
/// Reachability can be switched off (tests, offline play): requests then fail at once as
/// connection errors and nothing is sent.
/// </summary>
public sealed class HttpService : IDisposable
{
    const string Category = "Http";
    const int ChunkSize = 16 * 1024;
    const int PieceSize = 64 * 1024;

    readonly HttpClient _client;
    readonly Log _log;
    readonly CancellationTokenSource _closing = new();

    public HttpService(Log log, HttpMessageHandler? handler = null)
    {
        this._log = log;
        _client = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            // Each request carries its own time-out.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>
    /// The longest answer read: a longer one (announced or not) is dropped as a failed request once it passes
    /// this, so a bad server cannot fill the game's memory.
    /// </summary>
    public long MaxAnswerBytes { get; set; } = DefaultMaxAnswerBytes;

    /// <summary>Well above the largest answer the game receives (the application data with the design document, about 3.5 MB).</summary>
    public const long DefaultMaxAnswerBytes = 16L * 1024 * 1024;

    /// <summary>When false the device counts as offline.</summary>
    public bool Online { get; set; } = true;

    public NetworkReachability Reachability => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>POSTs <paramref name="json"/> as UTF-8 with the content type "application/json".</summary>
    /// <param name="timeout">For the whole exchange; zero or less means none.</param>
    public NetRequest PostJson(string url, string json, TimeSpan timeout) =>
        Send("POST", url, timeout, () =>
        {
            var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(json));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return content;
        });

    /// <summary>POSTs a multipart form: the text fields in order, then the file field when given.</summary>
    public NetRequest PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, MultipartFile? file, TimeSpan timeout)
    {
        var textFields = fields.ToArray();
        return Send("POST", url, timeout, () =>
        {
            var form = new MultipartFormDataContent();
            foreach (var (name, value) in textFields)
                form.Add(new StringContent(value ?? ""), name);
            if (file is not null)
            {
                var part = new ByteArrayContent(file.Data);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
                form.Add(part, file.FieldName, file.FileName);
            }

            return form;
        });
    }

    public NetRequest Get(string url, TimeSpan timeout) => Send("GET", url, timeout, null);

    /// <summary>Cancels what is still on its way (each ends as a cancelled connection error) and closes the client.</summary>
    public void Dispose()
    {
        if (_closing.IsCancellationRequested)
            return;
        // The source stays undisposed: requests still unwinding read it.
        _closing.Cancel();
        _client.Dispose();
    }

    NetRequest Send(string method, string url, TimeSpan timeout, Func<HttpContent>? content)
    {
        var request = new NetRequest(method, url);
        if (!Online)
        {
            request.Finish(HttpOutcome.ConnectionError, error: "not reachable");
            return request;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning(Category, $"refused {method} of \"{url}\": only http and https addresses are fetched");
            request.Finish(HttpOutcome.ConnectionError, error: "not an http or https address");
            return request;
        }

        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(new HttpMethod(method), uri) { Content = content?.Invoke() };
        }
        catch (Exception e)
        {
            _log.Warning(Category, $"{method} {Describe(uri)} not sent: {e.Message}");
            request.Finish(HttpOutcome.ConnectionError, error: e.Message);
            return request;
        }

        _ = Task.Run(() => RunAsync(request, message, uri, timeout));
        return request;
    }

    async Task RunAsync(NetRequest request, HttpRequestMessage message, Uri uri, TimeSpan timeout)
    {
        using var clock = new CancellationTokenSource();
        if (timeout > TimeSpan.Zero)
            clock.CancelAfter(timeout);
        var limit = CancellationTokenSource.CreateLinkedTokenSource(request.AbortToken, clock.Token, _closing.Token);
        try
        {
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(request, response.Content, MaxAnswerBytes, limit.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                _log.Info(Category, $"{request.Method} {Describe(uri)} answered {status}");
                request.Finish(HttpOutcome.HttpError, status, body.Length > 0 ? body : null, $"HTTP {status} {response.ReasonPhrase}");
            }
            else if (body.Length == 0)
            {
                request.Finish(HttpOutcome.EmptyBody, status);
            }
            else
            {
                request.Finish(HttpOutcome.Body, status, body);
            }
        }
        catch (AnswerTooLargeException)
        {
            _log.Warning(Category, $"{request.Method} {Describe(uri)} answered more than {MaxAnswerBytes} bytes; dropped as a failed request");
            request.Finish(HttpOutcome.ConnectionError, error: "answer too large");
        }
        catch (OperationCanceledException) when (request.AbortToken.IsCancellationRequested)
        {
            request.Finish(HttpOutcome.ConnectionError, error: "aborted");
        }
        catch (OperationCanceledException) when (clock.IsCancellationRequested)
        {
            _log.Info(Category, $"{request.Method} {Describe(uri)} timed out after {timeout.TotalSeconds:0.###} s");
            request.Finish(HttpOutcome.ConnectionError, error: "timed out", timedOut: true);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException && IsClosing)
        {
            // The game is closing: a request it no longer waits for is not a network fault.
            _log.Info(Category, $"{request.Method} {Describe(uri)} cancelled: the client closed");
            request.Finish(HttpOutcome.ConnectionError, error: "cancelled");
        }
        catch (Exception e)
        {
            _log.Info(Category, $"{request.Method} {Describe(uri)} failed: {e.Message}");
            request.Finish(HttpOutcome.ConnectionError, error: e.Message);
        }
        finally
        {
            limit.Dispose();
            message.Dispose();
        }
    }

    bool IsClosing => _closing.IsCancellationRequested;

    sealed class AnswerTooLargeException : Exception;

    static async Task<byte[]> ReadBodyAsync(NetRequest request, HttpContent content, long max, CancellationToken cancel)
    {
        var length = content.Headers.ContentLength;
        if (length > max)
            throw new AnswerTooLargeException();
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        if (length is not (> 0 and < int.MaxValue))
            return await ReadUnannouncedAsync(stream, max, cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream((int)length.Value);
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // A server that sends more than it announced is held to the cap all the same.
            if (buffer.Length + read > max)
                throw new AnswerTooLargeException();
            buffer.Write(chunk, 0, read);
            request.ReportProgress(Math.Min(0.99f, (float)buffer.Length / length.Value));
        }

        // A body of the announced length fills its buffer exactly: that buffer is the result, not copied again.
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    /// <summary>
    /// A body sent without its length (a streamed answer) is gathered in pooled pieces and copied once into an
    /// array of its size: a buffer that doubles as it grows would leave every smaller copy behind, megabytes of
    /// garbage for a large answer.
    /// </summary>
    static async Task<byte[]> ReadUnannouncedAsync(Stream stream, long max, CancellationToken cancel)
    {
        var pieces = new List<byte[]>();
        var lastFill = 0;
        try
        {
            while (true)
            {
                var piece = System.Buffers.ArrayPool<byte>.Shared.Rent(PieceSize);
                pieces.Add(piece);
                lastFill = 0;
                int read;
                while (lastFill < piece.Length && (read = await stream.ReadAsync(piece.AsMemory(lastFill), cancel).ConfigureAwait(false)) > 0)
                    lastFill += read;
                if ((pieces.Count - 1) * (long)PieceSize + lastFill > max)
                    throw new AnswerTooLargeException();
                if (lastFill < piece.Length)
                    break;
            }
            var body = new byte[(pieces.Count - 1) * (long)pieces[0].Length + lastFill];
            var at = 0;
            for (var i = 0; i < pieces.Count; i++)
            {
                var take = i < pieces.Count - 1 ? pieces[i].Length : lastFill;
                pieces[i].AsSpan(0, take).CopyTo(body.AsSpan(at));
                at += take;
            }
            return body;
        }
        finally
        {
            foreach (var piece in pieces)
                System.Buffers.ArrayPool<byte>.Shared.Return(piece);
        }
    }

    // Addresses are logged without their query, which may carry keys.
    static string Describe(Uri uri) => uri.GetLeftPart(UriPartial.Path);
}
