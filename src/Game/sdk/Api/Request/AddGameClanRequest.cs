/*
 * Request body for creating a clan, on top of the BaseRequest envelope. Built without arguments,
 * it describes an open clan with a required member level of 4; the full constructor overwrites all
 * six members, so those defaults no longer apply.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class AddGameClanRequest : BaseRequest
{
    public string ClanName = "";
    public string CountryName = "";
    public string Description = "";
    public string AvatarDetails = "";
    public ClanJoinType ClanJoinType = ClanJoinType.Open;
    public int RequiredMemberLevel = 4;

    public AddGameClanRequest()
    {
    }

    public AddGameClanRequest(string clanName, string countryName, string description, string avatarDetail, ClanJoinType joinType, int requiredMemberLevel)
    {
        ClanName = clanName;
        CountryName = countryName;
        Description = description;
        AvatarDetails = avatarDetail;
        ClanJoinType = joinType;
        RequiredMemberLevel = requiredMemberLevel;
    }
}
