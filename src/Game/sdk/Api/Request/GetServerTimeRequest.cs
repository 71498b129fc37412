/*
 * Needs no parameters beyond those inherited from BaseRequest.
 */
namespace KestroApi.Models.Request;

public class GetServerTimeRequest : BaseRequest
{
}
