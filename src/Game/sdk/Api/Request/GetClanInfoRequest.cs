/*
 * Request body for one clan's details; member information is left out unless IncludeMemberInfo is
 * set to true.
 */
namespace KestroApi.Models.Request;

public class GetClanInfoRequest : BaseRequest
{
    public string ClanId = "";
    public bool IncludeMemberInfo = false;

    public GetClanInfoRequest()
    {
    }

    public GetClanInfoRequest(string clanId, bool includeMemberInfo)
    {
        ClanId = clanId;
        IncludeMemberInfo = includeMemberInfo;
    }
}
