/*
 * Match result answer pairing member matches with schedules; both lists start empty.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class UpdateLeagueMemberMatchResultResponse : BaseResponse
{
    public List<LeagueMemberMatch> MemberMatches = [];
    public List<LeagueSchedule> Schedules = [];
}
