/*
 * Adds no result fields of its own to BaseResponse.
 */
namespace KestroApi.Models.Response;

public class AddGameUserEventHistoryResponse : BaseResponse
{
}
