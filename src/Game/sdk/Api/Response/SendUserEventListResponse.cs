/*
 * Typed answer to the batched event upload, without any extra payload.
 */
namespace KestroApi.Models.Response;

public class SendUserEventListResponse : BaseResponse
{
}
