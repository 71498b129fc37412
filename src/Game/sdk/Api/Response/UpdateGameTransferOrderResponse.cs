/*
 * Typed answer to a transfer order update; it returns no order.
 */
namespace KestroApi.Models.Response;

public class UpdateGameTransferOrderResponse : BaseResponse
{
}
