/*
 * Declares no field for the user to unblock; only BaseRequest's members apply.
 */
namespace KestroApi.Models.Request;

public class UnblockUserRequest : BaseRequest
{
}
