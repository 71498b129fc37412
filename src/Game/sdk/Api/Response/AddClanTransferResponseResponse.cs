/*
 * Returns a ClanTransferRequest, not a response object; null until set.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class AddClanTransferResponseResponse : BaseResponse
{
    public ClanTransferRequest? ClanTransferRequest = null;
}
