/*
 * Typed answer to a mail status update, adding no fields itself.
 */
namespace KestroApi.Models.Response;

public class UpdateMessageStatusResponse : BaseResponse
{
}
