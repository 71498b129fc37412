/*
 * Adds no filter or paging fields to BaseRequest.
 */
namespace KestroApi.Models.Request;

public class GetUserMessagesRequest : BaseRequest
{
}
