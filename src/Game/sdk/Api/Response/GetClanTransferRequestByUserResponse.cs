/*
 * Returns a user's clan transfer requests, an empty list by default.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetClanTransferRequestByUserResponse : BaseResponse
{
    public List<ClanTransferRequest> ClanTransferRequests = [];
}
