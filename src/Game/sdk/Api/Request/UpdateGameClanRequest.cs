/*
 * Carries a clan's whole editable description, not just the changed parts: fields left unset still
 * hold defaults such as Active, Open and required level 4.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateGameClanRequest : BaseRequest
{
    public string ClanId = "";
    public string ClanName = "";
    public string CountryName = "";
    public ClanStatus Status = ClanStatus.Active;
    public string Description = "";
    public string AvatarDetails = "";
    public int RequiredMemberLevel = 4;
    public ClanJoinType JoinType = ClanJoinType.Open;

    public UpdateGameClanRequest()
    {
    }

    /// <summary>
    /// Join type comes before the required level here, the reverse of the field order.
    /// </summary>
    public UpdateGameClanRequest(string clanId, string clanName, string countryName, ClanStatus status, string description, string avatarDetails, ClanJoinType joinType, int requiredMemberLevel)
    {
        ClanId = clanId;
        ClanName = clanName;
        CountryName = countryName;
        Status = status;
        Description = description;
        AvatarDetails = avatarDetails;
        JoinType = joinType;
        RequiredMemberLevel = requiredMemberLevel;
    }
}
