/*
 * Carries orders back to the client, with ids as text, buyer_id empty until someone accepts, and
 * status already adjusted for expiry.
 */
namespace BattleKit.Backend.Trade;

public sealed class TransferOrder
{
    public string id = "";
    public string seller_id = "";
    public string buyer_id = "";
    public string order_detail = "";
    public string seller_info = "";
    public string buyer_info = "";
    public string created = "";
    public int status;
}

public sealed class TransferOrderResponse
{
    public TransferOrder? Order;
}

public sealed class TransferOrdersResponse
{
    public List<TransferOrder> Orders = [];
}
