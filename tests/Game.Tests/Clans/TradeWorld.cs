using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.Tests.Session;
using Kestro.Models;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Tests.Clans;

/// <summary>One stored order as the backend holds it.</summary>
public sealed record StoredOrder(long Id, long Seller, long Buyer, string Detail, int Status, string Created);

/// <summary>Trade players on one backend: their records stocked, the market opened with home's Trade button.</summary>
public static class TradeWorld
{
    /// <summary>Rare Alliance unit cards of the shipped data: a wanted card and two offers.</summary>
    public const int Wanted = 4, OfferA = 5, OfferB = 6, RareToken = 50;

    public static PlayerCard Card(int id, int number, int level = 3) => new() { cardId = id, number = number, level = level, state = ItemState.Have };

    public static PlayerItem Item(int id, int number, int level = 0) => new() { itemId = id, number = number, level = level, state = ItemState.Have };

    /// <summary>The player at arena 4 (the Trade tab's arena) with exactly these trade cards and tokens, saved.</summary>
    public static void Stock(FirstSession session, IEnumerable<PlayerCard> cards, IEnumerable<PlayerItem> items, Action<PlayerData>? more = null) =>
        ClanPlayers.In(session, () =>
        {
            var game = GameManager.instance!;
            var player = game.myPlayer;
            player.arenaId = 4;
            var cardList = cards.ToList();
            var itemList = items.ToList();
            player.playerCards.RemoveAll(c => cardList.Any(n => n.cardId == c.cardId));
            player.playerCards.AddRange(cardList);
            player.playerItems.RemoveAll(i => i.itemId is >= 49 and <= 53 || itemList.Any(n => n.itemId == i.itemId));
            player.playerItems.AddRange(itemList);
            more?.Invoke(player);
            game.SavePlayer();
            HomeUI.instance?.CheckButtons();
        });

    public static string UserId(FirstSession session) => ClanPlayers.In(session, KestroEngine.CurrentUserId);

    /// <summary>Home's Trade button pressed; the tab once its own order and its market have arrived.</summary>
    public static async Task<TradePanel> OpenMarketAsync(ClanPlayers players, FirstSession session)
    {
        session.Runner.Runtime.MakeCurrent();
        var button = HomeUI.instance!.buttons[6];
        if (!button.Interactable)
        {
            throw new InvalidOperationException("the Trade button is locked");
        }
        session.Click(button.GameObject);
        await players.StepUntilAsync(() => ClanPlayers.In(session, () => UIManager.instance?.tradePanel.OrNull()) is TradePanel
        {
            GameObject.ActiveSelf: true, isMyTransferOrderLoading: false, isOthersTransferOrderLoading: false,
        });
        await players.StepForAsync(2);
        return ClanPlayers.In(session, () => (TradePanel)UIManager.instance!.tradePanel!);
    }

    public static T Popup<T>(FirstSession session, Func<UIManager, UIPanel?> slot) where T : UIPanel =>
        ClanPlayers.In(session, () => slot(UIManager.instance!).OrNull() as T) ?? throw new InvalidOperationException(typeof(T).Name + " is not open");

    public static async Task<List<StoredOrder>> OrdersAsync(BackendHost backend) =>
        await backend.Store.ReadAsync(c => c.Query("SELECT id, seller_id, buyer_id, order_detail, status, created FROM transfer_orders ORDER BY id", null,
            r => new StoredOrder(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt32(4), r.GetString(5))));

    /// <summary>The player record the backend holds for the player.</summary>
    public static async Task<PlayerData?> ServerRecordAsync(BackendHost backend, FirstSession session)
    {
        var user = await backend.Services.GetRequiredService<AccountStore>().GetUserAsync(UserId(session), includeRows: true);
        var row = user?.user_datas.FirstOrDefault(r => r.attr_name == backend.Settings.ApplicationKey + "_PlayerData");
        return row is null ? null : BaseModel.CreateFromJSON<PlayerData>(row.attr_value);
    }

    /// <summary>Steps until the backend's copy of the player's record satisfies the condition.</summary>
    public static async Task<PlayerData> SavedAsync(ClanPlayers players, BackendHost backend, FirstSession session, Func<PlayerData, bool> holds)
    {
        PlayerData? saved = null;
        await players.StepUntilAsync(async () => (saved = await ServerRecordAsync(backend, session)) is { } record && holds(record));
        return saved!;
    }

    public static int Cards(PlayerData p, int id) => p.playerCards.Where(c => c.cardId == id).Sum(c => c.number);

    public static int Items(PlayerData p, int id) => p.playerItems.Where(i => i.itemId == id).Sum(i => i.number);

    /// <summary>Writes an order row straight into the backend, as another tool or an older client might have left it.</summary>
    public static async Task<long> InsertOrderAsync(BackendHost backend, string sellerId, string detail, int status, DateTime created) =>
        await backend.Store.WriteAsync((c, tx) => c.Scalar<long>(
            "INSERT INTO transfer_orders(seller_id, order_detail, status, created, updated) VALUES($u, $d, $s, $c, $c) RETURNING id", tx,
            ("$u", long.Parse(sellerId, CultureInfo.InvariantCulture)), ("$d", detail), ("$s", status),
            ("$c", BattleKit.Backend.Time.BackendClock.Format(created))));

    public static string Order(int wanted, params int[] offers) =>
        "{\"rareType\":1,\"tokenData\":[{\"cardId\":50,\"type\":0,\"number\":1}],\"requestCardsData\":[{\"cardId\":" + wanted +
        ",\"type\":1,\"number\":10}],\"tradeCardsData\":[" + string.Join(",", offers.Select(o => "{\"cardId\":" + o + ",\"type\":1,\"number\":10}")) +
        "],\"tradedCardsData\":[]}";
}
