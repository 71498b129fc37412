/*
 * Moves a clan transfer request to a new status; a request built without arguments carries Open,
 * so set NewStatus for any other.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateClanTransferRequestRequest : BaseRequest
{
    public string RequestId = "";
    public ClanTransferRequestStatus NewStatus = ClanTransferRequestStatus.Open;

    public UpdateClanTransferRequestRequest()
    {
    }

    public UpdateClanTransferRequestRequest(string requestId, ClanTransferRequestStatus newStatus)
    {
        RequestId = requestId;
        NewStatus = newStatus;
    }
}
