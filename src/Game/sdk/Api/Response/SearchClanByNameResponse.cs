/*
 * Clan search answer; Clans starts empty, so callers can loop over it.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class SearchClanByNameResponse : BaseResponse
{
    public List<Clan> Clans = [];
}
