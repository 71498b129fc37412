/*
 * Typed answer to a character data update; it returns no character.
 */
namespace KestroApi.Models.Response;

public class UpdateGameCharacterDataResponse : BaseResponse
{
}
