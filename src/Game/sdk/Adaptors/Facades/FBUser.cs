/*
 * Holds the player fields that ClanFacade.SaveUser turns into a dictionary and merges into the
 * player's node, copied one by one from a User so that only the chosen ones get there.
 */
using Kestro.Models;
using Kestro.Models.Users;

namespace KestroSDK.FBLib.Models.Users;

/// <summary>The public record of a player in the realtime database; never carries a password.</summary>
public class FBUser : BaseModel
{
    public string id = "";
    public string uuid = "";
    public string username = "";
    public string password = "";
    public string fullname = "";
    public string phone = "";
    public string email = "";
    public string avatar = "";
    public string clan_name = "";
    /// <summary>
    /// Applies only to a record made without a User; the copying constructor replaces it.
    /// </summary>
    public UserStatus status = (UserStatus)5;
    public string notification_token = "";
    public string country_code = "";
    public string last_run_app_version = "";
    public string app_version = "";
    public string is_test_user = "";

    /// <summary>
    /// Declared because the other constructor removes the implicit one, and generic code with a
    /// new() constraint needs it.
    /// </summary>
    public FBUser()
    {
    }

    /// <summary>
    /// Needs a non-null user, which SaveUser checks first. The password and clan_name are left out
    /// and keep their initial values.
    /// </summary>
    public FBUser(User u)
    {
        id = u.id;
        uuid = u.uuid;
        username = u.username;
        fullname = u.fullname;
        phone = u.phone;
        email = u.email;
        avatar = u.avatar;
        status = u.status;
        notification_token = u.notification_token;
        country_code = u.country_code;
        last_run_app_version = u.last_run_app_version;
        app_version = u.app_version;
        is_test_user = u.is_test_user;
    }
}
