/*
 * Lists the user data entries to reset, none by default.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Request;

public class ResetUserDataRequest : BaseRequest
{
    public List<UserData> UserDatas = [];
}
