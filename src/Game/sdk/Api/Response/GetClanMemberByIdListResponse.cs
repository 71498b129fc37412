/*
 * Returns the clan members found for a list of ids.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetClanMemberByIdListResponse : BaseResponse
{
    public List<ClanMember> ClanMembers = [];
}
