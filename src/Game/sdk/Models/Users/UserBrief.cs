/*
 * Repeats the plain account fields of User but leaves out its rows, characters, items and linked
 * accounts, so User.related_accounts does not nest whole accounts.
 */
namespace Kestro.Models.Users;

/// <summary>The short form of another account linked to a user.</summary>
public class UserBrief : BaseModel
{
    /// <summary>
    /// Starts empty, whereas User.id starts as "0"; the other defaults equal those in User.
    /// </summary>
    public string id = "";
    public string uuid = "";
    public string username = "";
    public string facebook_id = "";
    public string authentication_method = "0";
    public string fullname = "";
    public string phone = "";
    public string email = "";
    public string email_token = "";
    public string avatar = "";
    public UserStatus status = UserStatus.FIRST_LOGIN;
    public string notification_token = "";
    public string country_code = "";
    public string last_run_app_version = "";
    public string app_version = "";
    public string is_test_user = "";
    public int game_user_type = 0;
    public int user_ages = 0;
    public bool data_integrity = true;
    public string game_social_id = "";
}
