/*
 * Typed answer to SendMessage, adding no fields to the base response.
 */
namespace KestroApi.Models.Response;

public class SendMessageResponse : BaseResponse
{
}
