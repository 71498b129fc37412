/*
 * Typed answer to a league match status update, without extra payload.
 */
namespace KestroApi.Models.Response;

public class UpdateLeagueMemberMatchStatusResponse : BaseResponse
{
}
