using System.Text.Json;
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Api;

/// <summary>
/// One request as an operation sees it: the body, the envelope values already deciphered, and the session that
/// the token opened. <see cref="UserId"/> is the acting user, taken from the session only.
/// </summary>
public sealed class ApiCall
{
    public required string ApiName { get; init; }

    public required JsonElement Body { get; init; }

    public required HttpContext Http { get; init; }

    public required BackendSettings Settings { get; init; }

    public required BackendClock Clock { get; init; }

    public required FieldCipher Cipher { get; init; }

    /// <summary>The session of the envelope's Token, null when there is none or it is not valid.</summary>
    public Session? Session { get; init; }

    /// <summary>The device id, deciphered from the envelope's UUID ("" when absent).</summary>
    public string DeviceId { get; init; } = "";

    /// <summary>The envelope's UserId deciphered ("" when absent). Only a claim: compare it, never act on it.</summary>
    public string ClaimedUserId { get; init; } = "";

    /// <summary>The caller's network address ("" when unknown).</summary>
    public string Address => Http.Connection.RemoteIpAddress?.ToString() ?? "";

    public string AppVersion => Body.Text("AppVersion");

    public string ApiVersion => Body.Text("ApiVersion");

    /// <summary>The acting user. Operations that need a session are only called with one.</summary>
    public string UserId => Session?.UserId ?? throw new InvalidOperationException("No session.");

    public IServiceProvider Services => Http.RequestServices;

    public string Text(string name) => Body.Text(name);

    public int Int(string name, int fallback = 0) => Body.Int(name, fallback);

    /// <summary>The base address for links to what this server serves (never built from the request's Host).</summary>
    public string PublicBaseUrl => Services.GetRequiredService<PublicAddress>().BaseUrl;
}
