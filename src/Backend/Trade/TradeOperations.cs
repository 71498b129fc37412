/*
 * Runs a card market in which one player offers cards or items for another and a second player
 * takes one offer. Each handler checks its request before opening the store, then does its work in
 * one write transaction or one read. Adding and updating write transfer_orders directly, while the
 * orders sent back are built by Read. Expiry is worked out from the created time whenever an order
 * is read, searched or updated, so these paths must use the same cut-off from ExpiredBefore.
 */
using System.Data.Common;
using BattleKit.Backend.Api;
using BattleKit.Backend.Clans;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Trade;

/// <summary>
/// Trade orders: "AddGameTransferOrder", "UpdateGameTransferOrder", "SearchGameTransferOrders" and
/// "GetGameTransferOrdersByUser". Every move is a compare-and-set on the stored state:
/// <list type="bullet">
/// <item>Waiting → Accepted: anyone but the seller, before expiry, with the stored content plus one chosen offer;
/// the buyer is the session's player;</item>
/// <item>Accepted → Completed, and Waiting or Expired → Cancelled: the seller.</item>
/// </list>
/// Anything else, a lost race included, gets 35. A waiting order past its lifetime reads as Expired.
/// </summary>
internal static class TradeOperations
{
    public const string Module = "trade";

    /// <summary>
    /// A new row relies on the defaults: status 0 is Waiting and buyer_id 0 means no buyer yet. The
    /// created column is text that the queries compare as text, so its format must sort in time
    /// order.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE transfer_orders (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            seller_id INTEGER NOT NULL,
            buyer_id INTEGER NOT NULL DEFAULT 0,
            order_detail TEXT NOT NULL,
            status INTEGER NOT NULL DEFAULT 0,
            created TEXT NOT NULL,
            updated TEXT NOT NULL
        );
        CREATE INDEX transfer_orders_status ON transfer_orders(status, created);
        CREATE INDEX transfer_orders_seller ON transfer_orders(seller_id, id);
        """,
    ];

    /// <summary>
    /// These numbers are stored in rows and repeated as literals in the SQL below, so changing one
    /// means changing the statements and the existing data too.
    /// </summary>
    private const int Waiting = 0;
    private const int Accepted = 1;
    private const int Cancelled = 2;
    private const int Completed = 3;
    private const int Expired = 4;

    public static void Register(ApiOperations ops)
    {
        ops.Register("AddGameTransferOrder", ClanCall.Handler(AddAsync));
        ops.Register("UpdateGameTransferOrder", ClanCall.Handler(UpdateAsync));
        ops.Register("SearchGameTransferOrders", ClanCall.Handler(SearchAsync));
        ops.Register("GetGameTransferOrdersByUser", ClanCall.Handler(ByUserAsync));
    }

    /// <summary>Orders created at or before this instant have outlived their lifetime.</summary>
    private static string ExpiredBefore(ClanCall call) =>
        BackendClock.Format(call.UtcNow - TimeSpan.FromSeconds(call.Constants.SecondsExpiredRequestTradeCard));

    private static async Task<ApiResult> AddAsync(ClanCall call)
    {
        var text = call.Text("OrderDetail");
        // The length is checked first so that overlong text is never parsed; it ends up as null,
        // like malformed JSON.
        var detail = text.Length <= call.Settings.MaxDetailLength ? OrderDetail.Parse(text) : null;
        if (detail is null || !detail.IsNewOrder)
        {
            return ApiResult.Fail(ClanCodes.OrderInvalidDetail, "OrderDetail is not a fit order.");
        }
        // What is wanted and offered must exist and be of the order's rarity, by the design document.
        var rarities = await call.Call.Services.GetRequiredService<AppData.DesignCatalogue>().CurrentAsync().ConfigureAwait(false);
        // Prepending the wanted entry puts it through the same rarity check as the offers. Without
        // a catalogue nothing can be checked, so the order is refused.
        if (rarities is null || detail.Offers.Prepend(detail.Wanted).Any(e => rarities.RarityOf(e.Type, e.CardId) != detail.RareType))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "OrderDetail names no such card, or not with the order's rarity.");
        }
        return await call.Clans.WriteAsync((c, tx) =>
        {
            // One order at a time: the market shows a seller's one order, and its token and offers are held.
            if (c.Scalar<long>("SELECT COUNT(*) FROM transfer_orders WHERE seller_id = $u AND status IN (0, 1)", tx, ("$u", call.UserId)) > 0)
            {
                // The count goes by stored status, so a waiting order past its lifetime still
                // blocks a new one until its seller cancels it.
                return ApiResult.Fail(ClanCodes.OrderCreateFailed, "You have an order on the market already.");
            }
            // The client's text is stored as sent, not rebuilt from the parsed detail.
            var id = c.Scalar<long>(
                "INSERT INTO transfer_orders(seller_id, order_detail, created, updated) VALUES($u, $d, $now, $now) RETURNING id", tx,
                ("$u", call.UserId), ("$d", text), ("$now", call.Now));
            // Reading through the same connection and transaction is what makes the row just
            // inserted visible before the commit.
            return ApiResult.Ok(new TransferOrderResponse { Order = Read(call, c, tx, "id = $id", ("$id", id)).FirstOrDefault() });
        }).ConfigureAwait(false);
    }

    private static async Task<ApiResult> UpdateAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("OrderId"), out var id))
        {
            return ApiResult.Fail(ClanCodes.OrderNotExist, "No such order.");
        }
        // A missing status becomes -1, which matches no case below and so ends as a refused move.
        var wanted = call.Int("OrderStatus", -1);
        var text = call.Text("OrderDetail");
        // A null here only rules out accepting; completing and cancelling ignore the sent detail.
        var sent = text.Length <= call.Settings.MaxDetailLength ? OrderDetail.Parse(text) : null;
        var expiredBefore = ExpiredBefore(call);
        return await call.Clans.WriteAsync((c, tx) =>
        {
            var row = c.Query("SELECT seller_id, order_detail, status, created FROM transfer_orders WHERE id = $id", tx,
                r => (Seller: r.GetInt64(0), Detail: r.GetString(1), Status: r.GetInt32(2), Created: r.GetString(3)), ("$id", id))
                .FirstOrDefault();
            // With no matching row, FirstOrDefault gives a zeroed tuple, so seller 0 means the
            // order does not exist.
            if (row.Seller == 0)
            {
                return ApiResult.Fail(ClanCodes.OrderNotExist, "No such order.");
            }
            // Only a waiting order can expire; an accepted one stays open to completion however
            // old it is. An order created exactly at the cut-off counts as expired, as it does in
            // Read and SearchAsync.
            var expired = row.Status == Waiting && string.CompareOrdinal(row.Created, expiredBefore) <= 0;
            var seller = row.Seller == call.UserId;
            int changed;
            switch (wanted)
            {
                // The stored detail is the reference and the sent one is the claim. With stored
                // offers A and B, a sent copy choosing B passes, but one choosing both, or
                // altering an offer, falls through to the default.
                case Accepted when !seller && !expired && sent is not null && OrderDetail.Parse(row.Detail) is { } stored && stored.IsTakenFrom(sent):
                    // The status test in the WHERE clause lets one buyer win: once the row has
                    // left status 0, this changes no rows. The sent text replaces the stored one,
                    // which records the chosen offer.
                    changed = c.Execute(
                        "UPDATE transfer_orders SET status = 1, buyer_id = $b, order_detail = $d, updated = $now WHERE id = $id AND status = 0",
                        tx, ("$b", call.UserId), ("$d", text), ("$now", call.Now), ("$id", id));
                    break;
                case Completed when seller:
                    changed = c.Execute("UPDATE transfer_orders SET status = 3, updated = $now WHERE id = $id AND status = 1", tx,
                        ("$now", call.Now), ("$id", id));
                    break;
                // An order that only reads as Expired is still stored as 0, so this covers it; an
                // accepted order matches neither value and cannot be cancelled.
                case Cancelled when seller:
                    changed = c.Execute("UPDATE transfer_orders SET status = 2, updated = $now WHERE id = $id AND status IN (0, 4)", tx,
                        ("$now", call.Now), ("$id", id));
                    break;
                default:
                    changed = 0;
                    break;
            }
            // The id is the primary key, so the count is 1 for a move made and 0 for one refused.
            return changed == 1 ? ApiResult.Ok() : ApiResult.Fail(ClanCodes.OrderUpdateFailed, "The order cannot make that move.");
        }).ConfigureAwait(false);
    }

    private static async Task<ApiResult> SearchAsync(ClanCall call)
    {
        var status = call.Int("OrderStatus", Waiting);
        var (limit, offset) = call.Page();
        var expiredBefore = ExpiredBefore(call);
        // Waiting lists the oldest orders first, the other statuses the newest first. The first
        // two cases split stored status 0 at the same cut-off, so an order is never both live and
        // expired.
        var orders = await call.Clans.ReadAsync(c => status switch
        {
            // Other players' live orders; one's own is shown apart.
            Waiting => Read(call, c, null, "status = 0 AND created > $cut AND seller_id <> $u ORDER BY id LIMIT $limit OFFSET $offset",
                ("$cut", expiredBefore), ("$u", call.UserId), ("$limit", limit), ("$offset", offset)),
            Expired => Read(call, c, null, "(status = 4 OR (status = 0 AND created <= $cut)) AND (seller_id = $u OR buyer_id = $u) ORDER BY id DESC LIMIT $limit OFFSET $offset",
                ("$cut", expiredBefore), ("$u", call.UserId), ("$limit", limit), ("$offset", offset)),
            // Finished orders are their two players' business.
            _ => Read(call, c, null, "status = $s AND (seller_id = $u OR buyer_id = $u) ORDER BY id DESC LIMIT $limit OFFSET $offset",
                ("$s", status), ("$u", call.UserId), ("$limit", limit), ("$offset", offset)),
        }).ConfigureAwait(false);
        return ApiResult.Ok(new TransferOrdersResponse { Orders = orders });
    }

    private static async Task<ApiResult> ByUserAsync(ClanCall call)
    {
        // Open and expired orders come before finished ones, newest first within each group: 5
        // completed, 4 waiting and 3 cancelled come back as 4, 5, 3.
        var orders = await call.Clans.ReadAsync(c => Read(call, c, null,
            "seller_id = $u ORDER BY CASE WHEN status IN (0, 1, 4) THEN 0 ELSE 1 END, id DESC LIMIT $limit",
            ("$u", call.UserId), ("$limit", call.Settings.MaxPageSize))).ConfigureAwait(false);
        return ApiResult.Ok(new TransferOrdersResponse { Orders = orders });
    }

    /// <summary>
    /// The where text goes straight into the SQL and may carry ORDER BY and LIMIT, so it must be
    /// fixed text with values passed through args. The name $info is taken by this method.
    /// </summary>
    private static List<TransferOrder> Read(ClanCall call, DbConnection c, DbTransaction? tx, string where,
        params (string, object?)[] args)
    {
        var expiredBefore = ExpiredBefore(call);
        // The reader indexes follow the order of the selected columns, so the two must change
        // together.
        return c.Query(
            "SELECT o.id, o.seller_id, o.buyer_id, o.order_detail, o.status, o.created, " +
            "(SELECT attr_value FROM user_datas x WHERE x.user_id = o.seller_id AND x.attr_name = $info), " +
            "(SELECT attr_value FROM user_datas x WHERE x.user_id = o.buyer_id AND x.attr_name = $info) " +
            $"FROM transfer_orders o WHERE {where}", tx,
            r => new TransferOrder
            {
                id = ClanStore.Id(r.GetInt64(0)),
                seller_id = ClanStore.Id(r.GetInt64(1)),
                buyer_id = r.GetInt64(2) == 0 ? "" : ClanStore.Id(r.GetInt64(2)),
                order_detail = r.GetString(3),
                status = r.GetInt32(4) == Waiting && string.CompareOrdinal(r.GetString(5), expiredBefore) <= 0 ? Expired : r.GetInt32(4),
                created = r.GetString(5),
                seller_info = r.Text(6),
                buyer_info = r.Text(7),
            },
            [.. args, ("$info", call.Clans.InfoRow)]);
    }
}
