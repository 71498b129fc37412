/*
 * Typed answer to a lookup by user data; Users starts empty.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class GetUsersByUserDataResponse : BaseResponse
{
    public List<User> Users = [];
}
