using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateLeagueClanStatPointRequest : BaseRequest
{
    public string LeagueId = "";
    public string ClanId = "";
    public List<StatPoint> StatValues = [];

    public UpdateLeagueClanStatPointRequest()
    {
    }

    /// <summary>Takes the league clan's pending changes and leaves it with a fresh empty list.</summary>
    public UpdateLeagueClanStatPointRequest(LeagueClanInfo leagueClanInfo)
    {
        LeagueId = leagueClanInfo.league_id;
        ClanId = leagueClanInfo.clan_id;
        StatValues = leagueClanInfo.statChanges ?? [];
        leagueClanInfo.ClearStatChanges();
    }
}
