/*
 * Returns the zone's leaders plus the user's own score, which may be null.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class GetLeaderBoardByZoneResponse : BaseResponse
{
    public List<LeaderBoardItem> Leaders = [];
    public LeaderBoardItem? UserScore = null;
}
