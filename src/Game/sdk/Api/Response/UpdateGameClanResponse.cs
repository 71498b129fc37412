/*
 * Clan update answer; Clan is nullable, so check it before use.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class UpdateGameClanResponse : BaseResponse
{
    public Clan? Clan = null;
}
