/*
 * Looks up users by social id, which the only constructor requires.
 */
namespace KestroApi.Models.Request;

public class GetUsersBySocialIdRequest : BaseRequest
{
    public string SocialId = "";

    public GetUsersBySocialIdRequest(string socialId)
    {
        SocialId = socialId;
    }
}
