/*
 * Request body carrying a batch of stat points beside another user's id.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Request;

public class AddUserStatPointRequest : BaseRequest
{
    public string OtherUserId = "";
    public List<UserStatPoint> UserStatPoints = [];
}
