/*
 * Returns a single transfer request; null means none was filled in.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetClanTransferRequestByIdResponse : BaseResponse
{
    public ClanTransferRequest? ClanTransferRequest = null;
}
