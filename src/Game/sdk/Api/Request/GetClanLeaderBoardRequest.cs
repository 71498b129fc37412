/*
 * Request body for a clan leaderboard, by default descending by clan_xp.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class GetClanLeaderBoardRequest : BaseRequest
{
    public ClanField FieldName = ClanField.clan_xp;
    public string FieldNameString = "";
    public string ClanId = "";
    public SortType SortMethod = SortType.Descendent;
    public string SelectOption = "Both";
    public int TopLimit = 50;
    public int NearByLimit = 10;

    public GetClanLeaderBoardRequest()
    {
    }

    /// <summary>
    /// Sets the field as enum and as name together; the parameterless constructor leaves the name
    /// empty, and a later change to one does not update the other.
    /// </summary>
    public GetClanLeaderBoardRequest(ClanField fieldName)
    {
        FieldName = fieldName;
        FieldNameString = fieldName.ToString();
    }
}
