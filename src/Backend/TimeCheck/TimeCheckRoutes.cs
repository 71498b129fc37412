/*
 * Answers the time-check probe for configured regions and lets a test host change how it behaves.
 * Register adds two session-free operations to the API's table, while MapRoutes wires the HTTP
 * paths and, only with test control enabled, the "/control" group behind a loopback filter. The
 * control handlers write to shared services, TimeCheckState, BackendClock and RequestLog, and
 * CheckTimeAsync reads the first two on later requests, so a setting lasts until it is replaced or
 * reset.
 */
using System.Net;
using System.Text.Json;
using BattleKit.Backend.Api;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.TimeCheck;

/// <summary>
/// The time-check endpoints "/{region}/default/check_time" (GET probe, POST "CheckConnection" and
/// "GetServerTimestamp" with the usual envelopes) and the local-only control route that sets their latency and
/// failure, moves the server clock and lists the requests received.
/// </summary>
internal static class TimeCheckRoutes
{
    public static void Register(ApiOperations ops)
    {
        // The same answers on the main API address, for clients pointed there.
        ops.Register("CheckConnection", _ => Task.FromResult(ApiResult.Ok()), needsSession: false);
        ops.Register("GetServerTimestamp", _ => Task.FromResult(ApiResult.Ok()), needsSession: false);
    }

    public static void MapRoutes(WebApplication app)
    {
        app.MapMethods("/{region}/default/check_time", ["GET", "POST"], CheckTimeAsync);
        // Test machinery: only a test host maps it (the setting, or "Backend__EnableTestControl=true" for a game
        // process that window tests start). Elsewhere these paths answer 404.
        if (!app.Services.GetRequiredService<BackendSettings>().EnableTestControl)
        {
            // Any method: a GET would otherwise meet the game API's POST route and answer 405.
            app.Map("/" + ApiRegistration.ControlSegment + "/{**rest}", () => Results.NotFound());
            return;
        }
        // The filter runs before the group's handlers, so a refused caller gets 403 without
        // touching any state.
        var control = app.MapGroup("/control").AddEndpointFilter(async (ctx, next) =>
            IsLocal(ctx.HttpContext) ? await next(ctx).ConfigureAwait(false) : Results.StatusCode(StatusCodes.Status403Forbidden));
        control.MapPost("/time-check/{region}", SetRegionAsync);
        control.MapPost("/clock", SetClockAsync);
        control.MapPost("/reset", (TimeCheckState state, BackendClock clock, RequestLog log) =>
        {
            state.Reset();
            clock.Offset = TimeSpan.Zero;
            // Clearing empties the queue but not its counter: after five requests and a reset, the
            // next entry has seq 6.
            log.Clear();
            return Results.Ok();
        });
        control.MapGet("/requests", (RequestLog log) => Results.Json(log.Snapshot()));
    }

    /// <summary>
    /// A connection with no remote address counts as not local.
    /// </summary>
    private static bool IsLocal(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);

    private static async Task CheckTimeAsync(HttpContext http, string region)
    {
        var settings = http.RequestServices.GetRequiredService<BackendSettings>();
        if (!settings.TimeCheckRegions.Contains(region, StringComparer.Ordinal))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Latency comes before failure: 500 ms with "error" waits half a second, then answers 500.
        // A client that disconnects cancels the wait.
        var (latency, failure) = http.RequestServices.GetRequiredService<TimeCheckState>().Get(region);
        if (latency > 0)
        {
            await Task.Delay(latency, http.RequestAborted).ConfigureAwait(false);
        }
        switch (failure)
        {
            case TimeCheckFailure.Error:
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case TimeCheckFailure.Drop:
                // Closes the connection without a response, so the client sees a transport
                // failure, not a status code.
                http.Abort();
                return;
        }
        if (HttpMethods.IsGet(http.Request.Method))
        {
            var clock = http.RequestServices.GetRequiredService<BackendClock>();
            await ResponseWriter.WriteAsync(http.Response, ApiResult.Ok(), clock, default).ConfigureAwait(false);
            return;
        }
        // A POST names no operation in its address; both operations answer alike.
        await ApiEndpoint.HandleAsync(http, settings.ApplicationKey, "CheckConnection").ConfigureAwait(false);
    }

    /// <summary>
    /// Property names match the JSON keys exactly, because the default deserializer is
    /// case-sensitive. Omitted fields keep their defaults, so "{}" means no latency and no failure.
    /// </summary>
    private sealed class RegionBody
    {
        public int latencyMs { get; set; }
        public string failure { get; set; } = "none";
    }

    private static async Task<IResult> SetRegionAsync(HttpContext http, string region, TimeCheckState state)
    {
        var body = await ReadAsync<RegionBody>(http).ConfigureAwait(false);
        if (body is null || !Enum.TryParse<TimeCheckFailure>(body.failure, ignoreCase: true, out var failure))
        {
            return Results.BadRequest("expected {\"latencyMs\": n, \"failure\": \"none|error|drop\"}");
        }
        state.Set(region, body.latencyMs, failure);
        return Results.Ok();
    }

    /// <summary>
    /// Both are nullable so that an absent field differs from a zero offset, which is a valid
    /// request. When both are sent, utc wins.
    /// </summary>
    private sealed class ClockBody
    {
        public double? offsetSeconds { get; set; }
        public DateTime? utc { get; set; }
    }

    private static async Task<IResult> SetClockAsync(HttpContext http, BackendClock clock)
    {
        var body = await ReadAsync<ClockBody>(http).ConfigureAwait(false);
        if (body?.utc is { } utc)
        {
            // UtcNow already includes the offset, so it must be zeroed first. With system time
            // 12:00, old offset +1 h and target 15:00, this gives +3 h; otherwise it would give +2
            // h.
            clock.Offset = TimeSpan.Zero;
            clock.Offset = utc.ToUniversalTime() - clock.UtcNow;
        }
        else if (body?.offsetSeconds is { } seconds && double.IsFinite(seconds))
        {
            // Replaces the offset rather than adding to it: sending 60 twice leaves 60 seconds.
            clock.Offset = TimeSpan.FromSeconds(seconds);
        }
        else
        {
            return Results.BadRequest("expected {\"offsetSeconds\": n} or {\"utc\": \"...Z\"}");
        }
        return Results.Ok(new { now = clock.NowText() });
    }

    /// <summary>
    /// Malformed or empty JSON and a literal null all come back as null, which both callers turn
    /// into a 400.
    /// </summary>
    private static async Task<T?> ReadAsync<T>(HttpContext http) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(http.Request.Body).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
