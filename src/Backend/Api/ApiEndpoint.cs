/*
 * Answers game API posts through HandleAsync, which checks the application key, reads the body
 * into a JSON document, has RunAsync validate the envelope and call the handler, and writes the
 * result. Expected failures travel as ApiResult values rather than exceptions, so the catch in
 * HandleAsync is left for unexpected ones. JSON bodies and upload forms both end up as one
 * JsonDocument, and RunAsync treats them alike. That document is shared by the handler and the
 * response writer, so it is disposed only after the response has been written.
 */
using System.Buffers;
using System.Text.Json;
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Api;

/// <summary>
/// POST /{ApplicationKey}/{apiName}: reads the request envelope, opens the session of its Token and runs the
/// operation. Whatever goes wrong (unknown operation, a body that is not JSON, a failing handler) the client gets
/// HTTP 200 with an error status, so its response routine always reads an envelope.
/// </summary>
public static class ApiEndpoint
{
    /// <summary>
    /// An element of kind Undefined, passed where the response is written without an ApiCache value
    /// from the request.
    /// </summary>
    private static readonly JsonElement NoCache = default;

    // The members that say what a read asks for, listed by the test hosts' request log.
    private static readonly string[] ReadArgs = ["SelectOption", "TopLimit", "NearByLimit", "Limit", "UserLevel", "CountryName"];

    /// <summary>
    /// Cancellation is not caught here and passes to the host. The services are resolved before the
    /// try block, so a missing registration also surfaces there instead of as an error envelope.
    /// </summary>
    public static async Task HandleAsync(HttpContext http, string applicationKey, string apiName)
    {
        var services = http.RequestServices;
        var settings = services.GetRequiredService<BackendSettings>();
        var clock = services.GetRequiredService<BackendClock>();
        var logged = services.GetRequiredService<TimeCheck.RequestLog>().Add("api", apiName);
        var body = default(JsonDocument);
        try
        {
            // The key is compared exactly, case included, and before the body is read, so a wrong
            // key costs no parsing.
            if (!string.Equals(applicationKey, settings.ApplicationKey, StringComparison.Ordinal))
            {
                await ResponseWriter.WriteAsync(http.Response,
                    ApiResult.Fail(ApiStatus.ApiKeyInvalid, "Unknown application key."), clock, NoCache).ConfigureAwait(false);
                return;
            }

            var read = await ReadBodyAsync(http, settings).ConfigureAwait(false);
            if (read.Error is not null)
            {
                await ResponseWriter.WriteAsync(http.Response, read.Error, clock, NoCache).ConfigureAwait(false);
                return;
            }
            body = read.Document!;
            var root = body.RootElement;
            var cache = root.Member("ApiCache");
            if (logged is not null && root.ValueKind == JsonValueKind.Object)
            {
                logged.Detail = TimeCheck.RequestLog.Cut(root.Text("DataName"));
                // Only string and number members are listed, in the order of ReadArgs: a body with
                // CountryName "NO" and TopLimit 10 gives "TopLimit=10 CountryName=NO" before Cut.
                logged.Args = TimeCheck.RequestLog.Cut(string.Join(' ', ReadArgs
                    .Where(a => root.Member(a).ValueKind is JsonValueKind.String or JsonValueKind.Number)
                    .Select(a => a + "=" + root.Member(a).ToString())));
            }
            var result = await RunAsync(http, apiName, root, settings, clock, logged).ConfigureAwait(false);
            await ResponseWriter.WriteAsync(http.Response, result, clock, cache).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The request body is not logged: it carries the session token.
            services.GetRequiredService<ILoggerFactory>().CreateLogger("BattleKit.Backend.Api")
                .LogError(e, "Operation {ApiName} failed", apiName);
            // Once the response has started, its status and first bytes are out, and a second
            // envelope would be appended to a partial one. In that case the failure is only
            // logged.
            if (!http.Response.HasStarted)
            {
                await ResponseWriter.WriteAsync(http.Response,
                    ApiResult.Fail(ApiStatus.ErrorGeneric, "The server could not complete the operation."), clock, NoCache)
                    .ConfigureAwait(false);
            }
        }
        finally
        {
            // root, cache and the handler's call.Body are views into this document and throw once
            // it is disposed. A handler must therefore not keep them for work that outlives its
            // task.
            body?.Dispose();
        }
    }

