/*
 * Request body for a clan transfer request, added to the envelope that BaseRequest fills at
 * construction; the timestamp travels as text, formatted by the caller.
 */
namespace KestroApi.Models.Request;

public class AddClanTransferRequestRequest : BaseRequest
{
    public string ClanId = "";
    public string RequestDetail = "";
    public string Timestamp = "";

    public AddClanTransferRequestRequest()
    {
    }

    public AddClanTransferRequestRequest(string clanId, string requestDetail, string timestamp)
    {
        ClanId = clanId;
        RequestDetail = requestDetail;
        Timestamp = timestamp;
    }
}
