/*
 * Returns the added transfer request, or null if none was filled in.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class AddClanTransferRequestResponse : BaseResponse
{
    public ClanTransferRequest? ClanTransferRequest = null;
}
