/*
 * Builds the JSON requests of a game client, posts them and carries the session from one call to
 * the next. PostAsync lays the caller's fields over a new envelope and hands the text to
 * PostRawAsync, which can also be called with a body of the caller's own. A login takes the same
 * path, after which Adopt stores the token and user id that later envelopes read; before that both
 * are empty.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Api;

namespace BattleKit.Backend.Tests.Support;

/// <summary>
/// Speaks the wire format as the game client does: the envelope with the deciphered-by-server fields
/// enciphered, the derived ApiKey, the session token after login.
/// </summary>
public sealed class WireClient(HttpClient http, string baseUrl, string deviceId, string appKey = "battlekit",
    string secret = "BattleKitRequestFieldSecret", string apiVersion = "1.0")
{
    private readonly FieldCipher _cipher = new(secret);

    public string DeviceId { get; } = deviceId;

    public string Token { get; set; } = "";

    public string UserId { get; set; } = "";

    public string Encipher(string text) => _cipher.Encode(text);

    public JsonObject Envelope()
    {
        var uuid = _cipher.Encode(DeviceId);
        // The key is the first 8 lowercase hex digits of an MD5 over the enciphered device id
        // followed by the API version. Hashing the plain id would give another key.
        var apiKey = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(uuid + apiVersion))).ToLowerInvariant()[..8];
        return new JsonObject
        {
            ["ApiVersion"] = apiVersion,
            ["ApiKey"] = apiKey,
            ["UUID"] = uuid,
            ["DeviceOS"] = "Android",
            ["AppVersion"] = "1.0.0",
            ["GUID"] = Guid.NewGuid().ToString(),
            ["Token"] = Token,
            ["UserId"] = _cipher.Encode(UserId),
            ["SystemLanguage"] = "English",
            ["ApiCache"] = new JsonObject { ["to_day_event_counter"] = 7 },
        };
    }

    /// <summary>Posts an operation with the envelope plus <paramref name="fields"/>; returns the response envelope.</summary>
    public async Task<JsonElement> PostAsync(string apiName, JsonObject? fields = null)
    {
        var body = Envelope();
        foreach (var (k, v) in fields ?? [])
        {
            // A field with the name of an envelope entry replaces it, so a test can send its own
            // Token, for example. The clone is needed because a JSON node can have only one
            // parent.
            body[k] = v?.DeepClone();
        }
        return await PostRawAsync(apiName, body.ToJsonString()).ConfigureAwait(false);
    }

    /// <summary>
    /// Expects HTTP 200 even when the operation is refused, since the outcome stands in the reply's
    /// status. A given path replaces the whole address, not just its end.
    /// </summary>
    public async Task<JsonElement> PostRawAsync(string apiName, string body, string? path = null)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        // Replaces the header StringContent sets by itself, so the type is sent without a charset.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync(path ?? $"{baseUrl}/{appKey}/{apiName}", content).ConfigureAwait(false);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false)).RootElement.Clone();
    }

    /// <summary>Device login; keeps the token and user id for later calls.</summary>
    public async Task<JsonElement> LoginDeviceAsync()
    {
        var reply = await PostAsync("Login", new JsonObject { ["AuthenticationMethod"] = _cipher.Encode("0") }).ConfigureAwait(false);
        Adopt(reply);
        return reply;
    }

    /// <summary>
    /// A reply with a status other than 0 changes nothing, so a refused login leaves the earlier
    /// session in place.
    /// </summary>
    public void Adopt(JsonElement reply)
    {
        if (reply.GetProperty("status").GetInt32() == 0)
        {
            Token = reply.GetProperty("data").GetProperty("Token").GetString()!;
            UserId = reply.GetProperty("data").GetProperty("User").GetProperty("id").GetString()!;
        }
    }

    public static JsonObject Row(string name, string value, string type = "KestroEngine") =>
        new() { ["id"] = "", ["user_id"] = "", ["attr_name"] = name, ["attr_value"] = value, ["attr_type"] = type };
}

public static class ReplyExtensions
{
    public static int Status(this JsonElement reply) => reply.GetProperty("status").GetInt32();

    public static JsonElement Data(this JsonElement reply) => reply.GetProperty("data");
}
