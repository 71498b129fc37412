/*
 * Request body confirming a Facebook account link; it adds only the Facebook id to the envelope.
 */
namespace KestroApi.Models.Request;

public class ConfirmLinkFacebookAccountRequest : BaseRequest
{
    public string FacebookId = "";

    public ConfirmLinkFacebookAccountRequest()
    {
    }

    public ConfirmLinkFacebookAccountRequest(string facebookId)
    {
        FacebookId = facebookId;
    }
}
