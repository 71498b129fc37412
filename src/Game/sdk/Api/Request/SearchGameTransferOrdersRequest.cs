/*
 * Searches transfer orders by status, one page at a time; the defaults are Waiting, page 1 and 10
 * rows.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class SearchGameTransferOrdersRequest : BaseRequest
{
    public TransferOrderStatus OrderStatus = TransferOrderStatus.Waiting;
    public int Page = 1;
    public int Limit = 10;

    public SearchGameTransferOrdersRequest()
    {
    }

    /// <summary>
    /// Page comes before limit here, unlike in SearchClanByNameRequest.
    /// </summary>
    public SearchGameTransferOrdersRequest(TransferOrderStatus orderStatus, int page, int limit)
    {
        OrderStatus = orderStatus;
        Page = page;
        Limit = limit;
    }
}
