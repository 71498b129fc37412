/*
 * Request body paging through a clan's transfer requests; the defaults ask for page 1 with a limit
 * of 10.
 */
namespace KestroApi.Models.Request;

public class GetClanTransferRequestsRequest : BaseRequest
{
    public string ClanId = "";
    public int Limit = 10;
    public int Page = 1;

    public GetClanTransferRequestsRequest()
    {
    }

    public GetClanTransferRequestsRequest(string clanId, int limit, int page)
    {
        ClanId = clanId;
        Limit = limit;
        Page = page;
    }
}
