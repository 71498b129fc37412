/*
 * Logs in to the test backend by device and by social token, and checks which account and status
 * come back. Token issues a sign-in token, SocialLogin puts it into the Login fields, and the
 * test's client posts them. The tests of the class share one running backend, so accounts made by
 * one test are still there for the next; random device ids and subjects keep them apart.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Api;

public sealed class AccountTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Without a key the host's own SignInTokens service signs, so the server accepts the
    /// signature; a given key signs with a separate instance. Expiry counts from the host's clock,
    /// so minutes: -1 gives a token that ran out a minute ago.
    /// </summary>
    private string Token(string provider, string subject, string audience = "battlekit", int minutes = 5, string? key = null)
    {
        var tokens = key is null ? backend.Host.Services.GetRequiredService<SignInTokens>() : new SignInTokens(key);
        return tokens.Issue(new SignInClaims(provider, subject, audience, subject + "@mail.test", backend.Host.Clock.UtcNow.AddMinutes(minutes)));
    }

    /// <summary>
    /// Method 1 carries the token in FacebookAccessToken, every other method in EmailToken, and the
    /// unused field stays empty. The method number is enciphered by the client that then posts the
    /// fields.
    /// </summary>
    private static JsonObject SocialLogin(WireClient client, int method, string token, string facebookId = "") => new()
    {
        ["AuthenticationMethod"] = client.Encipher(method.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ["FacebookId"] = facebookId,
        ["Email"] = "",
        ["EmailToken"] = method == 1 ? "" : token,
        ["FacebookAccessToken"] = method == 1 ? token : "",
    };

    [Fact]
    public async Task Device_login_twice_gives_the_same_account_new_only_the_first_time_and_fresh_tokens()
    {
        var device = Guid.NewGuid().ToString("N");
        var first = await backend.NewClient(device).LoginDeviceAsync();
        var second = await backend.NewClient(device).LoginDeviceAsync();
        var other = await backend.NewClient().LoginDeviceAsync();

        var user1 = first.Data().GetProperty("User");
        var user2 = second.Data().GetProperty("User");
        Assert.Equal(user1.GetProperty("id").GetString(), user2.GetProperty("id").GetString());
        Assert.NotEqual(user1.GetProperty("id").GetString(), other.Data().GetProperty("User").GetProperty("id").GetString());
        // Status 5 marks the login that created the account, 1 the return to an existing one.
        Assert.Equal(5, user1.GetProperty("status").GetInt32());
        Assert.Equal(1, user2.GetProperty("status").GetInt32());
        Assert.NotEqual(first.Data().GetProperty("Token").GetString(), second.Data().GetProperty("Token").GetString());
        Assert.Equal("", user2.GetProperty("password").GetString());
    }

    public static TheoryData<string, int, string> ForgedSocialLogins => new()
    {
        { "signed with another key", 2, "wrong-key" },
        { "for another application", 2, "other-audience" },
        { "expired", 5, "expired" },
        { "a Google token used as Apple", 5, "google-as-apple" },
        { "garbage", 1, "garbage" },
        { "a Facebook id that is not the token's", 1, "fb-mismatch" },
    };

    [Theory]
    [MemberData(nameof(ForgedSocialLogins))]
    public async Task A_social_login_with_a_forged_token_is_refused(string _, int method, string kind)
    {
        var subject = "sub-" + Guid.NewGuid().ToString("N");
        var provider = method switch { 1 => SignInTokens.Facebook, 2 => SignInTokens.Google, _ => SignInTokens.Apple };
        // Each arm spoils one thing. For "google-as-apple" the method is 5, so the server expects
        // Apple while the token says Google. The default arm issues a valid token for
        // "fb-mismatch", where the fault is the FacebookId sent beside it.
        var token = kind switch
        {
            "wrong-key" => Token(provider, subject, key: "not-the-shared-key"),
            "other-audience" => Token(provider, subject, audience: "another-game"),
            "expired" => Token(provider, subject, minutes: -1),
            "google-as-apple" => Token(SignInTokens.Google, subject),
            "garbage" => "abc.def",
            _ => Token(provider, subject),
        };
        var client = backend.NewClient();
        var reply = await client.PostAsync("Login", SocialLogin(client, method, token, kind == "fb-mismatch" ? "123456789012" : ""));

        Assert.Equal(3, reply.Status());
    }

    [Fact]
    public async Task A_verified_social_login_binds_to_the_token_subject_on_any_device()
    {
        var subject = "google-" + Guid.NewGuid().ToString("N");
        var a = backend.NewClient();
        var first = await a.PostAsync("Login", SocialLogin(a, 2, Token(SignInTokens.Google, subject)));
        // A second client, so the equal ids below can come only from the token's subject.
        var b = backend.NewClient();
        var again = await b.PostAsync("Login", SocialLogin(b, 2, Token(SignInTokens.Google, subject)));

        Assert.Equal(0, first.Status());
        Assert.Equal(5, first.Data().GetProperty("User").GetProperty("status").GetInt32());
        Assert.Equal("2", first.Data().GetProperty("User").GetProperty("authentication_method").GetString());
        Assert.Equal(first.Data().GetProperty("User").GetProperty("id").GetString(),
            again.Data().GetProperty("User").GetProperty("id").GetString());
    }
}
