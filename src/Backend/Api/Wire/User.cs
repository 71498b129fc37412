/*
 * The account record, its status numbers and the named data rows attached to it, shaped for
 * WireJson's field-name JSON. A new User starts as FIRST_LOGIN with id "0", empty texts and empty
 * lists, so code that fills only some fields still sends a complete record. UserData is also used
 * outside User, for the sender and receiver of a Message and for leaderboard lists.
 */
namespace BattleKit.Backend.Api.Wire;

/// <summary>The account record on the wire. Others see it only through <see cref="Users.PublicForm"/>.</summary>
public sealed class User
{
    public string id = "0";
    public string uuid = "";
    public string username = "";
    public string password = "";
    public string facebook_id = "";
    public string authentication_method = "0";
    public string fullname = "";
    public string phone = "";
    public string email = "";
    public string email_token = "";
    public string avatar = "";
    public int status = UserStatus.FIRST_LOGIN;
    public string notification_token = "";
    public string country_code = "";
    public string last_run_app_version = "";
    public string app_version = "";
    /// <summary>
    /// Text rather than a JSON boolean, unlike data_integrity below, so it is written in quotes.
    /// </summary>
    public string is_test_user = "false";
    public int suspect_level;
    public int game_user_type;
    public int user_ages;
    public bool data_integrity = true;
    public List<UserData> user_datas = [];
    public List<object> characters = [];
    public List<object> character_items = [];
    public List<object> related_accounts = [];
    public string game_social_id = "";
}

/// <summary>
/// Plain int constants, so User.status is written as a number; the values are not contiguous and
/// must not be used as an index.
/// </summary>
public static class UserStatus
{
    public const int DELETED = -1;
    public const int ACTIVE = 1;
    public const int FIRST_LOGIN = 5;
}

/// <summary>One named data row of a user.</summary>
public sealed class UserData
{
    public string id = "";
    public string user_id = "";
    public string attr_name = "";
    public string attr_value = "";
    public string attr_type = "";

    /// <summary>
    /// Message creates its empty sender and receiver through this constructor. The JSON reader
    /// needs it too: the parameter names of the other constructor match no field.
    /// </summary>
    public UserData()
    {
    }

    /// <summary>
    /// Leaves id and user_id empty; a caller that needs them sets them afterwards.
    /// </summary>
    public UserData(string name, string value, string type)
    {
        attr_name = name;
        attr_value = value;
        attr_type = type;
    }
}
