/*
 * Checks the envelope that wraps requests and replies: how bad bodies, keys and tokens are
 * answered, which fields a reply has, and when a session stops working. PostRawAsync sends a body
 * as given, optionally to another address, while PostAsync serves the ordinary calls. The tests
 * share one backend, so a test that moves its clock must put it back.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Api;

public sealed class EnvelopeTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The expected status tells the causes apart: 1 for a body or field that cannot be read, 6 for
    /// an unknown operation and 7 for a wrong key.
    /// </summary>
    public static TheoryData<string, string, int> BadRequests => new()
    {
        { "Login", "this is not json", 1 },
        { "Login", "[1,2,3]", 1 },
        { "Login", "", 1 },
        { "Login", "{\"ApiKey\":", 1 },
        { "NoSuchOperation", "{}", 6 },
        { "Login", "{\"ApiKey\":\"ZZZZ\"}", 7 },
        { "Login", "{\"ApiKey\":\"0123abcd\",\"UUID\":\"%%%not-base64\"}", 1 },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_bodies_get_an_error_status_inside_an_HTTP_200_envelope(string api, string body, int status)
    {
        var reply = await backend.NewClient().PostRawAsync(api, body);

        Assert.Equal(status, reply.Status());
        // Even an error carries an object in data, so a client can read that field the same way in
        // every reply.
        Assert.Equal(System.Text.Json.JsonValueKind.Object, reply.Data().ValueKind);
        Assert.NotEqual("", reply.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_wrong_application_key_is_refused_in_an_envelope()
    {
        var client = backend.NewClient();
        // The envelope is a normal one and only the application name in the address is wrong,
        // which gives the same 7 as a wrong ApiKey.
        var reply = await client.PostRawAsync("Login", client.Envelope().ToJsonString(), $"{backend.Host.BaseUrl}/otherapp/Login");
        Assert.Equal(7, reply.Status());
    }

    [Fact]
    public async Task Replies_carry_the_envelope_fields_in_order_a_UTC_timestamp_and_the_echoed_cache()
    {
        var client = backend.NewClient();
        var reply = await client.PostAsync("GetApplicationData");

        // Compares names and order together, so an added, missing or moved field fails.
        Assert.Equal(["code", "status", "error", "data", "timestamp", "cache"], reply.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, reply.Status());
        var stamp = DateTime.ParseExact(reply.GetProperty("timestamp").GetString()!, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'",
            CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.True(Math.Abs((stamp - backend.Host.Clock.WallUtcNow).TotalMinutes) < 5);
        Assert.Equal(7, reply.GetProperty("cache").GetProperty("to_day_event_counter").GetInt32());
    }

    [Fact]
    public async Task Operations_without_payload_fields_answer_an_empty_object_and_the_portal_prefix_is_served()
    {
        var client = backend.NewClient();
        await client.LoginDeviceAsync();
        // Built by the client after its login and posted unchanged apart from EventName; the
        // different path prefix is what is being tried.
        var body = client.Envelope();
        body["EventName"] = "OpenScreen";
        var reply = await client.PostRawAsync("SendUserEvent", body.ToJsonString(),
            $"{backend.Host.BaseUrl}/portal/api/battlekit/SendUserEvent");

        Assert.Equal(0, reply.Status());
        Assert.Equal("{}", reply.Data().GetRawText());
    }

    [Fact]
    public async Task A_stale_or_unknown_token_gets_status_4_and_an_envelope_naming_another_user_status_1()
    {
        var client = backend.NewClient();
        await client.LoginDeviceAsync();
        // Kept so that the last step can pair a valid token with a foreign user id: that gives 1,
        // whereas an unknown or empty token gives 4.
        var realToken = client.Token;

        client.Token = "0123456789abcdef";
        Assert.Equal(4, (await client.PostAsync("GetUserMessages")).Status());
        client.Token = "";
        Assert.Equal(4, (await client.PostAsync("GetUserMessages")).Status());

        client.Token = realToken;
        client.UserId = "999999999";
        Assert.Equal(1, (await client.PostAsync("GetUserMessages")).Status());
    }

    [Fact]
    public async Task A_deleted_account_s_session_answers_calls_already_on_their_way_then_becomes_stale()
    {
        var client = backend.NewClient();
        await client.LoginDeviceAsync();
        Assert.Equal(0, (await client.PostAsync("DeleteUserData", new JsonObject { ["TargetUserId"] = "" })).Status());
        Assert.Equal(0, (await client.PostAsync("GetUserMessages")).Status());

        // One second past the merge window. Until then the deleted account's session still answers
        // with 0, as the call above shows.
        backend.Host.Clock.Offset = TimeSpan.FromSeconds(backend.Host.Settings.MergeWindowSeconds + 1);
        try
        {
            Assert.Equal(4, (await client.PostAsync("GetUserMessages")).Status());
        }
        finally
        {
            // Runs even when the assertion fails, because a shifted clock would reach the other
            // tests of the class.
            backend.Host.Clock.Offset = TimeSpan.Zero;
        }
        // The same device logs in again and must get a new account, so deletion also frees the
        // device from the old one.
        var again = await backend.NewClient(client.DeviceId).LoginDeviceAsync();
        Assert.NotEqual(client.UserId, again.Data().GetProperty("User").GetProperty("id").GetString());
    }
}
