/*
 * Login answer: the user, waiting messages, stat points and a session token string.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class LoginResponse : BaseResponse
{
    public User? User = null;
    public List<Message> UserMessages = [];
    public List<UserStatPoint> UserStats = [];
    public string Token = "";
}
