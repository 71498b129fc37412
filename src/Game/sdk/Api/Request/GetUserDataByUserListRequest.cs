/*
 * Asks for one named data entry across several users; the constructor keeps the caller's array,
 * not a copy.
 */
namespace KestroApi.Models.Request;

public class GetUserDataByUserListRequest : BaseRequest
{
    public string[] UserIdList = [];
    public string DataName = "";

    public GetUserDataByUserListRequest()
    {
    }

    public GetUserDataByUserListRequest(string[] userIdList, string dataName)
    {
        UserIdList = userIdList;
        DataName = dataName;
    }
}
