/*
 * Request body for looking up clan members by user id, one page at a time; by default it asks for
 * approved members, 10 to a page, starting at page 1.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class GetClanMemberByIdListRequest : BaseRequest
{
    public string ClandId = "";
    public List<string> UserIdList = [];
    public ClanMemberStatus FilteredStatus = ClanMemberStatus.Approved;
    public int Limit = 10;
    public int Page = 1;

    public GetClanMemberByIdListRequest()
    {
    }

    public GetClanMemberByIdListRequest(string clanId, List<string> userIdList, ClanMemberStatus filteredStatus, int limit, int page)
    {
        ClandId = clanId;
        UserIdList = userIdList;
        FilteredStatus = filteredStatus;
        Limit = limit;
        Page = page;
    }
}
