/*
 * Request body asking for the active season of a mode; without arguments it asks for League with
 * an empty clan id.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class GetActiveSeasonRequest : BaseRequest
{
    public SeasonMode SeasonMode = SeasonMode.League;
    public string ClanId = "";

    public GetActiveSeasonRequest()
    {
    }

    public GetActiveSeasonRequest(SeasonMode seasonMode, string clanId)
    {
        SeasonMode = seasonMode;
        ClanId = clanId;
    }
}
