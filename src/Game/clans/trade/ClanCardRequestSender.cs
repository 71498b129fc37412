using BattleKit.Platform;
using Kestro.Models.Game;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>The clan screen's part of a card request: it shows the request that was just stored.</summary>
public interface IClanRequestCardHandOver
{
    void CreateClanRequestCard(ClanTransferRequest request);
}

/// <summary>
/// Asks the player's clan for the trade amount of the chosen card or item: the request goes to the backend, the
/// picker closes at once, and the clan screen (when open) takes the stored request over. A failure is not resent.
/// </summary>
public sealed class ClanCardRequestSender(Runtime runtime) : IClanCardRequestSender
{
    /// <summary>Makes the runtime's sender once.</summary>
    public static void Register(Runtime runtime) => runtime.Services.GetOrAdd<IClanCardRequestSender>(() => new ClanCardRequestSender(runtime));

    public void SendClanRequest(TradeSelectCardUI tile)
    {
        if (tile.cardFrameData is not { } entry || runtime.Services.TryGet<KestroEngine>() is not { } engine)
        {
            return;
        }
        var asked = new CardFrameData();
        asked.Copy(entry);
        var detail = new PlayerClanRequestCard { requestCardsData = [asked], rareType = TradeOrders.Rarity(entry) };
        var clanId = ClanManager.instance?.playerClan.id ?? "";
        var request = new ClanTransferRequest().CreateTransferRequest(clanId, detail);
        engine.AddClanTransferRequest(request, created =>
        {
            // The stored request is announced and counted even when the clan screen has closed meanwhile.
            if (UIManager.instance?.clanPanel.OrNull() is IClanRequestCardHandOver screen)
            {
                screen.CreateClanRequestCard(created);
            }
            else
            {
                ClanManager.instance?.SendPlayerCardRequest(created);
            }
            ClosePicker();
        }, code =>
        {
            if (tile.IsAlive())
            {
                runtime.Log.Info("trade", Enum.IsDefined((ApiErrorCode)code) ? ((ApiErrorCode)code).ToString() : "error " + code);
            }
        }, () =>
        {
            if (tile.IsAlive())
            {
                UIManager.instance?.OnMessagePopup(TradePanel.TimeoutDialog);
            }
        });
        ClosePicker();
    }

    private static void ClosePicker()
    {
        if (UIManager.instance?.clanSelectRequestCardPanel.OrNull() is { } picker && picker.GetComponent<BattleKit.Platform.UI.Popup>() is not { IsClosing: true })
        {
            picker.Close();
        }
    }
}
