/*
 * Typed answer to a member status change; it returns no member.
 */
namespace KestroApi.Models.Response;

public class UpdateClanMemberStatusResponse : BaseResponse
{
}
