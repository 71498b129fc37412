/*
 * Checks the clan's rules on roles, joining and capacity through the server's API. WorldAsync
 * builds a closed clan with players in known roles, and the table in Moves names who tries what on
 * whom and the state expected afterwards. The theory makes the move, reads the members back
 * through LeaderViewAsync and, where a refused move has a rightful player, repeats it as that
 * player. Two further tests build their own clans to cover joining limits and applications pending
 * in two clans.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Clans;

/// <summary>Who may move whom in a clan: each row checks the answer and what the server then holds.</summary>
public sealed class ClanRoleTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Players is keyed by the part each player starts in. The key stays the same when the role
    /// changes: after a hand-over, "owner" finds a Coleader.
    /// </summary>
    private sealed record World(string ClanId, Dictionary<string, WireClient> Players);

    /// <summary>A closed clan with an owner, a Coleader, two Participants and one applicant; and an outsider.</summary>
    private async Task<World> WorldAsync()
    {
        var players = new Dictionary<string, WireClient>();
        foreach (var name in new[] { "owner", "coleader", "participant", "participant2", "applicant", "outsider" })
        {
            players[name] = await backend.PlayerAsync();
        }
        var clan = await players["owner"].CreateClanAsync(ClanPlayers.Unique("Roles"), joinType: 1);
        foreach (var name in new[] { "coleader", "participant", "participant2" })
        {
            // JoinAsync asks for the Participant role, so the Coleader is made by a separate
            // promotion below.
            await players[name].JoinAsync(clan, players["owner"]);
        }
        Assert.Equal(0, (await players["owner"].SetRoleAsync(clan, players["coleader"].UserId, "Coleader")).Status());
        // The applicant asks for the owner role, yet the table expects Participant, so this also
        // checks that the requested role is not granted.
        Assert.Equal(0, (await players["applicant"].CallAsync("SendJoinClanRequest", new JsonObject { ["ClanId"] = clan, ["Role"] = "owner" })).Status());
        return new World(clan, players);
    }

    /// <summary>
    /// In the row participant, applicant, approve, the answer is 40, the applicant stays at status
    /// 0, and the owner then makes the same move with success. An empty caller's role skips that
    /// check, as for the outsider, who has no row in the clan. An unknown role such as "Chief" is
    /// answered 1 even for the owner, while 40 marks a move the caller may not make. Approving
    /// someone who is already a member gives 37.
    /// </summary>
    public static TheoryData<string, string, string, int, int, string, string, string> Moves => new()
    {
        // caller, target, move, answer, target's status and role afterwards, caller's role afterwards, and who may
        // make the refused move instead
        { "owner", "applicant", "approve", 0, 1, "Participant", "owner", "" },
        { "coleader", "applicant", "approve", 0, 1, "Participant", "Coleader", "" },
        { "participant", "applicant", "approve", 40, 0, "Participant", "Participant", "owner" },
        { "outsider", "applicant", "approve", 40, 0, "Participant", "", "coleader" },
        { "owner", "applicant", "reject", 0, 2, "Participant", "owner", "" },
        { "participant", "applicant", "reject", 40, 0, "Participant", "Participant", "coleader" },
        { "owner", "participant", "approve", 37, 1, "Participant", "owner", "" },
        { "owner", "coleader", "kick", 0, 4, "Participant", "owner", "" },
        { "coleader", "participant", "kick", 0, 4, "Participant", "Coleader", "" },
        { "coleader", "owner", "kick", 40, 1, "owner", "Coleader", "" },
        { "participant", "participant2", "kick", 40, 1, "Participant", "Participant", "coleader" },
        { "outsider", "participant", "kick", 40, 1, "Participant", "", "owner" },
        { "owner", "participant", "Coleader", 0, 1, "Coleader", "owner", "" },
        { "coleader", "participant", "Coleader", 0, 1, "Coleader", "Coleader", "" },
        { "coleader", "owner", "Participant", 40, 1, "owner", "Coleader", "" },
        { "coleader", "participant", "owner", 40, 1, "Participant", "Coleader", "owner" },
        { "participant", "participant2", "Coleader", 40, 1, "Participant", "Participant", "owner" },
        { "owner", "participant", "owner", 0, 1, "owner", "Coleader", "" },
        // After a hand-over the former owner's own call for the Coleader role he already holds succeeds; an owner
        // cannot step down by himself.
        { "coleader", "coleader", "Coleader", 0, 1, "Coleader", "Coleader", "" },
        { "owner", "owner", "Coleader", 40, 1, "owner", "owner", "" },
        { "owner", "participant", "Chief", 1, 1, "Participant", "owner", "" },
        { "participant", "participant", "leave", 0, 5, "Participant", "Participant", "" },
        { "owner", "owner", "leave", 40, 1, "owner", "owner", "" },
        { "owner", "participant", "leave", 40, 1, "Participant", "owner", "participant" },
        { "applicant", "applicant", "cancel", 0, 6, "Participant", "Participant", "" },
        { "owner", "applicant", "cancel", 40, 0, "Participant", "owner", "applicant" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public async Task A_move_is_made_only_by_whom_the_roles_allow(
        string caller, string target, string move, int answer, int targetStatus, string targetRole, string callerRole, string rightful)
    {
        var world = await WorldAsync();
        var by = world.Players[caller];
        var who = world.Players[target].UserId;
        // Takes the player as a parameter so that the rightful one can repeat the same move on the
        // same target. A move not named here is sent as a role, which is how "Chief" reaches the
        // server.
        Task<System.Text.Json.JsonElement> Move(WireClient player) => move switch
        {
            "approve" => player.SetStatusAsync(world.ClanId, who, 1),
            "reject" => player.SetStatusAsync(world.ClanId, who, 2),
            "kick" => player.SetStatusAsync(world.ClanId, who, 4),
            "leave" => player.SetStatusAsync(world.ClanId, who, 5),
            "cancel" => player.SetStatusAsync(world.ClanId, who, 6),
            _ => player.SetRoleAsync(world.ClanId, who, move),
        };

        var reply = await Move(by);

        Assert.Equal(answer, reply.Status());
        var members = await world.Players["outsider"].MembersAsync(world.ClanId);
        // Rejected, kicked and departed players keep a row with their last status, so the target
        // can be looked up after any of the moves.
        var stored = (await LeaderViewAsync(world))[who];
        Assert.Equal((targetStatus, targetRole), stored);
        if (callerRole.Length > 0)
        {
            Assert.Equal(callerRole, (await LeaderViewAsync(world))[by.UserId].Role);
        }
        // Others' applications and departures are not shown to outsiders.
        Assert.All(members.Values, m => Assert.Equal(1, m.Status));
        var clan = await world.Players["outsider"].ClanAsync(world.ClanId);
        // The clan's own count must agree with the list of active members, whichever way the move
        // went.
        Assert.Equal(members.Count, clan.GetProperty("number_of_members").GetInt32());

        // The refusal cost the rightful player nothing.
        if (rightful.Length > 0)
        {
            Assert.Equal(0, (await Move(world.Players[rightful])).Status());
            var moved = (await LeaderViewAsync(world))[who];
            // Targets in rows with a rightful player start as Participants, so a status move
            // leaves that role, and a role move leaves status 1 with the new role. A new row with
            // another starting role would need this changed.
            Assert.Equal(move switch
            {
                "approve" => (1, "Participant"),
                "reject" => (2, "Participant"),
                "kick" => (4, "Participant"),
                "leave" => (5, "Participant"),
                "cancel" => (6, "Participant"),
                _ => (1, move),
            }, moved);
        }
    }

    /// <summary>Everyone who ever had a row, as a leader of the clan sees them.</summary>
    private static async Task<Dictionary<string, (int Status, string Role)>> LeaderViewAsync(World world)
    {
        // After a hand-over the first owner is a Coleader, still a leader.
        var leader = world.Players["owner"];
        var view = await leader.MembersAsync(world.ClanId);
        // The first owner's view is used only while he is an active member, since others are not
        // shown the inactive rows; otherwise the Coleader is asked.
        if (view.TryGetValue(leader.UserId, out var s) && s.Status == 1)
        {
            return view;
        }
        return await world.Players["coleader"].MembersAsync(world.ClanId);
    }

    [Fact]
    public async Task Joining_checks_one_clan_a_player_the_levels_and_the_capacity()
    {
        var owner = await backend.PlayerAsync();
        var open = await owner.CreateClanAsync(ClanPlayers.Unique("Open"), required: 7);

        var low = await backend.PlayerAsync(level: 6);
        var join = new JsonObject { ["ClanId"] = open, ["Role"] = "Participant" };
        Assert.Equal(39, (await low.CallAsync("SendJoinClanRequest", join)).Status());
        // Level 7 would meet this clan's requirement but is too low to create one, so the two
        // limits are separate.
        var tooLowToCreate = await backend.PlayerAsync(level: 7);
        Assert.Equal(27, (await tooLowToCreate.CallAsync("AddGameClan", new JsonObject { ["ClanName"] = ClanPlayers.Unique("No") })).Status());

        // A new clan is level 1: five plus one members.
        var joined = new List<WireClient>();
        for (var i = 0; i < 5; i++)
        {
            var p = await backend.PlayerAsync();
            var reply = await p.CallAsync("SendJoinClanRequest", join);
            Assert.Equal(0, reply.Status());
            // An open clan gives status 1 in the reply itself, with no approval step.
            Assert.Equal(1, reply.Data().GetProperty("ClanMember").GetProperty("status").GetInt32());
            Assert.Equal("Participant", reply.Data().GetProperty("ClanMember").GetProperty("role").GetString());
            joined.Add(p);
        }
        var seventh = await backend.PlayerAsync();
        // This player's level is 10, so 53 comes from the full clan: the owner and five others
        // make six.
        Assert.Equal(53, (await seventh.CallAsync("SendJoinClanRequest", join)).Status());

        // One clan per player: a member elsewhere neither joins nor creates.
        var other = await seventh.CreateClanAsync(ClanPlayers.Unique("Other"));
        // The other clan is open and has room, so 41 can only come from the membership already
        // held.
        Assert.Equal(41, (await joined[0].CallAsync("SendJoinClanRequest", new JsonObject { ["ClanId"] = other })).Status());
        Assert.Equal(41, (await joined[0].CallAsync("AddGameClan", new JsonObject { ["ClanName"] = ClanPlayers.Unique("Two") })).Status());

        // After a leave there is room again, and the clan's count follows.
        Assert.Equal(0, (await joined[4].SetStatusAsync(open, joined[4].UserId, 5)).Status());
        Assert.Equal(5, (await owner.ClanAsync(open)).GetProperty("number_of_members").GetInt32());
        // The row left behind with status 5 does not count as a membership here.
        var memberClans = (await joined[4].CallAsync("GetMemberClans")).Data().GetProperty("Clans");
        Assert.Equal(0, memberClans.GetArrayLength());
    }

    [Fact]
    public async Task An_application_elsewhere_lapses_once_the_player_is_approved()
    {
        var a = await backend.PlayerAsync();
        var b = await backend.PlayerAsync();
        var applicant = await backend.PlayerAsync();
        var first = await a.CreateClanAsync(ClanPlayers.Unique("First"), joinType: 1);
        var second = await b.CreateClanAsync(ClanPlayers.Unique("Second"), joinType: 1);
        // No approver is given, so both applications stay pending. The second is accepted because
        // a pending application, unlike a membership, does not bind the player to one clan.
        await applicant.JoinAsync(first);
        await applicant.JoinAsync(second);

        Assert.Equal(0, (await a.SetStatusAsync(first, applicant.UserId, 1)).Status());

        // The lapsed application ends at status 6, the same as one the player cancels.
        Assert.Equal(6, (await b.MembersAsync(second))[applicant.UserId].Status);
        // The second leader gets 37, as when approving someone who is already a member, and the
        // check below shows that the player still has only the first clan.
        Assert.Equal(37, (await b.SetStatusAsync(second, applicant.UserId, 1)).Status());
        var clans = (await applicant.CallAsync("GetMemberClans")).Data().GetProperty("Clans").EnumerateArray().ToList();
        Assert.Equal(first, Assert.Single(clans).GetProperty("id").GetString());
        Assert.Equal(1, clans[0].GetProperty("current_user_status").GetInt32());
    }
}
