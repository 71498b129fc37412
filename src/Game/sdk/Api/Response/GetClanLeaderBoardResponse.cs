/*
 * Returns the leading clans as full Clan objects, not LeaderBoardItem rows.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetClanLeaderBoardResponse : BaseResponse
{
    public List<Clan> Leaders = [];
}
