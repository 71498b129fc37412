/*
 * User data update answer; User is nullable, so check it before use.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class UpdateUserDataResponse : BaseResponse
{
    public User? User = null;
}
