/*
 * Clan stat change answer; Clan is nullable, so check it before use.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class UpdateGameClanStatPointResponse : BaseResponse
{
    public Clan? Clan = null;
}
