/*
 * Route work passed to Run receives the identified caller and returns its own result; it can
 * refuse at any depth by throwing DbException, which Run turns into a reply through Error. The two
 * body readers rely on this: they throw on an oversized body instead of returning a partial one.
 * Code that calls them outside Run, as the sign-in routes do, must catch DbException itself and
 * call Error.
 */
using System.Text;
using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Realtime;

namespace BattleKit.Backend.Services;

/// <summary>
/// Shared shape of the service routes: the caller is identified first, failures become a JSON body
/// {"error": code, "message": text} with a matching HTTP status, and nothing a client sends can crash a route.
/// </summary>
public static class ServiceResults
{
    public static async Task<IResult> Run(HttpContext http, Func<Caller, Task<IResult>> work, bool allowAnonymous = true)
    {
        try
        {
            var auth = http.RequestServices.GetRequiredService<ServiceAuth>();
            var caller = await auth.IdentifyAsync(http.Request).ConfigureAwait(false);
            if (caller is null)
            {
                return Error(DbError.Unauthenticated, "Sign in first.");
            }
            if (!allowAnonymous && caller.IsAnonymous)
            {
                return Error(DbError.PermissionDenied, "Log in to the game first.");
            }
            // Awaited here rather than returned as a task, so that a failure in the asynchronous
            // part of the work still reaches the catches below.
            return await work(caller).ConfigureAwait(false);
        }
        catch (DbException e)
        {
            return Error(e.Error, e.Message);
        }
        catch (BadHttpRequestException)
        {
            return Error(DbError.TooLarge, "The request is too large.");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or System.Text.Json.JsonException or ArgumentException)
        {
            // A member of the wrong kind (a number where a text belongs, an object for a list) is the sender's
            // mistake: a clear refusal, not a server fault.
            return Error(DbError.InvalidJson, "A member of the request has the wrong type.");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation is left out by the filter and propagates to the host. The details go to
            // the log only, while the client gets a fixed text.
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("BattleKit.Services")
                .LogError(e, "Service request {Path} failed", http.Request.Path.Value);
            return Results.Text("{\"error\":\"internal\",\"message\":\"The service failed.\"}", "application/json", Encoding.UTF8, 500);
        }
    }

    public static IResult Error(DbError error, string message)
    {
        // Built but not thrown: it only supplies the code and HTTP status that belong to the
        // error. The code goes into the JSON unescaped, the message is escaped.
        var e = new DbException(error, message);
        return Results.Text(
            "{\"error\":\"" + e.Code + "\",\"message\":" + Json.Text(System.Text.Json.Nodes.JsonValue.Create(message)) + "}",
            "application/json", Encoding.UTF8, e.HttpStatus);
    }

    public static IResult JsonText(string json, int status = 200) =>
        Results.Text(json, "application/json", Encoding.UTF8, status);

    /// <summary>Reads the body as text, refusing more than <paramref name="limit"/> bytes.</summary>
    public static async Task<string> ReadBodyAsync(HttpRequest request, int limit)
    {
        // An undeclared length is null, which compares false, so such a body is bounded by the
        // loop below.
        if (request.ContentLength > limit)
        {
            throw new DbException(DbError.TooLarge, "The value is too large.");
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never exceeds the limit: with 16384, a body
            // of exactly 16384 bytes passes and one more byte is refused.
            if (buffer.Length + n > limit)
            {
                throw new DbException(DbError.TooLarge, "The value is too large.");
            }
            buffer.Write(chunk, 0, n);
        }
        try
        {
            // The strict decoder throws on malformed bytes instead of substituting characters.
            // GetBuffer may be longer than the content, hence the explicit length.
            return new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new DbException(DbError.InvalidJson, "The body is not UTF-8 text.");
        }
    }

    public static async Task<byte[]> ReadBytesAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit)
        {
            throw new DbException(DbError.TooLarge, "The file is too large.");
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit)
            {
                throw new DbException(DbError.TooLarge, "The file is too large.");
            }
            buffer.Write(chunk, 0, n);
        }
        // Copies exactly the bytes written, so the result outlives the disposed buffer.
        return buffer.ToArray();
    }
}
