/*
 * Moves a league member match to a new status; NewStatus is WaitingForStart unless the
 * constructor's status argument or a later assignment replaces it.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateLeagueMemberMatchStatusRequest : BaseRequest
{
    public string MemberMatchId = "";
    public LeagueMemberMatchStatus NewStatus = LeagueMemberMatchStatus.WaitingForStart;

    public UpdateLeagueMemberMatchStatusRequest()
    {
    }

    public UpdateLeagueMemberMatchStatusRequest(string memberMatchId, LeagueMemberMatchStatus status)
    {
        MemberMatchId = memberMatchId;
        NewStatus = status;
    }
}
