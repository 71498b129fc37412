/*
 * Request body listing the user data to delete and the user it targets.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Request;

public class DeleteUserDataRequest : BaseRequest
{
    public List<UserData> UserDatas = [];
    public string TargetUserId = "";
}
