/*
 * Records a user action with its sequence number, detail text and device-clock creation time.
 */
using System.Globalization;

namespace Kestro.Models.Game;

/// <summary>One logged user action of the action log.</summary>
public class ActionLog : BaseModel
{
    public int sequence = 0;
    public string action_date = "";
    public string action_detail = "";
    public string time_stamp = KestroSDK.Client.DeviceClock.Now.ToString("s", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads action_detail as JSON; empty or unreadable text gives null.
    /// </summary>
    public T? GetAction<T>() where T : class => CreateFromJSON<T>(action_detail);
}
