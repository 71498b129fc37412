/*
 * Returns the member's clans; a list, so several can be carried.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetMemberClansResponse : BaseResponse
{
    public List<Clan> Clans = [];
}
