/*
 * User search answer: SearchUser hands its UserData rows to the caller.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class SearchUserResponse : BaseResponse
{
    public List<UserData> UserDatas = [];
}
