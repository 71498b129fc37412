/*
 * Holds the points and level of an event object, with free-form extra data as JSON text in
 * object_info.
 */
using System.Globalization;
using BattleKit;

namespace Kestro.Models.Game;

/// <summary>The backend object of a timed game event.</summary>
public class EventObject : BaseModel
{
    public string clan_id = "0";
    public int event_id = 0;
    public GameEventType event_type = GameEventType.All;
    public int running_number = 0;
    public int object_point = 0;
    public int level = 0;
    public string object_info = "";

    /// <summary>
    /// Event 7 gives "EventObject_7"; the invariant culture keeps the name equal under every device
    /// language.
    /// </summary>
    public string GetDataName() => "EventObject_" + event_id.ToString(CultureInfo.InvariantCulture);

    public T? GetObjectInfo<T>() where T : class => CreateFromJSON<T>(object_info);
}
