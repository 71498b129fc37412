/*
 * Returns a user's event history entries, starting as an empty list.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetGameUserEventHistoryResponse : BaseResponse
{
    public List<EventHistory> GameEvents = [];
}
