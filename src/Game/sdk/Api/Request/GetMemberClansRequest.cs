/*
 * Declares no fields of its own, only what BaseRequest carries.
 */
namespace KestroApi.Models.Request;

public class GetMemberClansRequest : BaseRequest
{
}
