/*
 * Returns a user and token; User may be null.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class ConfirmLinkFacebookAccountResponse : BaseResponse
{
    public User? User = null;
    public string Token = "";
}
