/*
 * Puts the store's purchase cycle on HTTP, turning JSON bodies into StoreStandIn calls and the
 * resulting transactions into JSON. A client lists products, purchases one, credits the player and
 * then calls finish; until then the transaction keeps coming back from pending. Restore returns
 * finished transactions whose type is not consumable, so a finished consumable appears in neither
 * list. Bodies are read by BodyAsync and their members by TextOf, which report malformed input as
 * InvalidJson.
 */
using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Realtime;
using static BattleKit.Backend.Services.ServiceResults;

namespace BattleKit.Backend.Services.Store;

/// <summary>Catalogue, purchase, pending list, finish, restore and receipt check of the store stand-in.</summary>
public static class StoreRoutes
{
    public static void Map(WebApplication app)
    {
        var g = app.MapGroup("/services/store");

        g.MapGet("/products", (HttpContext http, StoreStandIn store) => Run(http, async _ =>
        {
            // A missing catalogue item gives an empty list here, not an error. The price goes out
            // both as a number and as text, so 4.5 is sent with "$4.50".
            var list = new JsonArray([.. (await store.CatalogueAsync(BaseUrl(http)).ConfigureAwait(false)).Select(p => (JsonNode)new JsonObject
            {
                ["id"] = p.Id, ["price"] = p.Price, ["priceText"] = StoreStandIn.PriceText(p.Price), ["currency"] = "USD",
            })]);
            return JsonText("{\"products\":" + Json.Text(list) + "}");
        }));

        g.MapPost("/purchase", (HttpContext http, StoreStandIn store) => Run(http, async caller =>
        {
            // An absent productId becomes "", which matches no product because the catalogue skips
            // entries with empty ids, so the purchase ends in NotFound.
            var body = await BodyAsync(http).ConfigureAwait(false);
            // The product's type is the catalogue's; a "type" the client sends is not trusted.
            var tx = await store.PurchaseAsync(caller, BaseUrl(http), TextOf(body, "productId")).ConfigureAwait(false);
            return JsonText(Json.Text(Wire(tx)));
        }));

        g.MapGet("/pending", (HttpContext http, StoreStandIn store) => Run(http, async caller =>
            JsonText("{\"transactions\":" + Json.Text(new JsonArray([.. (await store.PendingAsync(caller).ConfigureAwait(false)).Select(Wire)])) + "}")));

        g.MapGet("/restore", (HttpContext http, StoreStandIn store) => Run(http, async caller =>
            JsonText("{\"transactions\":" + Json.Text(new JsonArray([.. (await store.OwnedAsync(caller).ConfigureAwait(false)).Select(Wire)])) + "}")));

        g.MapPost("/finish", (HttpContext http, StoreStandIn store) => Run(http, async caller =>
        {
            var body = await BodyAsync(http).ConfigureAwait(false);
            // Repeating this call succeeds and keeps the first finish time. An unknown id, or one
            // belonging to another player, changes no row and throws NotFound.
            await store.FinishAsync(caller, TextOf(body, "transactionId")).ConfigureAwait(false);
            return JsonText("{\"ok\":true}");
        }));

        g.MapPost("/verify", (HttpContext http, StoreStandIn store) => Run(http, async _ =>
        {
            var body = await BodyAsync(http).ConfigureAwait(false);
            // Null covers a failed signature as well as a signed receipt whose id, user or product
            // does not match a recorded transaction; the client gets one error for them all.
            var tx = await store.VerifyAsync(TextOf(body, "receipt")).ConfigureAwait(false)
                ?? throw new DbException(DbError.InvalidReceipt, "The receipt does not verify.");
            // The id can be joined in unescaped because PurchaseAsync builds it as "tx-" plus 24
            // hex digits; the product id comes from catalogue data and needs Json.Text.
            return JsonText("{\"valid\":true,\"transactionId\":\"" + tx.Id + "\",\"productId\":" +
                Json.Text(JsonValue.Create(tx.ProductId)) + ",\"finished\":" + (tx.Finished ? "true" : "false") + "}");
        }));
    }

    /// <summary>
    /// Leaves out the user id and the finished flag; which route was called already tells the
    /// client the state.
    /// </summary>
    private static JsonNode Wire(StoreTransaction tx) => new JsonObject
    {
        ["transactionId"] = tx.Id,
        ["productId"] = tx.ProductId,
        ["type"] = tx.ProductType,
        ["receipt"] = tx.Receipt,
    };

    private static string BaseUrl(HttpContext http) => http.RequestServices.GetRequiredService<Hosting.PublicAddress>().BaseUrl;

    /// <summary>A text member; any other JSON kind there is a bad request, not a server fault.</summary>
    private static string TextOf(JsonObject body, string name) => body[name] switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => throw new DbException(DbError.InvalidJson, name + " must be a text."),
    };

    private static async Task<JsonObject> BodyAsync(HttpContext http)
    {
        try
        {
            // Valid JSON that is not an object, such as [1] or null, fails the cast and reaches
            // the throw, while an empty body fails in Parse and is turned into InvalidJson by the
            // catch.
            return JsonNode.Parse(await ReadBodyAsync(http.Request, 16 * 1024).ConfigureAwait(false)) as JsonObject
                ?? throw new DbException(DbError.InvalidJson, "Send a JSON object.");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            throw new DbException(DbError.InvalidJson, "The body is not the expected JSON.");
        }
    }
}
