using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Logging;
using Kestro.Models.Application;

namespace KestroSDK.Client.Adaptors;

/// <summary>
/// Purchase attribution. There is no attribution service here, so the adaptor is a log sink: it writes what it
/// would report to the game log and keeps the reports for inspection.
/// </summary>
public sealed class AppsFlyerAdaptor
{

    public ProductStoreConfigurations productConfigurations = new();

    /// <summary>What was reported, oldest first.</summary>
    public List<AnalyticsReport> reports = [];

    AppsFlyerAdaptor()
    {
        Initialize();
        KestroEngine.instance?.AddApplicationDataReload(Initialize);
    }

    public static AppsFlyerAdaptor GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own AppsFlyerAdaptor, made on first use.</summary>
    public static AppsFlyerAdaptor For(Runtime runtime) => runtime.Services.GetOrAdd(() => new AppsFlyerAdaptor());


    public void Initialize()
    {
        try
        {
            productConfigurations = KestroEngine.instance?.GetApplicationDataItem<ProductStoreConfigurations>(KestroEngineSettings.GAME_ENGINE_PRODUCT_STORE_CONFIGURAIONS)
                ?? new ProductStoreConfigurations();
        }
        catch (Exception)
        {
            productConfigurations = new ProductStoreConfigurations();
        }
    }

    public float GetPrice(string productId) => productConfigurations.products?.FirstOrDefault(p => p != null && p.ProductId == productId)?.Price ?? 0f;

    /// <summary>Only a confirmed payment is reported, as "af_purchase"; the revenue uses the invariant culture (never a comma).</summary>
    public void OnEvent(KestroEventType type, string eventDetail, string eventValue)
    {
        if (type != KestroEventType.ConfirmPaymentItem)
        {
            return;
        }
        var parameters = new Dictionary<string, string>
        {
            ["af_revenue"] = GetPrice(eventDetail).ToString("0.00", CultureInfo.InvariantCulture),
            ["af_content_id"] = eventDetail,
            ["af_currency"] = "USD",
        };
        reports.Add(new AnalyticsReport("af_purchase", parameters));
        GameLog.Info("AppsFlyer af_purchase " + eventDetail + " " + parameters["af_revenue"]);
    }

    public string GetAppsflyerRevenue(decimal amount) => (amount * 0.63m).ToString(CultureInfo.InvariantCulture);
}
