/*
 * Returns a user's stat points, like AddUserStatPointResponse does.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class GetUserStatPointResponse : BaseResponse
{
    public List<UserStatPoint> user_stats = [];
}
