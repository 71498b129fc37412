/*
 * Returns league member matches in a list, empty by default.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetLeagueMemberMatchResponse : BaseResponse
{
    public List<LeagueMemberMatch> MemberMatches = [];
}
