/*
 * Returns the board's rows in one list that starts empty.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class GetLeaderBoardResponse : BaseResponse
{
    public List<LeaderBoardItem> Leaders = [];
}
