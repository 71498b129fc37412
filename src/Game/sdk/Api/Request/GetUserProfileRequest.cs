/*
 * Asks for the profile named by ProfileId, which is empty until set.
 */
namespace KestroApi.Models.Request;

public class GetUserProfileRequest : BaseRequest
{
    public string ProfileId = "";

    public GetUserProfileRequest()
    {
    }

    public GetUserProfileRequest(string profileId)
    {
        ProfileId = profileId;
    }
}
