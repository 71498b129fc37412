/*
 * Request for the user's clan transfer requests, with the user taken from the envelope.
 */
namespace KestroApi.Models.Request;

public class GetClanTransferRequestByUserRequest : BaseRequest
{
}
