/*
 * Request for the application data; the inherited envelope is its whole content.
 */
namespace KestroApi.Models.Request;

public class GetApplicationDataRequest : BaseRequest
{
}
