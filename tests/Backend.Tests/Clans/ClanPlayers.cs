/*
 * Gives the clan tests their shared steps as helpers around WireClient: sign a player in, create
 * or join a clan, change members, and read the results or the chat. PlayerAsync comes first, since
 * the other helpers act through a signed-in client. Helpers that prepare or read clan state assert
 * status 0 themselves, while CallAsync, SetStatusAsync, SetRoleAsync and the chat helpers hand
 * back the outcome for the test to judge.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Clans;

/// <summary>Signed-in players with a level and a public profile, each on its own device and session.</summary>
internal static class ClanPlayers
{
    /// <summary>
    /// Login must come before SetLevelAsync, which writes the client's UserId into the rows. The
    /// default level of 10 is enough to create a clan, whereas ClanRoleTests sees level 7 refused.
    /// </summary>
    public static async Task<WireClient> PlayerAsync(this BackendFixture backend, int level = 10, string name = "")
    {
        var client = backend.NewClient();
        await client.LoginDeviceAsync();
        await client.SetLevelAsync(level, name);
        return client;
    }

    /// <summary>
    /// For tests that start their own host instead of using the fixture's.
    /// </summary>
    public static async Task<WireClient> PlayerAsync(HttpClient http, BackendHost host, int level = 10)
    {
        var client = new WireClient(http, host.BaseUrl, Guid.NewGuid().ToString("N"));
        await client.LoginDeviceAsync();
        await client.SetLevelAsync(level, "");
        return client;
    }

    public static async Task SetLevelAsync(this WireClient client, int level, string name)
    {
        // The name is put into the JSON below as it stands, so it must not contain quotes or
        // backslashes.
        name = name.Length > 0 ? name : "P" + client.UserId;
        var reply = await client.PostAsync("UpdateUserData", new JsonObject
        {
            ["UserDatas"] = new JsonArray(
                WireClient.Row("battlekit_PlayerData",
                    $$"""{"userId":"{{client.UserId}}","playerName":"{{name}}","level":{{level}},"coin":77}""", "PlayerData"),
                WireClient.Row("battlekit_PlayerInfo", $$"""{"userId":"{{client.UserId}}","playerName":"{{name}}"}""", "PlayerInfo")),
        });
        Assert.Equal(0, reply.Status());
    }

    public static async Task<JsonElement> CallAsync(this WireClient client, string api, JsonObject? fields = null) =>
        await client.PostAsync(api, fields);

    /// <summary>Creates a clan owned by <paramref name="owner"/> and returns its id.</summary>
    public static async Task<string> CreateClanAsync(this WireClient owner, string name, int joinType = 0, int required = 5)
    {
        // With joinType 0 a player who joins is a member at once; with 1 the application waits at
        // status 0 for a leader. AvatarDetails is JSON carried inside a string, not a nested
        // object.
        var reply = await owner.PostAsync("AddGameClan", new JsonObject
        {
            ["ClanName"] = name,
            ["CountryName"] = "3",
            ["Description"] = "d",
            ["AvatarDetails"] = """{"frameId":1,"avatarId":2}""",
            ["ClanJoinType"] = joinType,
            ["RequiredMemberLevel"] = required,
        });
        Assert.Equal(0, reply.Status());
        return reply.Data().GetProperty("Clan").GetProperty("id").GetString()!;
    }

    /// <summary>Joins an open clan, or applies to a closed one and has <paramref name="approver"/> approve.</summary>
    public static async Task JoinAsync(this WireClient player, string clanId, WireClient? approver = null)
    {
        // Without an approver this also succeeds on a closed clan, but leaves only a pending
        // application, which some tests rely on.
        var reply = await player.PostAsync("SendJoinClanRequest", new JsonObject { ["ClanId"] = clanId, ["Role"] = "Participant" });
        Assert.Equal(0, reply.Status());
        if (approver is not null)
        {
            Assert.Equal(0, (await approver.SetStatusAsync(clanId, player.UserId, 1)).Status());
        }
    }

    /// <summary>
    /// The tests use status 1 to approve, 2 to reject, 4 to kick, 5 to leave and 6 to cancel an
    /// application. For the last two the caller passes its own id as memberId.
    /// </summary>
    public static Task<JsonElement> SetStatusAsync(this WireClient caller, string clanId, string memberId, int status) =>
        caller.PostAsync("UpdateClanMemberStatus", new JsonObject { ["ClanId"] = clanId, ["ClanMemberId"] = memberId, ["Status"] = status });

    public static Task<JsonElement> SetRoleAsync(this WireClient caller, string clanId, string memberId, string role) =>
        caller.PostAsync("UpdateClanMemberRole", new JsonObject { ["ClanId"] = clanId, ["ClanMemberId"] = memberId, ["Role"] = role });

    /// <summary>The clan's members as its owner sees them: user id → (status, role).</summary>
    public static async Task<Dictionary<string, (int Status, string Role)>> MembersAsync(this WireClient viewer, string clanId)
    {
        // What comes back depends on the viewer: a leader also gets applicants and departed
        // players, while an outsider gets only rows with status 1. An empty UserIdList does not
        // empty the result.
        var reply = await viewer.PostAsync("GetClanMemberByIdList", new JsonObject
        {
            ["ClandId"] = clanId,
            ["UserIdList"] = new JsonArray(),
            ["FilteredStatus"] = 100,
            ["Limit"] = 50,
            ["Page"] = 1,
        });
        Assert.Equal(0, reply.Status());
        // A user id listed twice would throw here, so the helper also relies on one row per
        // player.
        return reply.Data().GetProperty("ClanMembers").EnumerateArray().ToDictionary(
            m => m.GetProperty("user_id").GetString()!,
            m => (m.GetProperty("status").GetInt32(), m.GetProperty("role").GetString()!));
    }

    public static async Task<JsonElement> ClanAsync(this WireClient viewer, string clanId, bool withMembers = false)
    {
        var reply = await viewer.PostAsync("GetClanInfo", new JsonObject { ["ClanId"] = clanId, ["IncludeMemberInfo"] = withMembers });
        Assert.Equal(0, reply.Status());
        return reply.Data().GetProperty("Clan");
    }

    /// <summary>
    /// Adds eight random hex digits, so tests sharing a backend do not reuse a clan name.
    /// </summary>
    public static string Unique(string prefix) =>
        prefix + Guid.NewGuid().ToString("N")[..8];

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes a chat message into a clan's chat as the player, through the realtime database's HTTP face.</summary>
    public static async Task<int> WriteChatAsync(HttpClient http, string baseUrl, WireClient player, string clanId, string key, string text, int type = 6)
    {
        // The database path travels as a query value, so its slashes are escaped too. The key
        // appears both in the path and in the message body.
        using var request = new HttpRequestMessage(HttpMethod.Put,
            $"{baseUrl}/services/rtdb/value?path=" + Uri.EscapeDataString($"Clans/{clanId}/UserMessages/{key}"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        request.Content = new StringContent(
            JsonSerializer.Serialize(new { Message = text, UserID = player.UserId, Type = type, DateCreated = "2026-12-27T10:00:00.000Z", Key = key }),
            Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        // SendAsync does not throw on an HTTP error status, so a refused write reaches the test as
        // a number.
        return (int)response.StatusCode;
    }

    /// <summary>Reads a clan's chat as the player; the HTTP status and the body.</summary>
    public static async Task<(int Status, string Body)> ReadChatAsync(HttpClient http, string baseUrl, WireClient player, string clanId)
    {
        // Reads the parent of the paths that WriteChatAsync writes to, so the messages come back
        // together.
        using var request = new HttpRequestMessage(HttpMethod.Get,
            $"{baseUrl}/services/rtdb/value?path=" + Uri.EscapeDataString($"Clans/{clanId}/UserMessages"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
