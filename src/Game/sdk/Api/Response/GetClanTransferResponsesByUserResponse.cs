/*
 * Returns ClanTransferRequest entries, although the lookup concerns transfer responses.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetClanTransferResponsesByUserResponse : BaseResponse
{
    public List<ClanTransferRequest> ClanTransferRequests = [];
}
