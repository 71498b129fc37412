/*
 * Request for the available character items, sent with nothing beyond the envelope.
 */
namespace KestroApi.Models.Request;

public class GetAvailableGameCharacterItemsRequest : BaseRequest
{
}
