/*
 * Returns the added clan, which stays null until filled in.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class AddGameClanResponse : BaseResponse
{
    public Clan? Clan = null;
}
