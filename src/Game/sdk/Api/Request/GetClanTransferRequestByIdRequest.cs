/*
 * Request body fetching a single clan transfer request by the id passed to the constructor.
 */
namespace KestroApi.Models.Request;

public class GetClanTransferRequestByIdRequest : BaseRequest
{
    public string TransferRequestId = "";

    public GetClanTransferRequestByIdRequest()
    {
    }

    public GetClanTransferRequestByIdRequest(string transferRequestId)
    {
        TransferRequestId = transferRequestId;
    }
}
