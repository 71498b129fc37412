/*
 * Typed answer to ResetUserData; success itself is the result, without extra payload.
 */
namespace KestroApi.Models.Response;

public class ResetUserDataResponse : BaseResponse
{
}
