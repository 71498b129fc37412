/*
 * Checks which counter and profile operations need a session, whose values a player may change,
 * and how the server bounds them. Each test makes its own clients on a backend shared by the
 * class, logs in where a session is wanted, posts changes and reads the result from the reply
 * envelope.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Api;

public sealed class CounterTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task Events_are_taken_before_login_but_action_logs_and_counters_need_a_session()
    {
        var client = backend.NewClient();
        var events = new JsonObject
        {
            ["EventList"] = new JsonArray(new JsonObject { ["eventName"] = "OpenScreen", ["eventDetail"] = "", ["eventValue"] = "", ["eventDate"] = "2026-01-01T00:00:00" }),
        };

        Assert.Equal(0, (await client.PostAsync("SendUserEventList", events)).Status());
        // This client never logged in, so both calls end with 4 although the events above were
        // taken.
        Assert.Equal(4, (await client.PostAsync("SendGameUserActionLog")).Status());
        Assert.Equal(4, (await client.PostAsync("AddUserStatPoint")).Status());
    }

    [Fact]
    public async Task Stat_points_change_only_the_caller_s_own_and_never_drop_below_zero()
    {
        var me = backend.NewClient();
        await me.LoginDeviceAsync();
        var other = backend.NewClient();
        await other.LoginDeviceAsync();
        // An empty user id stands for the caller, as the last change below uses it.
        JsonObject Delta(string user, double delta) => new()
        {
            ["OtherUserId"] = user,
            ["UserStatPoints"] = new JsonArray(new JsonObject { ["field_name"] = "wins", ["delta"] = delta }),
        };

        Assert.Equal(1, (await me.PostAsync("AddUserStatPoint", Delta(other.UserId, 5))).Status());
        await me.PostAsync("AddUserStatPoint", Delta(me.UserId, 5));
        // The caller has 5 points by now, and 5 - 8 would be -3, so the stored value stops at 0.
        var after = await me.PostAsync("AddUserStatPoint", Delta("", -8));

        // Both changes name "wins", so they must end in a single row.
        var stat = Assert.Single(after.Data().GetProperty("user_stats").EnumerateArray());
        Assert.Equal(0, stat.GetProperty("field_value_float").GetDouble());
        Assert.Equal(1, (await me.PostAsync("GetUserStatPoint", new JsonObject { ["OtherUserId"] = other.UserId })).Status());
    }

    /// <summary>
    /// 5200 is kept, 999,999,999 is cut to 1,000,000 and -40 is raised to 0; after the delta of -30
    /// they stand at 5170, 999,970 and 0. Each row has its own event id, so it does not find
    /// another row's object on the shared backend.
    /// </summary>
    [Theory]
    [InlineData(4242, 5200, 5200)]
    [InlineData(4243, 999_999_999, 1_000_000)]
    [InlineData(4244, -40, 0)]
    public async Task A_new_event_object_starts_at_the_described_points_within_the_bound_later_descriptions_change_nothing_and_deltas_are_capped(int eventId, int described, int start)
    {
        var me = backend.NewClient();
        await me.LoginDeviceAsync();
        var keys = new JsonObject { ["EventId"] = eventId, ["EventType"] = 1, ["ClanId"] = "0", ["RunningNumber"] = 3 };
        JsonObject Described(int points)
        {
            // Works on a copy so that keys stays without NewObjectInfo and can serve the point
            // updates too.
            var d = (JsonObject)keys.DeepClone();
            d["NewObjectInfo"] = me.Encipher($$"""{"event_id":{{eventId}},"object_point":{{points}},"level":2,"object_info":"{}"}""");
            return d;
        }

        var created = await me.PostAsync("GetGameEventObject", Described(described));
        var add = (JsonObject)keys.DeepClone();
        add["Delta"] = -30;
        var updated = await me.PostAsync("UpdateGameEventObjectPoint", add);
        // The object exists by now, so the 123 points described here must be ignored.
        var again = await me.PostAsync("GetGameEventObject", Described(123));
        // This delta is refused whole, with status 1. In the third row the sum would be just
        // 1,000,000, a value allowed as a start, so the limit applies to the delta itself.
        add["Delta"] = 1_000_000;
        var capped = await me.PostAsync("UpdateGameEventObjectPoint", add);

        // A boss the server keeps starts alive at its full health, not dead at 0.
        Assert.Equal(start, created.Data().GetProperty("GameEventObject").GetProperty("object_point").GetInt32());
        Assert.Equal(2, created.Data().GetProperty("GameEventObject").GetProperty("level").GetInt32());
        Assert.Equal(Math.Max(0, start - 30), updated.Data().GetProperty("GameEventObject").GetProperty("object_point").GetInt32());
        Assert.Equal(Math.Max(0, start - 30), again.Data().GetProperty("GameEventObject").GetProperty("object_point").GetInt32());
        Assert.Equal(1, capped.Status());
    }

    [Fact]
    public async Task UpdateProfile_stores_the_profile_but_not_the_server_s_own_flags()
    {
        var me = backend.NewClient();
        await me.LoginDeviceAsync();
        var reply = await me.PostAsync("UpdateProfile", new JsonObject
        {
            ["Fullname"] = "Kai",
            ["IsTestUser"] = "1",
            ["SuspectLevel"] = 0,
            ["GameUserType"] = 1,
            ["DataIntegrity"] = 1,
        });

        var user = reply.Data().GetProperty("User");
        Assert.Equal("Kai", user.GetProperty("fullname").GetString());
        // The request asked for a test user and for user type 1, yet both keep the server's
        // values.
        Assert.Equal("false", user.GetProperty("is_test_user").GetString());
        Assert.Equal(0, user.GetProperty("game_user_type").GetInt32());
    }
}
