using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using BattleKit.Backend.Api;

namespace BattleKit.Platform.Services.Tests.Support;

/// <summary>The game's "Login" call on the wire: the envelope as the client engine sends it, and a social login's fields.</summary>
public static class GameLogin
{
    public static async Task<JsonNode> SocialAsync(ServicesFixture server, int method, string token, string facebookId = "")
    {
        var cipher = new FieldCipher(server.Host.Settings.ApplicationSecretKey);
        var device = Guid.NewGuid().ToString("N");
        var uuid = cipher.Encode(device);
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
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    public static int Status(JsonNode reply) => reply["status"]!.GetValue<int>();

    public static string UserId(JsonNode reply) => reply["data"]!["User"]!["id"]!.GetValue<string>();
}
