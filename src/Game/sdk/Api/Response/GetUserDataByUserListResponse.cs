/*
 * Returns data rows for several users in one flat list.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class GetUserDataByUserListResponse : BaseResponse
{
    public List<UserData> UserDatas = [];
}
