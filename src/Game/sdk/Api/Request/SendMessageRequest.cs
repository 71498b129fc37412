/*
 * Describes a message from one sender to the receivers in ReceiverIds, a single string; its type
 * defaults to PushNotification.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Request;

public class SendMessageRequest : BaseRequest
{
    public string ReceiverIds = "";
    public string SenderId = "";
    public MessageType MessageType = MessageType.PushNotification;
    public string Message = "";
    public string Title = "";
    public int ContentType = 0;
    public string ImageUrl = "";
    public string OtherDetails = "";

    public SendMessageRequest()
    {
    }

    /// <summary>
    /// The sender comes before the receivers and the title before the message, the reverse of the
    /// field order; all four are strings, so the compiler cannot catch a swap.
    /// </summary>
    public SendMessageRequest(string senderId, string receiverIds, MessageType messageType, string title, string message, int contentType, string imageUrl, string otherDetails)
    {
        SenderId = senderId;
        ReceiverIds = receiverIds;
        MessageType = messageType;
        Title = title;
        Message = message;
        ContentType = contentType;
        ImageUrl = imageUrl;
        OtherDetails = otherDetails;
    }
}
