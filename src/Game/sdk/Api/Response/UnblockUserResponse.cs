/*
 * Typed answer to UnblockUser; callers learn of success and nothing more.
 */
namespace KestroApi.Models.Response;

public class UnblockUserResponse : BaseResponse
{
}
