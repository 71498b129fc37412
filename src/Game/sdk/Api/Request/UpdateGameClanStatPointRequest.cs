using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateGameClanStatPointRequest : BaseRequest
{
    public string ClanId = "";
    public List<StatPoint> StatValues = [];

    public UpdateGameClanStatPointRequest()
    {
    }

    /// <summary>Takes the clan's pending changes (the list itself) and leaves the clan with a fresh empty list.</summary>
    public UpdateGameClanStatPointRequest(Clan clan)
    {
        ClanId = clan.id;
        StatValues = clan.statChanges ?? [];
        clan.ClearStatChanges();
    }
}
