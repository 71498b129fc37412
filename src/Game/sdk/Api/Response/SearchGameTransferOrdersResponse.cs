/*
 * Transfer order search answer; Orders starts as an empty list, not null.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class SearchGameTransferOrdersResponse : BaseResponse
{
    public List<TransferOrder> Orders = [];
}
