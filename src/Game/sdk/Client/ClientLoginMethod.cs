namespace KestroSDK.Client;

/// <summary>How a user logs in; the number travels as text in the user record and the login request.</summary>
public enum ClientLoginMethod
{
    LOGIN_DEVICE_UUID = 0,
    LOGIN_FACEBOOK = 1,
    LOGIN_GOOGLE = 2,
    LOGIN_USERNAME_PASSWORD = 3,
    LOGIN_GAME_CENTER = 4,
    LOGIN_APPLE = 5,
}
