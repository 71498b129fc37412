/*
 * Asks for the last season of a clan; without arguments it carries SeasonMode.League and an empty
 * clan id.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class GetLastSeasonRequest : BaseRequest
{
    public SeasonMode SeasonMode = SeasonMode.League;
    public string ClanId = "";

    public GetLastSeasonRequest()
    {
    }

    public GetLastSeasonRequest(SeasonMode seasonMode, string clanId)
    {
        SeasonMode = seasonMode;
        ClanId = clanId;
    }
}
