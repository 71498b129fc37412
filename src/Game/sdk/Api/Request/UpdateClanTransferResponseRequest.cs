/*
 * Moves a clan transfer response to a new status; a request built without arguments carries
 * Transferred, so set NewStatus for any other.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateClanTransferResponseRequest : BaseRequest
{
    public string ResponseId = "";
    public ClanTransferResponseStatus NewStatus = ClanTransferResponseStatus.Transferred;

    public UpdateClanTransferResponseRequest()
    {
    }

    public UpdateClanTransferResponseRequest(string responseId, ClanTransferResponseStatus newStatus)
    {
        ResponseId = responseId;
        NewStatus = newStatus;
    }
}
