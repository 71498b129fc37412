/*
 * Counts a player's ad views, logins, code activations and purchases. AddEvent is the entry point:
 * it raises simple counters itself and passes ads to AddAdsEvent and payments to AddPurchaseEvent.
 * Daily counts roll over when an ad event comes in, not at midnight, so until then they still show
 * the earlier day. VerifyValue fills in the totals of a profile that has no value yet.
 */
using System.Globalization;
using Kestro.Models.Application;
using KestroSDK.Client.Helper;

namespace Kestro.Models.Users;

/// <summary>
/// What the player has watched and spent: ad views per day, logins, activated codes and purchases. The two
/// last-view times are not part of the JSON form, so after a restart both read as a day ago.
/// </summary>
public class UserValueProfile : BaseModel
{
    /// <summary>
    /// Day of the last counted ad event as text; empty before the first one.
    /// </summary>
    public string today = "";

    [NonSerialized]
    public DateTime lastViewRewardedAds = KestroSDK.Client.DeviceClock.Now.AddDays(-1);

    [NonSerialized]
    public DateTime lastViewInterstitialAds = KestroSDK.Client.DeviceClock.Now.AddDays(-1);

    public int todayRewardedAds = 0;
    public int todayInterstitialAds = 0;
    public int todayAds = 0;
    public int yesterdayRewardedAds = 0;
    public int yesterdayInterstitialAds = 0;
    public int yesterdayAds = 0;
    public int totalRewardedAds = 0;
    public int totalInterstitialAds = 0;
    public int totalAds = 0;
    public int totalSessions = 0;
    public List<PurchaseHistory> purchaseHistories = [];
    /// <summary>
    /// Runs for each new object, so constructing a profile already needs KestroEventHelper.
    /// </summary>
    public float totalValue = PaymentCount();
    public int totalPurchaseTransactions = PaymentCount();
    public bool isVerified = false;
    public int totalCodeActivated = 0;

    /// <summary>The device clock, so tests can set it.</summary>
    static DateTime Now() => KestroSDK.Client.DeviceClock.Now;

    static int PaymentCount() => KestroEventHelper.GetInstance().GetEventCounter(nameof(KestroEventType.ConfirmPaymentItem));

    /// <summary>Once: a profile with no value yet takes the count of confirmed payments.</summary>
    public void VerifyValue()
    {
        if (isVerified)
        {
            return;
        }
        // With a value of 0 and 3 confirmed payments, both totals become 3: each payment counts as
        // one unit, since no price is looked up here.
        if (totalValue == 0)
        {
            totalValue = PaymentCount();
            totalPurchaseTransactions = PaymentCount();
        }
        // Set even when the totals were left alone, so later calls change nothing.
        isVerified = true;
    }

    public void AddEvent(KestroEventType type, string eventDetail, string eventValue)
    {
        // Event types without a case are ignored.
        switch (type)
        {
            case KestroEventType.ActivateSuccessful:
                totalCodeActivated++;
                break;
            case KestroEventType.VideoAdRewarded:
            case KestroEventType.InterstitialAdShow:
                AddAdsEvent(type, eventDetail, eventValue);
                break;
            case KestroEventType.LoginSuccessful:
                totalSessions++;
                break;
            case KestroEventType.ConfirmPaymentItem:
                AddPurchaseEvent(type, eventDetail, eventValue);
                break;
        }
    }

    public void AddAdsEvent(KestroEventType type, string eventName, string eventDetail)
    {
        var now = Now();
        // The text is compared with the stored day, so the invariant culture is needed: another
        // culture's calendar could write the same day differently.
        var day = now.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture);
        if (day != today)
        {
            today = day;
            // Must copy before the reset below. With 3 rewarded and 2 interstitial views stored,
            // yesterday gets 3, 2 and 5, and the new event then counts as 1.
            yesterdayRewardedAds = todayRewardedAds;
            yesterdayInterstitialAds = todayInterstitialAds;
            yesterdayAds = todayAds;
            todayRewardedAds = todayInterstitialAds = todayAds = 0;
        }
        if (type == KestroEventType.InterstitialAdShow)
        {
            todayInterstitialAds++;
            totalInterstitialAds++;
            lastViewInterstitialAds = now;
        }
        else if (type == KestroEventType.VideoAdRewarded)
        {
            todayRewardedAds++;
            totalRewardedAds++;
            lastViewRewardedAds = now;
        }
        // Rises whatever the type is; AddEvent passes only the two ad types, which keeps the total
        // equal to the sum of both kinds.
        todayAds++;
        totalAds++;
    }

    public void AddPurchaseEvent(KestroEventType type, string eventDetail, string eventValue)
    {
        try
        {
            // The event detail is the product id. An unknown product has price 0, yet it is still
            // listed and counted as a transaction.
            var price = GetPrice(eventDetail);
            // Comes before the totals, so if adding fails, for example on a null list, neither
            // total changes.
            purchaseHistories.Add(new PurchaseHistory(eventDetail, price, DateTime.MinValue) { isValidTransaction = true });
            totalValue += price;
            totalPurchaseTransactions++;
        }
        catch (Exception)
        {
            // The profile keeps what was done so far.
        }
    }

    /// <summary>
    /// Takes the first product whose id matches exactly, including case; no product list or no
    /// match gives 0.
    /// </summary>
    public float GetPrice(string productId) =>
        KestroEventHelper.GetInstance().productConfigurations.products?.FirstOrDefault(p => p != null && p.ProductId == productId)?.Price ?? 0f;

    /// <summary>
    /// Seconds by the device clock, so changing the clock changes the result. A new profile starts
    /// at about 86400, one day.
    /// </summary>
    public double TimeFromLastRewaredAdsView() => (Now() - lastViewRewardedAds).TotalSeconds;

    public double TimeFromLastInterstitialAdsView() => (Now() - lastViewInterstitialAds).TotalSeconds;
}
