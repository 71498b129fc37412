/*
 * Updates a transfer order's detail, buyer and status; the status is Waiting unless set.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class UpdateGameTransferOrderRequest : BaseRequest
{
    public string OrderId = "";
    public string OrderDetail = "";
    public string BuyerId = "";
    public TransferOrderStatus OrderStatus = TransferOrderStatus.Waiting;

    public UpdateGameTransferOrderRequest()
    {
    }

    /// <summary>
    /// The status comes before the buyer id here, the reverse of the field order.
    /// </summary>
    public UpdateGameTransferOrderRequest(string orderId, string orderDetail, TransferOrderStatus orderStatus, string buyerId)
    {
        OrderId = orderId;
        OrderDetail = orderDetail;
        OrderStatus = orderStatus;
        BuyerId = buyerId;
    }
}
