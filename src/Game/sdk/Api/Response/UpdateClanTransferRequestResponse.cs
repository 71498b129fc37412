/*
 * Typed answer to a clan transfer request update, without extra payload.
 */
namespace KestroApi.Models.Response;

public class UpdateClanTransferRequestResponse : BaseResponse
{
}
