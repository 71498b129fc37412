/*
 * Checks the runtime's key-value store through its lenient reads, its strict generic read, its
 * nested tables and its text dump, plus a few fixed API settings. Each test starts a fresh runtime
 * and then asks for the instance, so keys set by one test don't reach the next.
 */
using Kestro.Models.Users;
using KestroApi;
using Xunit;

namespace BattleKit.Tests.Sdk;

public class RuntimeParametersTests
{
    [Fact]
    public void Absent_keys_read_as_empty_values()
    {
        using var runtime = SdkState.NewRuntime();
        var p = RuntimeParameters.GetInstance();
        Assert.Null(p.GetParam("nothing"));
        Assert.Equal("", p.GetStringValule("nothing"));
        Assert.Equal(0, p.GetIntValule("nothing"));
        Assert.Equal(DateTime.MinValue, p.GetParam<DateTime>("nothing"));
        // A key stored with null reads the same as a key that was never set.
        p.SetParam("null", null);
        Assert.Equal("", p.GetStringValule("null"));
    }

    [Fact]
    public void Typed_reads()
    {
        using var runtime = SdkState.NewRuntime();
        var p = RuntimeParameters.GetInstance();
        p.SetParam("IsSignOut", 1);
        p.SetParam("text", "abc");
        Assert.Equal(1, p.GetIntValule("IsSignOut"));
        // The two kinds of read treat a wrong type differently: the integer read falls back to 0,
        // while the generic read below throws, so its callers must know the stored type.
        Assert.Equal(0, p.GetIntValule("text"));
        Assert.Throws<InvalidCastException>(() => p.GetParam<User>("text"));
    }

    [Fact]
    public void Logged_in_user_id()
    {
        using var runtime = SdkState.NewRuntime();
        var p = RuntimeParameters.GetInstance();
        Assert.Equal("", p.GetLoggedInUserId());
        // A stored user with an empty id gives the same answer as no user at all.
        p.SetParam(ApiSettings.LOGGED_IN_USER, new User { id = "" });
        Assert.Equal("", p.GetLoggedInUserId());
        p.SetParam(ApiSettings.LOGGED_IN_USER, new User { id = "12" });
        Assert.Equal("12", p.GetLoggedInUserId());
    }

    [Fact]
    public void Nested_tables()
    {
        using var runtime = SdkState.NewRuntime();
        var p = RuntimeParameters.GetInstance();
        Assert.Null(p.GetHashTableValue("t", "k"));
        // Removing from a table that doesn't exist yet must pass quietly.
        p.RemoveHashtableValue("t", "k");
        p.SetHashTableValue("t", "k", 5);
        Assert.Equal(5, p.GetHashTableValue("t", "k"));
        p.RemoveHashtableValue("t", "k");
        Assert.Null(p.GetHashTableValue("t", "k"));
    }

    [Fact]
    public void A_dump_never_shows_tokens_or_keys()
    {
        using var runtime = SdkState.NewRuntime();
        var p = RuntimeParameters.GetInstance();
        p.SetParam(ApiSettings.SESSION_LOGIN_TOKEN, "secret-session");
        p.SetParam(ApiSettings.API_KEY, "0a1b2c3d");
        p.SetParam(ApiSettings.DEVICE_TYPE, "Android");
        var dump = p.ToString();
        Assert.DoesNotContain("secret-session", dump);
        Assert.DoesNotContain("0a1b2c3d", dump);
        Assert.Contains("DEVICE_TYPE: Android\r\n", dump);
    }

    [Fact]
    public void Api_settings_name_operations_exactly()
    {
        using var runtime = SdkState.NewRuntime();
        Assert.Equal("GetLeaderboardByUser", ApiSettings.API_GET_LEADER_BOARD_BY_USER);
        Assert.Equal("UpdateGameEventObjectPoint", ApiSettings.API_UPDATE_GAME_EVENT_OBJECT);
        Assert.Equal("SearchGameTransferOrders", ApiSettings.API_SEARCH_GAME_TRANSFER_ORDER);
        Assert.Equal(40, ApiSettings.GetInstance().RESOURCES_GOOGLE_VOICES.Count);
        Assert.Equal("en", ApiSettings.GetInstance().GetLanguageOption(1));
        // The list above counts 40 voices, so 39 is its last index; 40 throws and does not fall
        // back to a default voice.
        Assert.Throws<ArgumentOutOfRangeException>(() => ApiSettings.GetInstance().GetVoiceCharacter(40));
    }
}
