/*
 * Tests how saved player data is versioned, replaced, deleted, merged and shown to others. Each
 * test logs in new device accounts on the shared backend, and a second client with the same
 * DeviceId stands for the same device signing in again. Several tests set UserId by hand while the
 * client keeps its session, so that the account a request names differs from the one that signed
 * in. The outcome is then read from the reply status and confirmed by a further call.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Api;

public sealed class UserDataTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private static JsonObject Rows(params JsonObject[] rows) => new() { ["UserDatas"] = new JsonArray(rows) };

    /// <summary>
    /// Only the coin amount varies, which lets a test tell which of two saves the server kept.
    /// Double braces interpolate, single ones are JSON.
    /// </summary>
    private static string PlayerData(int coin) =>
        $$"""{"saveVersion":3,"userId":"x","playerName":"Rin","coin":{{coin}},"diamond":9,"level":4,"playerCards":[{"id":1}]}""";

    [Fact]
    public async Task An_older_Version_gets_status_50_with_the_server_copy_and_changes_nothing()
    {
        var client = backend.NewClient();
        await client.LoginDeviceAsync();
        var saved = await client.PostAsync("UpdateUserData", Rows(
            WireClient.Row("Version", "12"), WireClient.Row("battlekit_PlayerData", PlayerData(100), "PlayerData")));
        Assert.Equal(0, saved.Status());

        // Version 11 is below the stored 12, so the whole batch must be dropped, not just its
        // Version row; otherwise the 999999 coins would be saved.
        var stale = await client.PostAsync("UpdateUserData", Rows(
            WireClient.Row("Version", "11"), WireClient.Row("battlekit_PlayerData", PlayerData(999999), "PlayerData")));

        // Status 50 is not a bare error. It carries the user with the stored rows, so the client
        // can go on from the server's copy in the same round trip.
        Assert.Equal(50, stale.Status());
        var rows = stale.Data().GetProperty("User").GetProperty("user_datas").EnumerateArray()
            .ToDictionary(r => r.GetProperty("attr_name").GetString()!, r => r.GetProperty("attr_value").GetString()!);
        Assert.Equal("12", rows["Version"]);
        Assert.Contains("\"coin\":100", rows["battlekit_PlayerData"]);

        // The same version again (a login that keeps the local copy pushes it) is accepted.
        Assert.Equal(0, (await client.PostAsync("UpdateUserData", Rows(WireClient.Row("Version", "12")))).Status());
        var login = await backend.NewClient(client.DeviceId).LoginDeviceAsync();
        Assert.Contains(login.Data().GetProperty("User").GetProperty("user_datas").EnumerateArray(),
            r => r.GetProperty("attr_value").GetString()!.Contains("\"coin\":100"));
    }

    [Fact]
    public async Task DeleteUserData_naming_another_account_is_refused_and_that_account_keeps_its_data()
    {
        var victim = backend.NewClient();
        await victim.LoginDeviceAsync();
        await victim.PostAsync("UpdateUserData", Rows(WireClient.Row("Version", "3")));
        var attacker = backend.NewClient();
        await attacker.LoginDeviceAsync();

        // The request now names the first account while the session still belongs to the second.
        attacker.UserId = victim.UserId;
        var asVictim = await attacker.PostAsync("DeleteUserData", new JsonObject { ["TargetUserId"] = "" });
        // A new login on the same device returns the client's real id, which undoes the change
        // above. The next call is then honest about its caller and names the other account only as
        // the target.
        attacker.UserId = (await backend.NewClient(attacker.DeviceId).LoginDeviceAsync()).Data().GetProperty("User").GetProperty("id").GetString()!;
        var takeOverVictim = await attacker.PostAsync("DeleteUserData", new JsonObject { ["TargetUserId"] = victim.UserId });

        Assert.Equal(1, asVictim.Status());
        Assert.Equal(1, takeOverVictim.Status());
        // An answer of 0 to the old session shows that the account is still there and still signed
        // in.
        Assert.Equal(0, (await victim.PostAsync("GetUserMessages")).Status());
    }

    [Fact]
    public async Task The_merge_deletes_the_device_account_in_favour_of_the_social_account_signed_in_from_the_same_device()
    {
        var device = backend.NewClient();
        await device.LoginDeviceAsync();
        // Sharing the device id is what links the two accounts; the test further down shows that
        // an account from another device is refused.
        var social = backend.NewClient(device.DeviceId);
        // The token comes from the backend's own service, so no outside sign-in provider is
        // involved. The random subject makes the account new on each run, and the expiry is
        // counted from the host's clock, which tests can shift.
        var token = backend.Host.Services.GetRequiredService<SignInTokens>().Issue(
            new SignInClaims(SignInTokens.Google, "merge-" + Guid.NewGuid().ToString("N"), "battlekit", "", backend.Host.Clock.UtcNow.AddMinutes(5)));
        // The method is sent enciphered, and 2 goes with a Google token. Adopt takes over the
        // account from the reply, so social.UserId below is the social account and not the
        // device's.
        social.Adopt(await social.PostAsync("Login", new JsonObject
        {
            ["AuthenticationMethod"] = social.Encipher("2"),
            ["EmailToken"] = token,
        }));

        // The caller is the account that goes, and TargetUserId names the one that stays.
        var merged = await device.PostAsync("DeleteUserData", new JsonObject { ["TargetUserId"] = social.UserId });

        Assert.Equal(0, merged.Status());
        // The recorded pair is ordered as deleted account first, surviving account second.
        Assert.Equal([(device.UserId, social.UserId)], backend.Host.Services.GetRequiredService<BattleKit.Backend.Users.AccountStore>().MergePairsOf(social.UserId));
        // Status 2 means the profile is no longer found, even for the account it was merged into.
        Assert.Equal(2, (await social.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = device.UserId })).Status());
        // The merge's follow-up calls, sent with the device session right after, are still answered.
        Assert.Equal(0, (await device.PostAsync("GetUserMessages")).Status());
        Assert.Equal(0, (await social.PostAsync("GetUserMessages")).Status());
    }

    [Fact]
    public async Task After_a_social_login_its_session_may_delete_the_device_account_signed_in_just_before_on_that_device_only()
    {
        var device = backend.NewClient();
        await device.LoginDeviceAsync();
        var bystander = backend.NewClient();
        await bystander.LoginDeviceAsync();
        var social = backend.NewClient(device.DeviceId);
        var token = backend.Host.Services.GetRequiredService<SignInTokens>().Issue(
            new SignInClaims(SignInTokens.Apple, "apple-" + Guid.NewGuid().ToString("N"), "battlekit", "", backend.Host.Clock.UtcNow.AddMinutes(5)));
        // Method 5 goes with the Apple token, as 2 does with Google in the test above.
        social.Adopt(await social.PostAsync("Login", new JsonObject { ["AuthenticationMethod"] = social.Encipher("5"), ["EmailToken"] = token }));
        var socialId = social.UserId;

        // The session stays the social one; only the account named as the caller changes. Both
        // calls name the social account as the one to keep, so the only difference is whether the
        // named account signed in on this device.
        social.UserId = bystander.UserId;
        var bystanderDeleted = await social.PostAsync("DeleteUserData", new JsonObject { ["TargetUserId"] = socialId });
        social.UserId = device.UserId;
        var deviceDeleted = await social.PostAsync("DeleteUserData", new JsonObject { ["TargetUserId"] = socialId });

        Assert.Equal(1, bystanderDeleted.Status());
        Assert.Equal(0, deviceDeleted.Status());
        // Read by the bystander, whose session belongs to neither merged account: his own profile
        // still exists, while the device account is gone.
        Assert.Equal(0, (await bystander.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = bystander.UserId })).Status());
        Assert.Equal(2, (await bystander.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = device.UserId })).Status());
    }

    [Fact]
    public async Task Other_players_are_read_in_public_form_only()
    {
        var owner = backend.NewClient();
        await owner.LoginDeviceAsync();
        // The name is public, whereas the address and the notification token must not reach
        // another player. All three are set so that the empty strings checked below can't be mere
        // defaults.
        await owner.PostAsync("UpdateProfile", new JsonObject { ["Fullname"] = "Rin", ["Email"] = "rin@mail.test", ["NotificationToken"] = "push-secret" });
        await owner.PostAsync("UpdateUserData", Rows(
            WireClient.Row("Version", "1"), WireClient.Row("battlekit_PlayerData", PlayerData(77), "PlayerData"),
            WireClient.Row("battlekit_PlayerInfo", """{"userId":"x","playerName":"Rin"}""", "PlayerInfo"),
            WireClient.Row("SecretNotes", "private")));
        var reader = backend.NewClient();
        await reader.LoginDeviceAsync();

        var byList = await reader.PostAsync("GetUserDataByUserList", new JsonObject
        {
            ["UserIdList"] = new JsonArray(owner.UserId),
            ["DataName"] = "battlekit_PlayerData",
        });
        // The same call is made with a row name that isn't shared. It must be refused outright
        // with 1, not answered with an empty list, even though the row exists.
        var privateRow = await reader.PostAsync("GetUserDataByUserList", new JsonObject
        {
            ["UserIdList"] = new JsonArray(owner.UserId),
            ["DataName"] = "SecretNotes",
        });
        var profile = await reader.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = owner.UserId });
        var search = await reader.PostAsync("SearchUser", new JsonObject
        {
            ["Keyword"] = "Ri",
            ["SearchField"] = "playerName",
            ["DataName"] = "battlekit_PlayerInfo",
        });
        // A search field that isn't a plain known name is refused with status 1 instead of being
        // searched for.
        var injected = await reader.PostAsync("SearchUser", new JsonObject
        {
            ["Keyword"] = "x",
            ["SearchField"] = "a') OR 1=1 --",
            ["DataName"] = "battlekit_PlayerInfo",
        });

        var row = Assert.Single(byList.Data().GetProperty("UserDatas").EnumerateArray());
        // The row is served in reduced form: the player's name stays in the JSON and the coin
        // property is taken out, so the reader gets less than the owner stored.
        Assert.Contains("\"playerName\":\"Rin\"", row.GetProperty("attr_value").GetString());
        Assert.DoesNotContain("coin", row.GetProperty("attr_value").GetString());
        Assert.Equal(1, privateRow.Status());
        var user = profile.Data().GetProperty("UserProfile");
        Assert.Equal("Rin", user.GetProperty("fullname").GetString());
        Assert.Equal("", user.GetProperty("uuid").GetString());
        Assert.Equal("", user.GetProperty("email").GetString());
        Assert.Equal("", user.GetProperty("notification_token").GetString());
        // The profile also carries rows, so the private one has to be kept out here as well as in
        // the list call.
        Assert.DoesNotContain(user.GetProperty("user_datas").EnumerateArray(), r => r.GetProperty("attr_name").GetString() == "SecretNotes");
        Assert.Contains(search.Data().GetProperty("UserDatas").EnumerateArray(), r => r.GetProperty("user_id").GetString() == owner.UserId);
        Assert.Equal(1, injected.Status());
    }

    [Fact]
    public async Task ResetUserData_replaces_the_caller_s_rows()
    {
        var client = backend.NewClient();
        await client.LoginDeviceAsync();
        // The row Old is left out of the reset below. An ordinary update would have kept it, so
        // its absence afterwards is what shows a replacement.
        await client.PostAsync("UpdateUserData", Rows(WireClient.Row("Version", "5"), WireClient.Row("Old", "1")));

        Assert.Equal(0, (await client.PostAsync("ResetUserData", Rows(WireClient.Row("Version", "6")))).Status());

        var rows = (await backend.NewClient(client.DeviceId).LoginDeviceAsync()).Data().GetProperty("User").GetProperty("user_datas");
        // Comparing the whole list of names, not just looking for Version, also catches any row
        // left over.
        Assert.Equal(["Version"], rows.EnumerateArray().Select(r => r.GetProperty("attr_name").GetString()));
    }
}
