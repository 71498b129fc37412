/*
 * Returns clan transfer requests as a list that starts empty.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetClanTransferRequestsResponse : BaseResponse
{
    public List<ClanTransferRequest> ClanTransferRequests = [];
}
