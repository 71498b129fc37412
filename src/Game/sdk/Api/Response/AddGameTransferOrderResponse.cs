/*
 * Returns the added transfer order; Order is null until set.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class AddGameTransferOrderResponse : BaseResponse
{
    public TransferOrder? Order = null;
}
