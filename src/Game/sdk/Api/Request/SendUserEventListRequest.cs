/*
 * Sends several user events in one request; the constructor shares the caller's list rather than
 * copying it.
 */
using Kestro.Models.Application;

namespace KestroApi.Models.Request;

public class SendUserEventListRequest : BaseRequest
{
    public List<KestroEvent> EventList = [];

    public SendUserEventListRequest()
    {
    }

    public SendUserEventListRequest(List<KestroEvent> eventList)
    {
        EventList = eventList;
    }
}
