/*
 * Request for the user's transfer responses, with no members beyond the envelope.
 */
namespace KestroApi.Models.Request;

public class GetClanTransferResponsesByUserRequest : BaseRequest
{
}
