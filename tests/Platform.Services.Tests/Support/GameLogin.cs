/*
 * Speaks the game's wire protocol by hand: it fills the JSON envelope, posts it to the application
 * key's path under the operation name, and returns the parsed reply. SocialAsync sends a Login
 * that carries a sign-in token, while DeviceAsync goes through the general CallAsync. Nothing is
 * kept between calls, and the small readers at the end pick values out of a reply.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Api;

namespace BattleKit.Platform.Services.Tests.Support;

/// <summary>The game's "Login" call on the wire: the envelope as the client engine sends it, and a social login's fields.</summary>
public static class GameLogin
{
    /// <summary>
    /// Method 1 sends the token as FacebookAccessToken; any other method sends it as EmailToken,
    /// and the unused field stays empty.
    /// </summary>
    public static async Task<JsonNode> SocialAsync(ServicesFixture server, int method, string token, string facebookId = "")
    {
        var cipher = new FieldCipher(server.Host.Settings.ApplicationSecretKey);
        // A new device for each call, so two logins that reach the same user id were matched by
        // their token and not by the device.
        var device = Guid.NewGuid().ToString("N");
        var uuid = cipher.Encode(device);
        // The key is the first eight lower-case hex digits of the MD5 over the encoded UUID
        // followed by "1.0". Both inputs are also sent in the body, so a change to UUID or
        // ApiVersion must be made here too.
        var apiKey = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(uuid + "1.0"))).ToLowerInvariant()[..8];
        var body = new JsonObject
        {
            ["ApiVersion"] = "1.0",
            ["ApiKey"] = apiKey,
            ["UUID"] = uuid,
            ["DeviceOS"] = "Android",
            ["AppVersion"] = "1.0.0",
            ["GUID"] = Guid.NewGuid().ToString(),
            ["Token"] = "",
            ["UserId"] = "",
            ["SystemLanguage"] = "English",
            ["ApiCache"] = new JsonObject(),
            ["AuthenticationMethod"] = cipher.Encode(method.ToString(CultureInfo.InvariantCulture)),
            ["FacebookId"] = facebookId,
            ["Email"] = "",
            ["EmailToken"] = method == 1 ? "" : token,
            ["FacebookAccessToken"] = method == 1 ? token : "",
        };
        using var http = new HttpClient();
        var response = await http.PostAsync(server.Host.BaseUrl + "/" + server.Host.Settings.ApplicationKey + "/Login",
            new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        // The HTTP status is not looked at; callers judge the outcome by the reply's own status
        // field. A body that is not JSON throws here.
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>A device login on the wire; gives the reply, whose data holds the session token and the user.</summary>
    public static Task<JsonNode> DeviceAsync(ServicesFixture server) =>
        CallAsync(server, "Login", "", "", new JsonObject
        {
            ["AuthenticationMethod"] = new FieldCipher(server.Host.Settings.ApplicationSecretKey).Encode("0"),
        });

    /// <summary>Any game operation with the envelope the client engine sends, as the player of <paramref name="token"/>.</summary>
    public static async Task<JsonNode> CallAsync(ServicesFixture server, string apiName, string token, string userId, JsonObject fields)
    {
        // The user id travels encoded, but an empty one stays empty; the session token is sent as
        // it is.
        var cipher = new FieldCipher(server.Host.Settings.ApplicationSecretKey);
        var uuid = cipher.Encode(Guid.NewGuid().ToString("N"));
        var body = new JsonObject
        {
            ["ApiVersion"] = "1.0",
            ["ApiKey"] = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(uuid + "1.0"))).ToLowerInvariant()[..8],
            ["UUID"] = uuid,
            ["DeviceOS"] = "Android",
            ["AppVersion"] = "1.0.0",
            ["GUID"] = Guid.NewGuid().ToString(),
            ["Token"] = token,
            ["UserId"] = userId == "" ? "" : cipher.Encode(userId),
            ["SystemLanguage"] = "English",
            ["ApiCache"] = new JsonObject(),
        };
        // Copied last, so a caller's field replaces an envelope field of the same name. The clone
        // is needed because a JsonNode can have one parent, and adding a node that already has one
        // throws.
        foreach (var (key, value) in fields)
        {
            body[key] = value?.DeepClone();
        }
        using var http = new HttpClient();
        var response = await http.PostAsync(server.Host.BaseUrl + "/" + server.Host.Settings.ApplicationKey + "/" + apiName,
            new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    public static string Token(JsonNode reply) => reply["data"]!["Token"]!.GetValue<string>();

    /// <summary>
    /// Zero means the operation was accepted; the sign-in tests treat any other value as a refusal.
    /// </summary>
    public static int Status(JsonNode reply) => reply["status"]!.GetValue<int>();

    /// <summary>
    /// Needs a reply with a user in its data; without one the lookup throws instead of returning
    /// null.
    /// </summary>
    public static string UserId(JsonNode reply) => reply["data"]!["User"]!["id"]!.GetValue<string>();
}
