/*
 * Drives the clan features of a running backend through player clients and checks what comes back,
 * from chat access and roles to edits, stats, search and ranking. A test creates its players, lets
 * one of them found a clan, changes something and then reads the result back, often through a
 * different player. Two kinds of answer are compared: chat calls give HTTP codes such as 200 and
 * 403, while clan calls carry their own status inside the reply, where 0 is success. Refusals are
 * checked together with the state after them, so that a refused call which still changed something
 * would show.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Clans;

/// <summary>
/// xUnit builds a new instance for each test but hands them all the same fixture, so clans left by
/// one test are still there for the next. Names therefore go through ClanPlayers.Unique, and a test
/// must not expect an otherwise empty backend.
/// </summary>
public sealed class ClanTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Takes B through pending, approved and kicked, and C through stranger, member and leaver,
    /// trying the chat at each stage. In the status calls 1 approves, 4 kicks and 5 leaves.
    /// </summary>
    [Fact]
    public async Task The_chat_admits_exactly_the_approved_members_as_the_clan_changes()
    {
        var a = await backend.PlayerAsync();
        var b = await backend.PlayerAsync();
        var c = await backend.PlayerAsync();
        // Join type 1 makes a join wait for approval. The first 403 below depends on it, because B
        // has asked to join but is not yet a member.
        var clan = await a.CreateClanAsync(ClanPlayers.Unique("Chat"), joinType: 1);
        var http = backend.Http;
        var url = backend.Host.BaseUrl;

        await b.JoinAsync(clan);
        Assert.Equal(403, await ClanPlayers.WriteChatAsync(http, url, b, clan, "-k01", "pending"));
        Assert.Equal(0, (await a.SetStatusAsync(clan, b.UserId, 1)).Status());

        Assert.Equal(200, await ClanPlayers.WriteChatAsync(http, url, a, clan, "-k02", "welcome"));
        Assert.Equal(200, await ClanPlayers.WriteChatAsync(http, url, b, clan, "-k03", "thanks"));
        var read = await ClanPlayers.ReadChatAsync(http, url, b, clan);
        Assert.Equal(200, read.Status);
        Assert.Contains("welcome", read.Body);
        Assert.Contains("thanks", read.Body);
        Assert.Equal(403, await ClanPlayers.WriteChatAsync(http, url, c, clan, "-k04", "let me in"));
        Assert.Equal(403, (await ClanPlayers.ReadChatAsync(http, url, c, clan)).Status);

        // A kick shuts B out of both reading and writing; the owner keeps on.
        Assert.Equal(0, (await a.SetStatusAsync(clan, b.UserId, 4)).Status());
        Assert.Equal(403, await ClanPlayers.WriteChatAsync(http, url, b, clan, "-k05", "still here?"));
        Assert.Equal(403, (await ClanPlayers.ReadChatAsync(http, url, b, clan)).Status);
        Assert.Equal(200, await ClanPlayers.WriteChatAsync(http, url, a, clan, "-k06", "bye"));

        // C joins, then leaves: the same.
        await c.JoinAsync(clan, a);
        // The join above was given A as well, and this 200 shows that C is already approved,
        // whereas B's join without A stayed pending until A set status 1.
        Assert.Equal(200, (await ClanPlayers.ReadChatAsync(http, url, c, clan)).Status);
        Assert.Equal(0, (await c.SetStatusAsync(clan, c.UserId, 5)).Status());
        Assert.Equal(403, (await ClanPlayers.ReadChatAsync(http, url, c, clan)).Status);
        Assert.Equal(403, await ClanPlayers.WriteChatAsync(http, url, c, clan, "-k07", "gone"));
    }

    /// <summary>
    /// A chat message of type 0 names a player to kick in its text. The same deputy sends one as
    /// Participant, Coleader, Participant again and owner, so the changing answer can only come
    /// from the role held at that moment.
    /// </summary>
    [Fact]
    public async Task Kick_messages_follow_the_role_the_clan_gives()
    {
        var owner = await backend.PlayerAsync();
        var deputy = await backend.PlayerAsync();
        var clan = await owner.CreateClanAsync(ClanPlayers.Unique("Kick"));
        await deputy.JoinAsync(clan);
        var http = backend.Http;
        var url = backend.Host.BaseUrl;

        Assert.Equal(403, await ClanPlayers.WriteChatAsync(http, url, deputy, clan, "-q01", owner.UserId, type: 0));
        Assert.Equal(0, (await owner.SetRoleAsync(clan, deputy.UserId, "Coleader")).Status());
        // Accepting the message does not touch the roster: it names the owner, who still sets
        // roles successfully in the next step.
        Assert.Equal(200, await ClanPlayers.WriteChatAsync(http, url, deputy, clan, "-q02", owner.UserId, type: 0));
        Assert.Equal(0, (await owner.SetRoleAsync(clan, deputy.UserId, "Participant")).Status());
        Assert.Equal(403, await ClanPlayers.WriteChatAsync(http, url, deputy, clan, "-q03", owner.UserId, type: 0));
        Assert.Equal(200, await ClanPlayers.WriteChatAsync(http, url, owner, clan, "-q04", deputy.UserId, type: 0));

        // After a hand-over the new owner kicks, and so does the old one, now a Coleader.
        Assert.Equal(0, (await owner.SetRoleAsync(clan, deputy.UserId, "owner")).Status());
        Assert.Equal(200, await ClanPlayers.WriteChatAsync(http, url, deputy, clan, "-q05", owner.UserId, type: 0));
        Assert.Equal(200, await ClanPlayers.WriteChatAsync(http, url, owner, clan, "-q06", deputy.UserId, type: 0));
    }

    /// <summary>
    /// The order in which two joins and a leave land is left open, so the test fixes no outcome. It
    /// only demands that the chat agrees with whatever membership was stored, 200 for status 1 and
    /// 403 for the rest.
    /// </summary>
    [Fact]
    public async Task After_racing_joins_and_leaves_the_chat_follows_the_stored_membership()
    {
        var owner = await backend.PlayerAsync();
        var b = await backend.PlayerAsync();
        var clan = await owner.CreateClanAsync(ClanPlayers.Unique("Race"));
        var join = new JsonObject { ["ClanId"] = clan, ["Role"] = "Participant" };
        // One round may happen to run in a harmless order, so the race is repeated. Each round
        // starts from whatever membership the last one left behind.
        for (var round = 0; round < 20; round++)
        {
            await Task.WhenAll(
                Task.Run(() => b.CallAsync("SendJoinClanRequest", join)),
                Task.Run(() => b.SetStatusAsync(clan, b.UserId, 5)),
                Task.Run(() => b.CallAsync("SendJoinClanRequest", join)));

            // Read only after all three calls have finished. Nothing else moves B's membership
            // then, so the stored status and the chat answer below describe the same state.
            var stored = (await owner.MembersAsync(clan))[b.UserId].Status;
            var read = await ClanPlayers.ReadChatAsync(backend.Http, backend.Host.BaseUrl, b, clan);
            Assert.Equal(stored == 1 ? 200 : 403, read.Status);
        }
    }

    /// <summary>
    /// Starts two hosts of its own one after the other on the same directory, because stopping the
    /// shared backend would break the other tests.
    /// </summary>
    [Fact]
    public async Task The_roster_outlives_a_restart_of_the_backend()
    {
        using var dir = new TempDir();
        using var http = new HttpClient();
        string clan;
        WireClient owner;
        // The block disposes the first host before the second opens the same directory, so what
        // the second one knows must come from what was stored there.
        await using (var host = await BattleKit.Backend.Hosting.BackendHost.StartTestHostAsync(dir.Path))
        {
            owner = await ClanPlayers.PlayerAsync(http, host);
            clan = await owner.CreateClanAsync(ClanPlayers.Unique("Restart"));
        }
        await using (var host = await BattleKit.Backend.Hosting.BackendHost.StartTestHostAsync(dir.Path))
        {
            // A new client with the old device id has to log in again. The chat write then
            // succeeds only if that login leads to the same player and the clan still counts that
            // player as a member.
            var again = new WireClient(http, host.BaseUrl, owner.DeviceId);
            await again.LoginDeviceAsync();
            Assert.Equal(200, await ClanPlayers.WriteChatAsync(http, host.BaseUrl, again, clan, "-r01", "still mine"));
        }
    }

    [Fact]
    public async Task Only_the_owner_edits_and_a_shortened_or_empty_name_keeps_the_stored_one()
    {
        var owner = await backend.PlayerAsync();
        var member = await backend.PlayerAsync();
        var name = ClanPlayers.Unique("Edit");
        var clan = await owner.CreateClanAsync(name);
        await member.JoinAsync(clan);
        var taken = ClanPlayers.Unique("Taken");
        await (await backend.PlayerAsync()).CreateClanAsync(taken);

        // Builds a full edit in which only the name varies. Status 100 and level 2 are values the
        // backend must not take over as sent, which the checks on the stored clan rely on.
        JsonObject Edit(string clanName) => new()
        {
            ["ClanId"] = clan,
            ["ClanName"] = clanName,
            ["CountryName"] = "7",
            ["Status"] = 100,
            ["Description"] = "new words",
            ["AvatarDetails"] = "{}",
            ["RequiredMemberLevel"] = 2,
            ["JoinType"] = 1,
        };

        Assert.Equal(40, (await member.CallAsync("UpdateGameClan", Edit("Mine now"))).Status());
        Assert.Equal(name, (await owner.ClanAsync(clan)).GetProperty("clan_name").GetString());

        // Both names leave the stored one in place while the other fields are still saved, so a
        // client that sends a blank or cut-off name does not rename the clan.
        foreach (var kept in new[] { "", "Short..." })
        {
            var reply = await owner.CallAsync("UpdateGameClan", Edit(kept));
            Assert.Equal(0, reply.Status());
            var stored = reply.Data().GetProperty("Clan");
            Assert.Equal(name, stored.GetProperty("clan_name").GetString());
            Assert.Equal("new words", stored.GetProperty("description").GetString());
            Assert.Equal(1, stored.GetProperty("join_type").GetInt32());
            // The status is not the owner's to set, and no clan asks less than the join level.
            Assert.Equal(1, stored.GetProperty("status").GetInt32());
            Assert.Equal(5, stored.GetProperty("required_member_level").GetInt32());
        }
        // Names are compared without regard to case: the upper-case form of a taken name is
        // refused with 31. The last check does the same for creation, where the ending "x"
        // collides with the "X" just saved.
        Assert.Equal(31, (await owner.CallAsync("UpdateGameClan", Edit(taken.ToUpperInvariant()))).Status());
        Assert.Equal(0, (await owner.CallAsync("UpdateGameClan", Edit(name + "X"))).Status());
        Assert.Equal(31, (await (await backend.PlayerAsync()).CallAsync("AddGameClan", new JsonObject { ["ClanName"] = name + "x" })).Status());
    }

    /// <summary>
    /// Each row is a field, a change and the expected status. A 0 means the change is stored, a 1
    /// that it is refused and leaves the clan as it was.
    /// </summary>
    public static TheoryData<string, int, int> StatChanges => new()
    {
        { "clan_xp", 250, 0 },
        { "number_of_donate_cards", 3, 0 },
        { "level", 1, 1 },
        { "number_of_members", 5, 1 },
        { "league_master_trophy_points", 9, 1 },
        { "clan_xp", -5, 1 },
        { "clan_xp", 1001, 1 },
        { "clan_name", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(StatChanges))]
    public async Task Clan_stats_move_only_by_members_within_the_rules(string field, int delta, int answer)
    {
        var owner = await backend.PlayerAsync();
        var clan = await owner.CreateClanAsync(ClanPlayers.Unique("Stats"));
        var outsider = await backend.PlayerAsync();
        var before = await owner.ClanAsync(clan);
        JsonObject Change() => new()
        {
            ["ClanId"] = clan,
            ["StatValues"] = new JsonArray(new JsonObject { ["name"] = field, ["value"] = delta }),
        };

        // A change that breaks the rules gets 1 even from an outsider, and only a valid one gets
        // as far as the membership refusal, 38. As the earlier values were read before this call,
        // a leak would show: 250 clan_xp let through here would end as 500 after the owner's call.
        Assert.Equal(answer == 0 ? 38 : answer, (await outsider.CallAsync("UpdateGameClanStatPoint", Change())).Status());
        var reply = await owner.CallAsync("UpdateGameClanStatPoint", Change());

        Assert.Equal(answer, reply.Status());
        var after = await owner.ClanAsync(clan);
        foreach (var name in new[] { "level", "number_of_members", "clan_xp", "number_of_donate_cards", "league_master_trophy_points" })
        {
            // Only the named field moves, and only when accepted. For number_of_donate_cards with
            // 3, that field must be 3 higher and the other four unchanged; for a refused row all
            // five stay equal.
            var expected = before.GetProperty(name).GetInt32() + (answer == 0 && name == field ? delta : 0);
            if (name == "level" && answer == 0 && field == "clan_xp")
            {
                // 250 experience passes the second threshold (200) of the game constants.
                expected = 2;
            }
            Assert.Equal(expected, after.GetProperty(name).GetInt32());
        }
    }

    /// <summary>
    /// Even the owner may not change another member's stats and gets 40. The final 12 also proves
    /// that the refused call added nothing, since both calls send 12 and two additions would give
    /// 24.
    /// </summary>
    [Fact]
    public async Task Member_stats_change_only_on_the_callers_own_record()
    {
        var owner = await backend.PlayerAsync();
        var member = await backend.PlayerAsync();
        var clan = await owner.CreateClanAsync(ClanPlayers.Unique("Mine"));
        await member.JoinAsync(clan);
        JsonObject Change(string who) => new()
        {
            ["ClanId"] = clan,
            ["ClanMemberId"] = who,
            ["StatValues"] = new JsonArray(new JsonObject { ["name"] = "total_contribution_point", ["value"] = 12 }),
        };

        Assert.Equal(40, (await owner.CallAsync("UpdateClanMemberStatPoint", Change(member.UserId))).Status());
        var reply = await member.CallAsync("UpdateClanMemberStatPoint", Change(member.UserId));

        Assert.Equal(0, reply.Status());
        Assert.Equal(12, reply.Data().GetProperty("ClanMember").GetProperty("total_contribution_point").GetInt32());
        var listed = (await owner.CallAsync("GetClanMemberByIdList", new JsonObject
        {
            ["ClandId"] = clan,
            ["UserIdList"] = new JsonArray(member.UserId),
            ["FilteredStatus"] = 1,
            ["Limit"] = 1,
            ["Page"] = 1,
        })).Data().GetProperty("ClanMembers");
        var row = Assert.Single(listed.EnumerateArray());
        Assert.Equal(12, row.GetProperty("total_contribution_point").GetInt32());
        // Others see the member's public profile row only.
        Assert.Equal("battlekit_PlayerInfo", row.GetProperty("player_info").GetProperty("attr_name").GetString());
        Assert.DoesNotContain("coin", row.GetProperty("player_info").GetProperty("attr_value").GetString());
    }

    /// <summary>
    /// Sets up three clans under one tag: the first loses its only member, the second is open and
    /// the third takes join requests. Each list must then show or hide them accordingly.
    /// </summary>
    [Fact]
    public async Task Search_recommendations_and_the_board_show_active_clans_only()
    {
        var tag = ClanPlayers.Unique("Find");
        var owners = new List<WireClient>();
        var clans = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var owner = await backend.PlayerAsync();
            owners.Add(owner);
            clans.Add(await owner.CreateClanAsync($"{tag} {i}", joinType: i == 2 ? 1 : 0));
            await owner.CallAsync("UpdateGameClanStatPoint", new JsonObject
            {
                ["ClanId"] = clans[i],
                ["StatValues"] = new JsonArray(new JsonObject { ["name"] = "number_of_trophies", ["value"] = 500 + (i * 100) }),
            });
        }
        // A clan whose last member left is gone from every list.
        Assert.Equal(0, (await owners[0].SetStatusAsync(clans[0], owners[0].UserId, 5)).Status());

        // The keyword is sent in lower case although the clans were created with the tag as it
        // was, so a match shows that the search ignores case.
        var found = await owners[1].CallAsync("SearchClanByName", new JsonObject
        {
            ["Keyword"] = tag.ToLowerInvariant(),
            ["CountryName"] = "",
            ["UserLevel"] = 10,
            ["Limit"] = 10,
            ["Page"] = 1,
        });
        var names = found.Data().GetProperty("Clans").EnumerateArray().Select(c => c.GetProperty("id").GetString()).ToList();
        // Sorting sets aside the order of the search results; the test is only about which clans
        // are found.
        Assert.Equal([clans[1], clans[2]], names.Order().ToList());
        // A user level narrows to the clans that level may join; 0 is any.
        foreach (var (level, count) in new[] { (0, 2), (4, 0), (5, 2) })
        {
            var byLevel = await owners[1].CallAsync("SearchClanByName", new JsonObject { ["Keyword"] = tag, ["UserLevel"] = level, ["Limit"] = 10 });
            Assert.Equal(count, byLevel.Data().GetProperty("Clans").GetArrayLength());
        }
        // The keyword is text to find, never a pattern.
        Assert.Empty((await owners[1].CallAsync("SearchClanByName", new JsonObject { ["Keyword"] = "%", ["UserLevel"] = 10, ["Limit"] = 5 }))
            .Data().GetProperty("Clans").EnumerateArray());

        // The third clan is active but of join type 1, and so is not recommended although the
        // search finds it. Other tests' clans may be listed too, hence the checks for single ids.
        var recommended = (await owners[1].CallAsync("GetRecommendedClans", new JsonObject { ["CountryName"] = "3", ["UserLevel"] = 10, ["Limit"] = 200 }))
            .Data().GetProperty("Clans").EnumerateArray().Select(c => c.GetProperty("id").GetString()).ToList();
        Assert.Contains(clans[1], recommended);
        Assert.DoesNotContain(clans[2], recommended);
        Assert.DoesNotContain(clans[0], recommended);

        var board = await owners[2].CallAsync("GetClanLeaderBoard", new JsonObject
        {
            ["FieldName"] = 5,
            ["FieldNameString"] = "number_of_trophies",
            ["ClanId"] = clans[2],
            ["SortMethod"] = 2,
            ["SelectOption"] = "NearByOnly",
            ["TopLimit"] = 50,
            ["NearByLimit"] = 3,
        });
        Assert.Equal(0, board.Status());
        var near = board.Data().GetProperty("Leaders").EnumerateArray().ToList();
        Assert.Contains(near, c => c.GetProperty("id").GetString() == clans[2]);
        // Pairs each row with the one after it and requires ranks to rise by exactly one, as in 4,
        // 5, 6, so the rows near the clan have no gap or tie.
        Assert.All(near.Zip(near.Skip(1)), p => Assert.Equal(p.First.GetProperty("rank").GetInt32() + 1, p.Second.GetProperty("rank").GetInt32()));
        // FieldName stays 5 as in the accepted call, but the field string now names a text field,
        // which cannot rank clans.
        Assert.Equal(1, (await owners[2].CallAsync("GetClanLeaderBoard", new JsonObject
        {
            ["FieldName"] = 5,
            ["FieldNameString"] = "clan_name",
            ["SelectOption"] = "Both",
        })).Status());
    }
}
