/*
 * Returns one game event object, or null until it is set.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetGameEventObjectResponse : BaseResponse
{
    public EventObject? GameEventObject = null;
}