    /// <summary>
    /// Runs the checks from cheapest to dearest and returns at the first that fails; the session
    /// lookup comes only after the envelope is known to be readable.
    /// </summary>
    private static async Task<ApiResult> RunAsync(
        HttpContext http, string apiName, JsonElement root, BackendSettings settings, BackendClock clock,
        TimeCheck.RequestLog.Entry? logged)
    {
        var services = http.RequestServices;
        if (root.ValueKind != JsonValueKind.Object)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "The request body is not a JSON object.");
        }
        // Looked up before the envelope fields are checked, so an unknown name is reported as such
        // even when ApiKey is malformed.
        if (!services.GetRequiredService<ApiOperations>().TryGet(apiName, out var operation))
        {
            return ApiResult.Fail(ApiStatus.ApiDoesNotExist, "Unknown operation.");
        }

        var apiKey = root.Text("ApiKey");
        // "0a1b2c3d" passes; "0A1B2C3D" and "0a1b2c3" do not. Only the form is tested here, not a
        // particular value.
        if (apiKey.Length != 8 || !apiKey.All(char.IsAsciiHexDigitLower))
        {
            return ApiResult.Fail(ApiStatus.ApiKeyInvalid, "ApiKey must be 8 lower-case hexadecimal digits.");
        }
        var cipher = services.GetRequiredService<FieldCipher>();
        var deviceId = cipher.Decode(root.Text("UUID"));
        var claimedUser = cipher.Decode(root.Text("UserId"));
        // Decode gives null for text it cannot decipher, while an absent field gives "" and
        // passes. The length limits apply to the deciphered text.
        if (deviceId is null || claimedUser is null || deviceId.Length > 128 || claimedUser.Length > 32)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "UUID or UserId is not readable.");
        }

        // The token is looked up even when the operation needs no session. A token that opens none
        // then leaves this null and the handler still runs, so such handlers must test
        // call.Session before using call.UserId, which throws without one.
        Session? session = null;
        var token = root.Text("Token");
        if (token.Length > 0)
        {
            session = await services.GetRequiredService<SessionService>().FindAsync(token).ConfigureAwait(false);
        }
        if (logged is not null && session is not null)
        {
            logged.User = session.UserId;
        }
        if (operation.NeedsSession)
        {
            if (session is null)
            {
                return ApiResult.Fail(ApiStatus.SessionTokenInvalid, "The session is not valid; log in again.");
            }
            // The acting user is the session's; a request that claims another is refused, except where the
            // operation checks the claim itself (the merge's "DeleteUserData").
            if (claimedUser.Length > 0 && claimedUser != session.UserId && !operation.ChecksClaimedUser)
            {
                return ApiResult.Fail(ApiStatus.ErrorGeneric, "UserId does not match the session.");
            }
        }

        var call = new ApiCall
        {
            ApiName = apiName,
            Body = root,
            Http = http,
            Settings = settings,
            Clock = clock,
            Cipher = cipher,
            Session = session,
            DeviceId = deviceId,
            ClaimedUserId = claimedUser,
        };
        var guid = root.Text("GUID");
        // The handler is handed over as a delegate, so RetriedWrites decides whether it runs,
        // keyed by session, GUID and operation name. Reads, calls without a session and calls
        // without a usable GUID skip this, and sending them again runs the handler again.
        if (session is not null && RetriedWrites.IsWrite(apiName) && RetriedWrites.IsUsableGuid(guid))
        {
            return await services.GetRequiredService<RetriedWrites>()
                .RunOnceAsync(RetriedWrites.SessionKey(token), guid, apiName, () => operation.Handler(call)).ConfigureAwait(false);
        }
        return await operation.Handler(call).ConfigureAwait(false);
    }

    /// <summary>
    /// Exactly one of the two is set. HandleAsync tests Error first and relies on Document being
    /// present when Error is null.
    /// </summary>
    private sealed record BodyRead(JsonDocument? Document, ApiResult? Error);

    private static async Task<BodyRead> ReadBodyAsync(HttpContext http, BackendSettings settings)
    {
        var request = http.Request;
        // Only uploads come as a form; anything else is read as the JSON envelope.
        if (request.ContentType?.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase) == true)
        {
            return await FormEnvelope.ReadAsync(request, settings).ConfigureAwait(false);
        }
        // A chunked request has no ContentLength; the comparison with null is false, and the count
        // in the loop below enforces the limit instead.
        if (request.ContentLength > settings.MaxRequestBytes)
        {
            return new BodyRead(null, ApiResult.Fail(ApiStatus.ErrorGeneric, "The request body is too large."));
        }
        var buffer = new ArrayBufferWriter<byte>(4096);
        var stream = request.Body;
        while (true)
        {
            var span = buffer.GetMemory(16384);
            int n;
            try
            {
                n = await stream.ReadAsync(span).ConfigureAwait(false);
            }
            catch (BadHttpRequestException)
            {
                return new BodyRead(null, ApiResult.Fail(ApiStatus.ErrorGeneric, "The request body is too large."));
            }
            if (n == 0)
            {
                break;
            }
            buffer.Advance(n);
            // Checked after each read, so the buffer can pass the limit by no more than one read
            // before the request is refused.
            if (buffer.WrittenCount > settings.MaxRequestBytes)
            {
                return new BodyRead(null, ApiResult.Fail(ApiStatus.ErrorGeneric, "The request body is too large."));
            }
        }
        try
        {
            // The document reads straight from the buffer's memory, which must not be reused while
            // it lives. An empty body or nesting deeper than 64 raises JsonException; a valid
            // array or number passes here and is refused in RunAsync.
            return new BodyRead(JsonDocument.Parse(buffer.WrittenMemory, new JsonDocumentOptions { MaxDepth = 64 }), null);
        }
        catch (JsonException)
        {
            return new BodyRead(null, ApiResult.Fail(ApiStatus.ErrorGeneric, "The request body is not JSON."));
        }
    }

    /// <summary>The upload form: its text fields become the envelope; the file stays in the form.</summary>
    private static class FormEnvelope
    {
        public static async Task<BodyRead> ReadAsync(HttpRequest request, BackendSettings settings)
        {
            // The length covers the whole form, so 65,536 bytes are allowed on top of the file for
            // boundaries and text fields.
            if (request.ContentLength > settings.MaxUploadBytes + 64 * 1024)
            {
                return new BodyRead(null, ApiResult.Fail(ApiStatus.ErrorGeneric, "The upload is too large."));
            }
            IFormCollection form;
            try
            {
                form = await request.ReadFormAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or InvalidOperationException)
            {
                return new BodyRead(null, ApiResult.Fail(ApiStatus.ErrorGeneric, "The upload form is not readable."));
            }
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in form)
            {
                // A field sent more than once is joined with commas: "a" and "b" become "a,b".
                fields[key] = value.ToString();
            }
            // Every member is a JSON string here, even a number such as "5", so upload handlers
            // cannot expect number elements. The parsed form stays on the request, where the
            // handler reaches the file through call.Http.
            return new BodyRead(JsonDocument.Parse(JsonSerializer.SerializeToUtf8Bytes(fields)), null);
        }
    }
}
