/*
 * Carries one analytics event as four strings; the enum constructor hands the member's name to the
 * string constructor.
 */
using System.Globalization;

namespace Kestro.Models.Application;

/// <summary>One cached analytics event, as sent in "SendUserEventList".</summary>
public class KestroEvent : BaseModel
{
    public string eventName = "OpenScreen";
    public string eventDetail = "";
    public string eventValue = "";
    /// <summary>
    /// The initializer runs before the constructor body, so FromDictionary leaves the creation time
    /// in place when its input has no eventDate entry.
    /// </summary>
    public string eventDate = Now();

    public KestroEvent()
    {
    }

    public KestroEvent(KestroEventType type, string eventDetail, string eventValue)
        : this(type.ToString(), eventDetail, eventValue)
    {
    }

    public KestroEvent(string type, string eventDetail, string eventValue)
    {
        eventName = type;
        this.eventDetail = eventDetail;
        this.eventValue = eventValue;
    }

    // Device-local creation time in the sortable form.
    static string Now() => KestroSDK.Client.DeviceClock.Now.ToString("s", CultureInfo.InvariantCulture);
}
