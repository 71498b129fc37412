/*
 * Typed answer to the operator's application data upload, without extra payload.
 */
namespace KestroApi.Models.Response;

public class UpdateApplicationDataResponse : BaseResponse
{
}
