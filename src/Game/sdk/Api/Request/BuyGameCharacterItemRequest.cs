/*
 * Request body for buying a character item, identified only by its local id.
 */
namespace KestroApi.Models.Request;

public class BuyGameCharacterItemRequest : BaseRequest
{
    public string ItemLocalId = "";

    public BuyGameCharacterItemRequest()
    {
    }

    public BuyGameCharacterItemRequest(string itemLocalId)
    {
        ItemLocalId = itemLocalId;
    }
}
