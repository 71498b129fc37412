/*
 * Sends the same ill-fitting value in a long list of request fields to one operation after another
 * and checks that none answers with the server's general failure message. Each theory case signs
 * in a fresh player with a clan, then runs the operations in list order against that one player,
 * so changes made by an earlier call are still there for later ones.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Clans;

/// <summary>Malformed members get a clear refusal from every clan, trade and league operation, never a failure.</summary>
public sealed class ClanBadInputTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private static readonly string[] Operations =
    [
        "AddGameClan", "UpdateGameClan", "UpdateGameClanStatPoint", "SearchClanByName", "GetRecommendedClans", "GetMemberClans",
        "SendJoinClanRequest", "UpdateClanMemberStatus", "UpdateClanMemberStatPoint", "UpdateClanMemberRole", "GetClanMemberByIdList",
        "GetClanInfo", "GetClanLeaderBoard", "AddGameTransferOrder", "UpdateGameTransferOrder", "SearchGameTransferOrders",
        "GetGameTransferOrdersByUser", "AddClanTransferRequest", "UpdateClanTransferRequest", "AddClanTransferResponse",
        "UpdateClanTransferResponse", "GetClanTransferRequests", "GetClanTransferRequestById", "GetClanTransferRequestByUser",
        "GetClanTransferResponsesByUser", "GetActiveSeason", "GetLastSeason", "SendSeasonEnrollment", "GetLeagueAssignments",
        "GetLeagueSchedules", "CreateLeagueMemberMatch", "GetLeagueMemberMatch", "UpdateLeagueMemberMatchResult",
        "UpdateLeagueMemberMatchStatus", "UpdateLeagueClanStatPoint",
    ];

    /// <summary>
    /// These are JSON keys and must match what is sent on the wire, odd spellings included:
    /// ClanPlayers also sends "ClandId" when it lists members.
    /// </summary>
    private static readonly string[] Fields =
    [
        "ClanId", "ClandId", "ClanName", "CountryName", "Description", "AvatarDetails", "ClanJoinType", "JoinType", "Status",
        "RequiredMemberLevel", "StatValues", "Keyword", "UserLevel", "Limit", "Page", "Role", "ClanMemberId", "UserIdList",
        "FilteredStatus", "IncludeMemberInfo", "FieldName", "FieldNameString", "SortMethod", "SelectOption", "TopLimit",
        "NearByLimit", "OrderDetail", "OrderId", "BuyerId", "OrderStatus", "RequestDetail", "Timestamp", "RequestId", "NewStatus",
        "ResponseDetail", "ResponseId", "TransferRequestId", "SeasonMode", "SeasonId", "LeagueId", "GroupNumber", "ScheduleId",
        "OtherClanId", "OtherUserId", "MemberMatchId", "WinnerId", "MatchDetails",
    ];

    /// <summary>
    /// Each entry is JSON text, so string values carry their own quotes. 2147483648 is one above
    /// the largest int, and 99999999999999999999 is too large for a 64-bit integer.
    /// </summary>
    public static TheoryData<string> Values => new()
    {
        "-1", "2147483648", "99999999999999999999", "1e308", "\"x'; DROP TABLE clans;--\"", "\"%_\\\\\"", "{}", "[]",
        "[{\"name\":{},\"value\":[]}]", "null", "true", "\"\"", "[1,\"2\",null,{}]",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task Every_operation_refuses_or_serves_and_the_clans_stay_readable(string value)
    {
        var owner = await backend.PlayerAsync();
        var clan = await owner.CreateClanAsync(ClanPlayers.Unique("Bad"));
        var body = new JsonObject();
        foreach (var field in Fields)
        {
            // The value is parsed anew for each field because a JsonNode can have only one parent;
            // adding one shared node twice would throw.
            body[field] = JsonNode.Parse(value);
        }
        foreach (var operation in Operations)
        {
            var reply = await owner.CallAsync(operation, body);
            // Success and specific refusals both pass; only this exact text fails, so it must stay
            // the same as the server's wording.
            Assert.True(reply.GetProperty("error").GetString() != "The server could not complete the operation.", operation + " failed on " + value);
        }
        Assert.Equal(1, (await owner.ClanAsync(clan, withMembers: true)).GetProperty("clan_members").GetArrayLength());
    }
}
