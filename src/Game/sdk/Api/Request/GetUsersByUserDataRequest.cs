/*
 * Finds users by a list of search criteria, initially empty.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Request;

public class GetUsersByUserDataRequest : BaseRequest
{
    public List<SearchData> SearchDatas = [];
}
