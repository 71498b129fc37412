/*
 * Carries a trade from offer to completion. CreateNewOrder records the seller, AddBuyerDetail the
 * buyer, and CompleteOrder ends it, with status going from Waiting through Accepted to Completed.
 * The methods do not check the present status, so the caller keeps that order.
 */
using KestroSDK.Client;

namespace Kestro.Models.Game;

/// <summary>An offer of one player to trade with any other.</summary>
public class TransferOrder : BaseModel
{
    public string id = "";
    public string seller_id = "";
    public string buyer_id = "";
    public string order_detail = "";
    public string seller_info = "";
    public string buyer_info = "";
    public string created = "";
    public TransferOrderStatus status = TransferOrderStatus.Waiting;

    /// <summary>
    /// Leaves status alone, so it expects a new object, whose status is Waiting.
    /// </summary>
    public TransferOrder CreateNewOrder<T>(T orderDetails) where T : BaseModel
    {
        seller_id = KestroEngine.CurrentUserId();
        order_detail = orderDetails.ToJson();
        return this;
    }

    /// <summary>
    /// Must run with the buyer signed in, as the current user becomes buyer_id. The details passed
    /// in replace the seller's, because both share order_detail.
    /// </summary>
    public TransferOrder AddBuyerDetail<T>(T orderDetails) where T : BaseModel
    {
        buyer_id = KestroEngine.CurrentUserId();
        status = TransferOrderStatus.Accepted;
        order_detail = orderDetails.ToJson();
        return this;
    }

    public TransferOrder CompleteOrder()
    {
        status = TransferOrderStatus.Completed;
        return this;
    }

    public T? GetOrderDetail<T>() where T : class => CreateFromJSON<T>(order_detail);

    public void SetOrderDetail<T>(T details) where T : BaseModel => order_detail = details.ToJson();

    public T? GetSellerInfo<T>() where T : class => CreateFromJSON<T>(seller_info);

    public T? GetBuyerInfo<T>() where T : class => CreateFromJSON<T>(buyer_info);

    /// <summary>
    /// Clones the argument, not the instance it is called on.
    /// </summary>
    public TransferOrder? CloneTransferOrder(TransferOrder obj) => Clone(obj);
}
