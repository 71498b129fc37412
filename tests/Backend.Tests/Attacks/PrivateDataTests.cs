/*
 * Checks that one player cannot read another's private fields through the two search calls, while
 * searches on public fields still work. Each test creates a victim whose whole record is saved as
 * one row, then searches from a second logged-in client. The backend is shared by the tests of the
 * class, so earlier victims stay in its data and the assertions have to allow for them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Attacks;

/// <summary>Searches that once gave away a player's private record a character at a time.</summary>
public sealed class PrivateDataTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Logs in a fresh player and saves a record with the given coins. The user id is part of the
    /// player name, which keeps the name unique on the shared backend.
    /// </summary>
    private async Task<WireClient> VictimAsync(int coin)
    {
        var victim = backend.NewClient();
        await victim.LoginDeviceAsync();
        // With two dollar signs only doubled braces are filled in, so the single braces stay as
        // JSON.
        var record = $$"""{"userId":"{{victim.UserId}}","playerName":"Mira{{victim.UserId}}","coin":{{coin}},"diamond":5,"level":7}""";
        await victim.PostAsync("UpdateUserData", new JsonObject
        {
            ["UserDatas"] = new JsonArray(WireClient.Row("Version", "1"), WireClient.Row("battlekit_PlayerData", record, "PlayerData")),
        });
        return victim;
    }

    /// <summary>The attack as it was run: guess the coins digit by digit through "SearchUser" over the whole record.</summary>
    [Fact]
    public async Task The_coins_cannot_be_recovered_through_SearchUser_and_public_fields_still_match()
    {
        var victim = await VictimAsync(48213);
        var attacker = backend.NewClient();
        await attacker.LoginDeviceAsync();

        // Holds the digits confirmed so far. If the search leaked, the keyword "coin":4 would find
        // the victim, then "coin":48, and so on up to 48213.
        var recovered = "";
        // Six rounds are one more than the five digits of 48213, so a full leak would end by
        // itself at the comma that follows the number.
        for (var position = 0; position < 6; position++)
        {
            string? next = null;
            foreach (var digit in "0123456789")
            {
                var reply = await attacker.PostAsync("SearchUser", new JsonObject
                {
                    ["Keyword"] = "\"coin\":" + recovered + digit,
                    ["SearchField"] = "",
                    ["DataName"] = "battlekit_PlayerData",
                    ["Limit"] = 100,
                });
                // A refused search and one that does not list the victim count alike as no match;
                // only a reply naming the victim confirms a digit.
                if (reply.Status() == 0 && reply.Data().GetProperty("UserDatas").EnumerateArray()
                        .Any(r => r.GetProperty("user_id").GetString() == victim.UserId))
                {
                    next = digit.ToString();
                    break;
                }
            }
            // No digit matched, so there is no prefix to build on. With the leak closed this
            // already happens in the first round, after ten searches.
            if (next is null)
            {
                break;
            }
            recovered += next;
        }
        Assert.Equal("", recovered);

        var byName = await attacker.PostAsync("SearchUser", new JsonObject
        {
            ["Keyword"] = "Mira" + victim.UserId,
            ["SearchField"] = "playerName",
            ["DataName"] = "battlekit_PlayerData",
        });
        // Exactly one row may match, which holds on the shared backend because the keyword
        // contains the victim's id.
        var found = Assert.Single(byName.Data().GetProperty("UserDatas").EnumerateArray());
        // Finding a player by a public field must not hand over the rest: the returned value may
        // not even contain the name of the private field.
        Assert.DoesNotContain("coin", found.GetProperty("attr_value").GetString());
        // Naming the private field outright is answered with status 1, not with an empty result,
        // so the reply says nothing about whether a value matched.
        Assert.Equal(1, (await attacker.PostAsync("SearchUser", new JsonObject
        {
            ["Keyword"] = "4",
            ["SearchField"] = "coin",
            ["DataName"] = "battlekit_PlayerData",
        })).Status());
    }

    /// <summary>
    /// The cases vary value and condition while the name stays the whole record, so the refusal has
    /// to depend on the name alone.
    /// </summary>
    [Theory]
    [InlineData("battlekit_PlayerData", "%coin%", 0)]
    [InlineData("battlekit_PlayerData", "x", 1)]
    [InlineData("battlekit_PlayerData", "{", 3)]
    public async Task GetUsersByUserData_refuses_the_whole_record_as_a_field(string name, string value, int condition)
    {
        var victim = await VictimAsync(777);
        var attacker = backend.NewClient();
        await attacker.LoginDeviceAsync();

        var reply = await attacker.PostAsync("GetUsersByUserData", new JsonObject
        {
            ["SearchDatas"] = new JsonArray(new JsonObject { ["attr_name"] = name, ["attr_value"] = value, ["condition"] = condition }),
        });
        // The reply must be a refusal. An empty list with status 0 would still let a caller tell a
        // match from a miss.
        Assert.Equal(1, reply.Status());

        // A public row still finds the player.
        await victim.PostAsync("UpdateUserData", new JsonObject
        {
            ["UserDatas"] = new JsonArray(WireClient.Row("Version", "2"), WireClient.Row("PlayerData_level", "7", "PlayerData")),
        });
        var byLevel = await attacker.PostAsync("GetUsersByUserData", new JsonObject
        {
            ["SearchDatas"] = new JsonArray(new JsonObject { ["attr_name"] = "PlayerData_level", ["attr_value"] = "7", ["condition"] = 0 }),
        });
        Assert.Equal(0, byLevel.Status());
        // Contains and not Single, because victims of the other cases on the same backend also
        // have a row with level 7.
        Assert.Contains(byLevel.Data().GetProperty("Users").EnumerateArray(),
            u => u.GetProperty("id").GetString() == victim.UserId.ToString(CultureInfo.InvariantCulture));
    }
}
