/*
 * Role change answer; ClanMember is nullable, so check it before use.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class UpdateClanMemberRoleResponse : BaseResponse
{
    public ClanMember? ClanMember = null;
}
