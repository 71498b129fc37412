/*
 * Carries the user data entries to store, none by default.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Request;

public class UpdateUserDataRequest : BaseRequest
{
    public List<UserData> UserDatas = [];
}
