/*
 * Asks for one user's leaderboards, with the user named by LeaderboardUserId, empty until set.
 */
namespace KestroApi.Models.Request;

public class GetLeaderBoardByUserRequest : BaseRequest
{
    public string LeaderboardUserId = "";

    public GetLeaderBoardByUserRequest()
    {
    }

    public GetLeaderBoardByUserRequest(string leaderboardUserId)
    {
        LeaderboardUserId = leaderboardUserId;
    }
}
