/*
 * Returns a list, so one social id can yield several users.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class GetUsersBySocialIdResponse : BaseResponse
{
    public List<User> Users = [];
}
