/*
 * Typed answer to a single event upload, without any extra payload.
 */
namespace KestroApi.Models.Response;

public class SendUserEventResponse : BaseResponse
{
}
