/*
 * Carries the Facebook id to link to an account; it is stored as given.
 */
namespace KestroApi.Models.Request;

public class LinkFacebookAccountRequest : BaseRequest
{
    public string FacebookId = "";

    public LinkFacebookAccountRequest()
    {
    }

    public LinkFacebookAccountRequest(string facebookId)
    {
        FacebookId = facebookId;
    }
}
