/*
 * Request body answering a transfer request: RequestId names the one answered, and the base
 * constructor fills the envelope before these members are assigned.
 */
namespace KestroApi.Models.Request;

public class AddClanTransferResponseRequest : BaseRequest
{
    public string RequestId = "";
    public string ResponseDetail = "";
    public string Timestamp = "";

    public AddClanTransferResponseRequest()
    {
    }

    public AddClanTransferResponseRequest(string requestId, string responseDetail, string timestamp)
    {
        RequestId = requestId;
        ResponseDetail = responseDetail;
        Timestamp = timestamp;
    }
}
