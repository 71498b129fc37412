/*
 * Join request answer; ClanMember stays null unless something fills it in.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class SendJoinClanRequestResponse : BaseResponse
{
    public ClanMember? ClanMember = null;
}
