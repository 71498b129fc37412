/*
 * Changes the status of one message; a request built without arguments carries MessageStatus.New
 * and an empty message id.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Request;

public class UpdateMessageStatusRequest : BaseRequest
{
    public string MessageId = "";
    public MessageStatus Status = MessageStatus.New;

    public UpdateMessageStatusRequest()
    {
    }

    public UpdateMessageStatusRequest(string messageId, MessageStatus status)
    {
        MessageId = messageId;
        Status = status;
    }
}
