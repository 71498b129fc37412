/*
 * Returns member matches and schedules as two separate lists.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class CreateLeagueMemberMatchResponse : BaseResponse
{
    public List<LeagueMemberMatch> MemberMatches = [];
    public List<LeagueSchedule> Schedules = [];
}
