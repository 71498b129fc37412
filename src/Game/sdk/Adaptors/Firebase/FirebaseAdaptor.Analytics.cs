/*
 * Sends game events and user properties to the analytics service without waiting for the result.
 * Each entry point first asks IsStackInitialized, which also starts an idle stack, so a dropped
 * event can still be what sets start-up going. The overloads differ in how they treat empty text:
 * the enum one with a text value fills it only for the types in filledEvents, the others for any
 * event.
 */
using System.Collections.Frozen;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroApi;

namespace KestroSDK.Client.Adaptors;

// Analytics events and user properties; dropped while the stack is down.
public static partial class FirebaseAdaptor
{
    /// <summary>Typed events whose empty detail and value are filled in so the event still carries a parameter.</summary>
    static readonly FrozenSet<KestroEventType> filledEvents = FrozenSet.Create(
    [
        KestroEventType.VideoAdRewarded,
        KestroEventType.InterstitialAdShow,
        KestroEventType.ConfirmPaymentItem,
        KestroEventType.LevelUp,
        KestroEventType.WinMatch,
        KestroEventType.LoseMatch,
        KestroEventType.WinArena,
    ]);

    public static void OnEvent(KestroEventType type, string eventDetail, string eventValue)
    {
        // app is tested as well because Dispose clears it but leaves the initialized flag set.
        if (!IsStackInitialized() || app == null)
        {
            return;
        }
        var detail = eventDetail ?? "";
        var value = eventValue ?? "";
        // LevelUp with two empty strings is logged as ("No detail", "Empty"); a type outside the
        // set keeps its empty strings, with null already turned into "".
        if (filledEvents.Contains(type))
        {
            detail = detail.Length == 0 ? "No detail" : detail;
            value = value.Length == 0 ? "Empty" : value;
        }
        ApiUtils.Log("Firebase event " + type);
        _ = app.Analytics.LogEvent(type.ToString(), (detail, value));
    }

    /// <summary>
    /// For event names with no enum value; there is no set to consult, so blanks are filled
    /// whatever the name.
    /// </summary>
    public static void OnEvent(string type, string eventDetail, string eventValue)
    {
        if (!IsStackInitialized() || app == null)
        {
            return;
        }
        var detail = string.IsNullOrEmpty(eventDetail) ? "No detail" : eventDetail;
        var value = string.IsNullOrEmpty(eventValue) ? "Empty" : eventValue;
        _ = app.Analytics.LogEvent(type, (detail, value));
    }

    /// <summary>
    /// The value stays a number in the logged pair and 0 is sent as it is; only the detail can be
    /// filled in.
    /// </summary>
    public static void OnEvent(KestroEventType type, string eventDetail, int eventValue)
    {
        if (!IsStackInitialized() || app == null)
        {
            return;
        }
        var detail = string.IsNullOrEmpty(eventDetail) ? "No detail" : eventDetail;
        _ = app.Analytics.LogEvent(type.ToString(), (detail, eventValue));
    }

    /// <summary>A user-property row ("FBUserProperty") becomes the analytics property of the same name.</summary>
    public static void UpdateUserProperty(UserData data)
    {
        // The null test comes first, so an empty call does not start the stack.
        if (data == null || !IsStackInitialized() || app == null)
        {
            return;
        }
        _ = app.Analytics.SetUserProperty(data.attr_name, data.attr_value);
    }
}
