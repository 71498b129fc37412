/*
 * Typed answer to a clan transfer response update, without extra payload.
 */
namespace KestroApi.Models.Response;

public class UpdateClanTransferResponseResponse : BaseResponse
{
}
