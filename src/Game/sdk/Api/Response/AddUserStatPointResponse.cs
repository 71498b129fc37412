/*
 * Returns the user's stat points in a list, initially empty.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class AddUserStatPointResponse : BaseResponse
{
    public List<UserStatPoint> user_stats = [];
}
