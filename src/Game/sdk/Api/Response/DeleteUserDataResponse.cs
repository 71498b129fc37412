/*
 * Has no payload of its own beyond BaseResponse.
 */
namespace KestroApi.Models.Response;

public class DeleteUserDataResponse : BaseResponse
{
}
