/*
 * Returns a user's leaderboards as UserData rows, not LeaderBoardItem.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class GetLeaderBoardByUserResponse : BaseResponse
{
    public List<UserData> Leaderboards = [];
}
