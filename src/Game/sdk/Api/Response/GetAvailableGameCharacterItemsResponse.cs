/*
 * Returns the game items on offer; the list starts empty.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetAvailableGameCharacterItemsResponse : BaseResponse
{
    public List<GameItem> Items = [];
}
