/*
 * Changes a clan member's role, finding the member by clan id and member id; all three are
 * strings, so argument order matters.
 */
namespace KestroApi.Models.Request;

public class UpdateClanMemberRoleRequest : BaseRequest
{
    public string ClanId = "";
    public string ClanMemberId = "";
    public string Role = "";

    public UpdateClanMemberRoleRequest()
    {
    }

    public UpdateClanMemberRoleRequest(string clanId, string clanMemberId, string role)
    {
        ClanId = clanId;
        ClanMemberId = clanMemberId;
        Role = role;
    }
}
