/*
 * Request for the user's transfer orders; the envelope alone identifies the user.
 */
namespace KestroApi.Models.Request;

public class GetGameTransferOrdersByUserRequest : BaseRequest
{
}
