/*
 * Typed answer to a game action log call, without extra payload.
 */
namespace KestroApi.Models.Response;

public class SendGameActionLogResponse : BaseResponse
{
}
