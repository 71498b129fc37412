/*
 * Asks to join a clan in a given role; both values are plain strings and start empty.
 */
namespace KestroApi.Models.Request;

public class SendJoinClanRequestRequest : BaseRequest
{
    public string ClanId = "";
    public string Role = "";

    public SendJoinClanRequestRequest()
    {
    }

    public SendJoinClanRequestRequest(string clanId, string role)
    {
        ClanId = clanId;
        Role = role;
    }
}
