/*
 * Typed answer to a Facebook account link, with no payload of its own.
 */
namespace KestroApi.Models.Response;

public class LinkFacebookAccountResponse : BaseResponse
{
}
