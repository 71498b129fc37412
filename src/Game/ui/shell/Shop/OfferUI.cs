using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>The home screen's personal-offer badge: the offer's countdown; its tap opens the offer overlay.</summary>
public class OfferUI : Component
{
    /// <summary>The badge of the home screen, while one is alive.</summary>
    public static OfferUI? Current => Runtime.Current?.Services.TryGet<OfferUI>().OrNull();

    public Label? time;
    [NotSceneField] public PlayerPurchaseOffer? playerPurchaseOffer;
    public Button? button;

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        button?.OnClick.AddListener(() => UIManager.instance?.OnUserPurChasePanel());
    }

    protected override void OnEnable() => playerPurchaseOffer = GameManager.instance?.GetPlayerPurchaseOffer();

    protected override void OnDestroy()
    {
        if (Runtime.Services.TryGet<OfferUI>() == this)
        {
            Runtime.Services.Remove<OfferUI>();
        }
    }

    protected override void Update()
    {
        if (playerPurchaseOffer is not { isEnable: true } offer)
        {
            playerPurchaseOffer = GameManager.instance?.GetPlayerPurchaseOffer();
            return;
        }
        if (offer.endTime is null)
        {
            return;
        }
        var remaining = Remaining(offer);
        if (remaining > TimeSpan.Zero)
        {
            var text = Countdown(remaining);
            if (time.IsAlive() && time.Text != text)
            {
                time.Text = text;
            }
            return;
        }
        if (UIManager.instance?.userPurchasePanel is { } panel && panel.IsAlive())
        {
            panel.Close();
        }
        offer.isEnable = false;
        GameObject.SetActive(false);
    }

    /// <summary>Shows the badge when the player's current offer is on.</summary>
    public void Refresh() => GameObject.SetActive(GameManager.instance?.GetPlayerPurchaseOffer() is { isEnable: true });

    /// <summary>The offer's end minus the server's now, both in UTC (the stored end is a UTC text).</summary>
    public static TimeSpan Remaining(PlayerPurchaseOffer offer)
    {
        if (string.IsNullOrEmpty(offer.endTime) || KestroEngine.instance is not { } engine)
        {
            return TimeSpan.Zero;
        }
        return ApiUtils.StringToTime(offer.endTime) - engine.GetServerTimeStampUTC();
    }

    /// <summary>Hours, minutes and seconds of the remaining time (the hour component only, as the game shows it).</summary>
    public static string Countdown(TimeSpan remaining) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", remaining.Hours, remaining.Minutes, remaining.Seconds);
}
