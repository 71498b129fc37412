/*
 * Sends a batch of user action logs; the constructor keeps the caller's list itself, not a copy.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Request;

public class SendGameUserActionLogRequest : BaseRequest
{
    public List<ActionLog> ActionList = [];

    public SendGameUserActionLogRequest()
    {
    }

    public SendGameUserActionLogRequest(List<ActionLog> actionList)
    {
        ActionList = actionList;
    }
}
