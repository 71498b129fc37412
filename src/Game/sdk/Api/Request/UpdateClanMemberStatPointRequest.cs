using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateClanMemberStatPointRequest : BaseRequest
{
    public string ClanId = "";
    public string ClanMemberId = "";
    public List<StatPoint> StatValues = [];

    public UpdateClanMemberStatPointRequest()
    {
    }

    /// <summary>Takes the member's pending changes and leaves the member with a fresh empty list.</summary>
    public UpdateClanMemberStatPointRequest(ClanMember memberInfo)
    {
        ClanId = memberInfo.clan_id;
        ClanMemberId = memberInfo.user_id;
        StatValues = memberInfo.statChanges ?? [];
        memberInfo.ClearStatChanges();
    }
}
