/*
 * Carries the user's profile fields for an update.
 */
namespace KestroApi.Models.Request;

public class UpdateProfileRequest : BaseRequest
{
    public string Fullname = "";
    public string Phone = "";
    public string Email = "";
    public string Avatar = "";
    public string NotificationToken = "";
    public string IsTestUser = "0";
    public int GameUserType = 0;
    public int DataIntegrity = 1;

    public UpdateProfileRequest()
    {
    }

    /// <summary>
    /// Leaves IsTestUser at "0", GameUserType at 0 and DataIntegrity at 1; callers wanting other
    /// values must set those fields afterwards.
    /// </summary>
    public UpdateProfileRequest(string fullname, string phone, string email, string avatar, string notificationToken)
    {
        Fullname = fullname;
        Phone = phone;
        Email = email;
        Avatar = avatar;
        NotificationToken = notificationToken;
    }
}
