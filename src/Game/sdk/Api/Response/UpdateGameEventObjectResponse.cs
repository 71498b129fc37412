/*
 * Event object update answer; GameEventObject is nullable, so check it first.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class UpdateGameEventObjectResponse : BaseResponse
{
    public EventObject? GameEventObject = null;
}
