/*
 * Returns game items after a purchase; the list starts empty.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class BuyGameCharacterItemResponse : BaseResponse
{
    public List<GameItem> Items = [];
}
