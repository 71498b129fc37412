/*
 * Request body for a game transfer order, whose whole content is one caller-prepared string.
 */
namespace KestroApi.Models.Request;

public class AddGameTransferOrderRequest : BaseRequest
{
    public string OrderDetail = "";

    public AddGameTransferOrderRequest()
    {
    }

    public AddGameTransferOrderRequest(string orderDetail)
    {
        OrderDetail = orderDetail;
    }
}
