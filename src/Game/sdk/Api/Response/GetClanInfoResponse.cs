/*
 * Returns one clan's information; callers must allow for null.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetClanInfoResponse : BaseResponse
{
    public Clan? Clan = null;
}
