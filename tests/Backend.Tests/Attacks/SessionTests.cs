/*
 * Checks which logins end older sessions and that the bounded session cache logs nobody out.
 * Social logins are made without the outside provider: SignInAsync has the host's own SignInTokens
 * service issue a token and exchanges it through the normal Login call. GetUserMessages serves as
 * the probe, with status 0 for a live session and 4 for one that was ended.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Attacks;

/// <summary>Sessions left open on other devices, and a session cache that grows with every login.</summary>
public sealed class SessionTests
{
    private static JsonObject GoogleLogin(WireClient client, string token) => new()
    {
        ["AuthenticationMethod"] = client.Encipher("2"),
        ["EmailToken"] = token,
    };

    /// <summary>
    /// The same subject leads to the same account and the device id decides which device logs in;
    /// without one a new device is used. The token's five minutes are counted on the server clock,
    /// so it is valid even if that clock is shifted.
    /// </summary>
    private static async Task<WireClient> SignInAsync(BackendFixture backend, string subject, string? device = null)
    {
        var token = backend.Host.Services.GetRequiredService<SignInTokens>().Issue(new SignInClaims(
            SignInTokens.Google, subject, "battlekit", "", backend.Host.Clock.UtcNow.AddMinutes(5)));
        var client = backend.NewClient(device);
        client.Adopt(await client.PostAsync("Login", GoogleLogin(client, token)));
        return client;
    }

    [Fact]
    public async Task A_login_from_another_device_ends_the_older_sessions_and_the_same_device_keeps_its_own()
    {
        await using var backend = new BackendFixture();
        await backend.InitializeAsync();
        var subject = "stolen-" + Guid.NewGuid().ToString("N");
        var phone = await SignInAsync(backend, subject);
        var phoneAgain = await SignInAsync(backend, subject, phone.DeviceId);
        // The first session is probed after the second login, which shows that a login from the
        // same device leaves it alive.
        Assert.Equal(0, (await phone.PostAsync("GetUserMessages")).Status());

        // No device id is passed, so this login counts as another device. It ends both sessions of
        // the phone, not just the latest.
        var tablet = await SignInAsync(backend, subject);
        Assert.Equal(phone.UserId, tablet.UserId);
        Assert.Equal(4, (await phone.PostAsync("GetUserMessages")).Status());
        Assert.Equal(4, (await phoneAgain.PostAsync("GetUserMessages")).Status());
        Assert.Equal(0, (await tablet.PostAsync("GetUserMessages")).Status());

        // The merge on one device: a device account, then the social login, then the social session deletes the
        // device account and goes on.
        var device = backend.NewClient();
        await device.LoginDeviceAsync();
        var social = await SignInAsync(backend, "merge-" + Guid.NewGuid().ToString("N"), device.DeviceId);
        // The social session now names the device account as the one to delete, while its own
        // token stays in use.
        social.UserId = device.UserId;
        Assert.Equal(0, (await social.PostAsync("DeleteUserData", new JsonObject())).Status());
        // The id is cleared because the account it named is gone; status 0 then shows that the
        // deletion did not end the social session.
        social.UserId = "";
        Assert.Equal(0, (await social.PostAsync("GetUserMessages")).Status());
    }

    [Fact]
    public async Task The_session_cache_stays_within_its_size_and_every_player_stays_logged_in()
    {
        await using var backend = new BackendFixture { Configure = s => s.SessionCacheSize = 8 };
        await backend.InitializeAsync();
        var players = new List<WireClient>();
        // Forty logins against a cache of eight, so at least 32 sessions cannot be in it and have
        // to be found again when their players call.
        for (var i = 0; i < 40; i++)
        {
            var p = backend.NewClient();
            await p.LoginDeviceAsync();
            players.Add(p);
        }
        // The calls run at the same time, so entries are replaced in the cache while other
        // requests look theirs up.
        var replies = await Task.WhenAll(players.Select(p => p.PostAsync("GetUserMessages")));
        Assert.All(replies, r => Assert.Equal(0, r.Status()));
        // The lower bound of one shows that the cache is in use; a cache that held nothing would
        // pass the upper bound alone.
        Assert.InRange(backend.Host.Services.GetRequiredService<SessionService>().CachedCount, 1, 8);
    }
}
