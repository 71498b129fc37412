using System.Collections.Frozen;
using KestroSDK.Client;

namespace BattleKit;

// Push messages: a known title raises its badge; any other title is routed by its data pairs.
public partial class ApiManager
{
    public const string ClickUrlKey = "ClickAndroidURL";
    public const string ContentTypeKey = "ContentType";

    /// <summary>The badge key each known push title raises.</summary>
    public static readonly FrozenDictionary<string, string> BadgeKeysByTitle = new Dictionary<string, string>
    {
        ["Battle"] = "NotificationTrophy",
        ["Naga"] = "NotificationSaga",
        ["Trade"] = "NotificationTrade",
        ["JoinClanApprove"] = "NotificationClan",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public override void OnNewFirebaseMessageCallback(object sender, KestroPushMessage e)
    {
        if (e is null || (string.IsNullOrEmpty(e.Title) && string.IsNullOrEmpty(e.Body)))
        {
            return;
        }
        if (BadgeKeysByTitle.TryGetValue(e.Title ?? "", out var badgeKey))
        {
            GameSeams.UI?.OnMessagePopup(e.Body ?? "");
            DeviceServices.For(Runtime).Store?.SetBool(badgeKey, true);
            GameSeams.Home?.CheckNotifcation();
            return;
        }
        foreach (var (key, value) in e.Data ?? new Dictionary<string, string>())
        {
            if (key == ClickUrlKey)
            {
                OfferAddress(e, value);
            }
            else if (key == ContentTypeKey)
            {
                GameSeams.UI?.OnMessagePopup(e.Body ?? "");
                if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var type) && type is >= 0 and <= 4)
                {
                    GameSeams.Messages?.GetInfoMyMails();
                }
            }
        }
        GameSeams.Home?.CheckNotifcation();
    }

    /// <summary>
    /// Asks before opening a pushed address; only an absolute http or https address is offered, and the
    /// question names its host, so a message cannot send the player somewhere unseen.
    /// </summary>
    private void OfferAddress(KestroPushMessage e, string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Runtime.Log.Warning("game", "a pushed address that is not http or https is ignored");
            return;
        }
        var popup = KestroManager.instance?.OnConfirmationPopup(e.Title ?? "", (e.Body ?? "") + "\n" + uri.Host);
        popup?.okButton?.OnClick.AddListener(() => OnClick(uri.AbsoluteUri));
    }
}
