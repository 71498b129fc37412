/*
 * Typed answer to a character item status update, without extra payload.
 */
namespace KestroApi.Models.Response;

public class UpdateGameCharacterItemStatusResponse : BaseResponse
{
}
