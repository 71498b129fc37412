/*
 * Changes a clan member's status, finding the member by clan id and member id; unless Status is
 * set, the request carries JoinPending.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateClanMemberStatusRequest : BaseRequest
{
    public string ClanId = "";
    public string ClanMemberId = "";
    public ClanMemberStatus Status = ClanMemberStatus.JoinPending;

    public UpdateClanMemberStatusRequest()
    {
    }

    public UpdateClanMemberStatusRequest(string clanId, string clanMemberId, ClanMemberStatus status)
    {
        ClanId = clanId;
        ClanMemberId = clanMemberId;
        Status = status;
    }
}
