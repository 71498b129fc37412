/*
 * Builds and reads a clan's request for cards. CreateTransferRequest fills a new object with the
 * clan, the signed-in user and the wanted cards as JSON text, and CloseRequest ends it. Both
 * change only this object in memory and return it, so calls can be chained and the caller does the
 * sending.
 */
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;

namespace Kestro.Models.Game;

/// <summary>A card request posted in a clan.</summary>
public class ClanTransferRequest : BaseModel
{
    public string id = "";
    public string clan_id = "";
    public string requester_id = "";
    public string request_detail = "";
    public UserData? player_info = null;
    public ClanTransferRequestStatus status = ClanTransferRequestStatus.Open;
    public List<ClanTransferResponse> responses = [];
    /// <summary>
    /// Taken from the device clock in UTC when the object is constructed, not when it is sent.
    /// </summary>
    public string timestamp = ApiUtils.TimeToString(KestroSDK.Client.DeviceClock.UtcNow);
    /// <summary>
    /// Kept apart from responses; adding to that list does not change this number.
    /// </summary>
    public int number_of_responses = 0;

    /// <summary>
    /// Leaves status alone, so it expects a new object, whose status is Open.
    /// </summary>
    public ClanTransferRequest CreateTransferRequest<T>(string clanId, T requestDetail) where T : BaseModel
    {
        clan_id = clanId;
        requester_id = KestroEngine.CurrentUserId();
        request_detail = requestDetail.ToJson();
        return this;
    }

    public T? GetRequestDetail<T>() where T : class => CreateFromJSON<T>(request_detail);

    public void SetRequestDetail<T>(T detail) where T : BaseModel => request_detail = detail.ToJson();

    public T? GetPlayerInfo<T>() where T : class => CreateFromJSON<T>(player_info?.attr_value);

    public ClanTransferRequest CloseRequest()
    {
        status = ClanTransferRequestStatus.Closed;
        return this;
    }

    /// <summary>
    /// Clones the argument, not the instance it is called on.
    /// </summary>
    public ClanTransferRequest? CloneClanTransferRequest(ClanTransferRequest obj) => Clone(obj);
}
