/*
 * Sends the service clients' requests and returns parsed JSON or raw bytes. The SendAsync
 * overloads and SendForAnswerAsync go through SendRawAsync, which attaches a token from
 * CurrentTokenAsync, limits the time and reads the whole body; Parse and ErrorOf then turn the
 * text into a node or an exception. GetBytesAsync takes its own route without a token. When the
 * game has no session, the first call needing a token starts an anonymous sign-in, whose task is
 * shared by all callers under a lock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace BattleKit.Platform.Services.Http;

/// <summary>
/// The one HTTP path of the service clients: adds the caller's token, applies the time-out, and turns every
/// failure (no answer, an error body, an unreadable body) into a <see cref="ServiceException"/>. Continuations
/// run on pool threads; callers that touch game state hand results to the game's queue themselves.
/// </summary>
internal sealed class ServiceHttp : IDisposable
{
    private readonly HttpClient _client;
    private readonly ServicesOptions _options;
    private readonly object _anonLock = new();
    /// <summary>
    /// The running or finished anonymous sign-in, null before the first need and after a failure.
    /// Read and written only under _anonLock.
    /// </summary>
    private Task<string>? _anonymous;

    public ServiceHttp(ServicesOptions options)
    {
        _options = options;
        var handler = options.Handler ?? new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = 256,
        };
        // A handler supplied through the options stays with its owner and is not disposed here.
        // The client's own time-out is off because each call below sets its own limit, while the
        // event stream uses the same client for a response that stays open.
        _client = new HttpClient(handler, disposeHandler: options.Handler is null)
        {
            BaseAddress = options.BaseAddress,
            Timeout = Timeout.InfiniteTimeSpan,
            // A longer answer fails as a network error instead of filling the game's memory.
            MaxResponseContentBufferSize = (int)Math.Min(int.MaxValue, BattleKit.Platform.Net.HttpService.DefaultMaxAnswerBytes),
        };
    }

    public HttpClient Client => _client;

    public ServicesOptions Options => _options;

    /// <summary>The anonymous identity, made once per client on first need.</summary>
    public string? AnonymousUid { get; private set; }

    /// <summary>The token calls go out with now: the game session's, else the anonymous one.</summary>
    public async Task<string> CurrentTokenAsync()
    {
        // Asked anew on each call, so a session that begins or ends later changes the token of the
        // next request.
        var session = _options.SessionToken();
        if (!string.IsNullOrEmpty(session))
        {
            return session;
        }
        Task<string> anon;
        lock (_anonLock)
        {
            // The lock covers only choosing or starting the task; waiting happens outside it.
            // Callers arriving together thus await one sign-in and share one identity.
            anon = _anonymous ??= SignInAnonymouslyAsync();
        }
        try
        {
            return await anon.ConfigureAwait(false);
        }
        catch
        {
            lock (_anonLock)
            {
                // Clears only the task that failed, so the next call can try again. If A and B
                // both waited on it, A clears it and C starts a new one, B finds a different task
                // and leaves it in place.
                if (_anonymous == anon)
                {
                    _anonymous = null;
                }
            }
            throw;
        }
    }

    private async Task<string> SignInAnonymouslyAsync()
    {
        // Must go out without a token: with one, SendRawAsync would ask CurrentTokenAsync for the
        // very token being made here.
        var answer = await SendAsync(HttpMethod.Post, "services/auth/anonymous", (string?)null, withAuth: false).ConfigureAwait(false);
        AnonymousUid = answer?["uid"]?.GetValue<string>();
        return answer?["token"]?.GetValue<string>() ?? throw new ServiceException("invalid_answer", "No anonymous token.");
    }

    public Task<JsonNode?> SendAsync(HttpMethod method, string relative, string? jsonBody, bool withAuth = true,
        IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        SendAsync(method, relative, jsonBody is null ? null : new StringContent(jsonBody, Encoding.UTF8, "application/json"),
            withAuth, headers);

    public async Task<JsonNode?> SendAsync(HttpMethod method, string relative, HttpContent? content, bool withAuth = true,
        IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var (status, body) = await SendRawAsync(method, relative, content, withAuth, headers).ConfigureAwait(false);
        // Parsing comes before the status check, so an error reply that is not JSON surfaces as
        // "invalid_answer" carrying its status, not as an "http_" code.
        var node = Parse(body, status);
        if ((int)status >= 400)
        {
            throw ErrorOf(node, status);
        }
        return node;
    }

    /// <summary>Like <see cref="SendAsync(HttpMethod, string, HttpContent?, bool, IEnumerable{KeyValuePair{string, string}}?)"/> but hands back error bodies too.</summary>
    public async Task<(HttpStatusCode Status, JsonNode? Body)> SendForAnswerAsync(HttpMethod method, string relative,
        string? jsonBody, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        // Statuses of 400 and above are returned, so the caller must check Status. Time-outs,
        // network failures and bodies that are not JSON still throw.
        var (status, body) = await SendRawAsync(method, relative,
            jsonBody is null ? null : new StringContent(jsonBody, Encoding.UTF8, "application/json"), true, headers).ConfigureAwait(false);
        return (status, Parse(body, status));
    }

    /// <summary>
    /// Sends no authorization header. A relative address is resolved against the base address; an
    /// absolute one is used as given.
    /// </summary>
    public async Task<byte[]> GetBytesAsync(string relativeOrAbsolute)
    {
        using var cts = new CancellationTokenSource(_options.RequestTimeout);
        try
        {
            using var response = await _client.GetAsync(relativeOrAbsolute, cts.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw ErrorOf(Parse(Encoding.UTF8.GetString(bytes), response.StatusCode), response.StatusCode);
            }
            return bytes;
        }
        catch (OperationCanceledException)
        {
            throw new ServiceException(ServiceException.Timeout, "The service did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            throw new ServiceException(ServiceException.NetworkError, e.Message);
        }
    }

    private async Task<(HttpStatusCode, string)> SendRawAsync(HttpMethod method, string relative, HttpContent? content,
        bool withAuth, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        using var request = new HttpRequestMessage(method, relative) { Content = content };
        if (withAuth)
        {
            // The token is fetched before the time limit below starts, so a first anonymous
            // sign-in runs under its own limit and does not use up this request's.
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await CurrentTokenAsync().ConfigureAwait(false));
        }
        foreach (var (name, value) in headers ?? [])
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        // One limit spans both sending and reading the body.
        using var cts = new CancellationTokenSource(_options.RequestTimeout);
        try
        {
            using var response = await _client.SendAsync(request, cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return (response.StatusCode, text);
        }
        catch (OperationCanceledException)
        {
            // The only cancellation passed in is the timer above, so a cancelled call is reported
            // as a time-out.
            throw new ServiceException(ServiceException.Timeout, "The service did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            throw new ServiceException(ServiceException.NetworkError, e.Message);
        }
    }

    private static JsonNode? Parse(string body, HttpStatusCode status)
    {
        // An empty body is a valid answer and becomes null, so callers read results with
        // null-conditional access.
        if (body.Length == 0)
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(body);
        }
        catch (System.Text.Json.JsonException)
        {
            throw new ServiceException("invalid_answer", "The service answered with something that is not JSON.", (int)status);
        }
    }

    /// <summary>
    /// Prefers the body's own texts and falls back to the status for each one separately: a 404
    /// with {"error":"not_found"} gives code "not_found" and message "NotFound", and an empty body
    /// gives code "http_404".
    /// </summary>
    private static ServiceException ErrorOf(JsonNode? body, HttpStatusCode status)
    {
        var code = body?["error"] is JsonValue c && c.TryGetValue<string>(out var s) ? s : "http_" + (int)status;
        var message = body?["message"] is JsonValue m && m.TryGetValue<string>(out var t) ? t : status.ToString();
        return new ServiceException(code, message, (int)status);
    }

    public void Dispose() => _client.Dispose();
}
