/*
 * Member stat change answer; ClanMember is nullable, so check it first.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class UpdateClanMemberStatPointResponse : BaseResponse
{
    public ClanMember? ClanMember = null;
}
