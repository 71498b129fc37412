/*
 * Returns the transfer orders of a user, initially none.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetGameTransferOrdersByUserResponse : BaseResponse
{
    public List<TransferOrder> Orders = [];
}
