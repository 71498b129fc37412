/*
 * Builds and reads one donation that answers a ClanTransferRequest, linked by request_id. A new
 * object starts as Transferred and then moves to Claimed or CancelledByResponder. The methods that
 * change it return the same object, so calls can be chained.
 */
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;

namespace Kestro.Models.Game;

/// <summary>One donation answering a clan card request.</summary>
public class ClanTransferResponse : BaseModel
{
    public string id = "";
    public string clan_id = "";
    public string request_id = "";
    public string responder_id = "";
    public string response_detail = "";
    public UserData? player_info = null;
    public ClanTransferResponseStatus status = ClanTransferResponseStatus.Transferred;
    public string timestamp = ApiUtils.TimeToString(KestroSDK.Client.DeviceClock.UtcNow);

    /// <summary>
    /// Takes the responder from the signed-in user, so it must run on the donor's side. Leaves
    /// clan_id and status as they are.
    /// </summary>
    public ClanTransferResponse CreateTransferredResponse<T>(string requestId, T responseDetail) where T : BaseModel
    {
        request_id = requestId;
        responder_id = KestroEngine.CurrentUserId();
        response_detail = responseDetail.ToJson();
        return this;
    }

    public T? GetResponseDetail<T>() where T : class => CreateFromJSON<T>(response_detail);

    public T? GetPlayerInfo<T>() where T : class => CreateFromJSON<T>(player_info?.attr_value);

    /// <summary>
    /// Does not look at the present status, so a caller that must not cancel a claimed donation
    /// checks that first.
    /// </summary>
    public ClanTransferResponse CancelResponse()
    {
        status = ClanTransferResponseStatus.CancelledByResponder;
        return this;
    }

    public ClanTransferResponse ClaimTransferResponse()
    {
        status = ClanTransferResponseStatus.Claimed;
        return this;
    }
}
