/*
 * Row records that the response payloads carry, made of public fields only. WireJson writes those
 * fields under their exact names in declaration order, so renaming or moving one changes the JSON.
 * The initializers stand for "not set": a row filled only in part still sends each field, with
 * text as a string and never as null unless null is assigned.
 */
namespace BattleKit.Backend.Api.Wire;

/// <summary>One application-data row.</summary>
public sealed class ApplicationData
{
    public string attr_name = "";
    /// <summary>
    /// The converter splits texts above 8192 characters: 20000 characters go out as segments of
    /// 8192, 8192 and 3616, forming one JSON string.
    /// </summary>
    [System.Text.Json.Serialization.JsonConverter(typeof(LongTextConverter))]
    public string attr_value = "";
    public string attr_type = "";
}

/// <summary>One mail message.</summary>
public sealed class Message
{
    public string id = "";
    public string message = "";
    public string title = "";
    public string sent_at = "";
    public string read_at = "";
    public int message_type = 3;
    public int content_type;
    public int status;
    /// <summary>
    /// Created together with the message, so an unset sender is written as a record of empty texts,
    /// not as null.
    /// </summary>
    public UserData sender_info = new();
    public UserData receiver_info = new();
    public string sender_id = "0";
    public string receiver_ids = "";
    public string action_ios = "";
    public string action_android = "";
    public string action_windows = "";
    public string action_others = "";
    public string image_url = "";
    public string other_details = "";
}

/// <summary>One leaderboard row.</summary>
public sealed class LeaderBoardItem
{
    public int rank;
    public string board_name = "";
    public int score;
    public string user_id = "";
    public string fullname = "";
    public string avatar = "";
    public string title = "";
    /// <summary>
    /// A text flag that starts as "0", whereas User.is_test_user starts as "false"; the two
    /// spellings are not interchangeable on the wire.
    /// </summary>
    public string is_test_user = "0";
    public string player_info = "";
    public int event_id;
    public int event_type;
    public string clan_id = "0";
    public int running_number;
    public int number_of_updates;
}

/// <summary>One entry of a user's event (match) history.</summary>
public sealed class EventHistory
{
    public string id = "";
    public string event_name = "";
    public string event_details = "";
    public double timestamp_float;
}

/// <summary>A named per-user stat value.</summary>
public sealed class UserStatPoint
{
    public string id = "";
    public string user_id = "";
    public string field_name = "";
    public double field_value_float;
    public string field_value_char = "";
    public double delta;
}

/// <summary>A typed field of a server object.</summary>
public sealed class ObjectStatPoint
{
    public string id = "";
    public string object_id = "";
    public string field_name = "";
    public int field_type = 1;
    /// <summary>
    /// The float, char and int values are all written whatever field_type holds, since WireJson
    /// ignores no default values.
    /// </summary>
    public double field_value_float;
    public string field_value_char = "";
    public int field_value_int;
}

/// <summary>The backend object of a timed game event.</summary>
public sealed class EventObject
{
    public string clan_id = "0";
    public int event_id;
    public int event_type;
    public int running_number;
    public int object_point;
    public int level;
    public string object_info = "";
}
