/*
 * Carries a mail's text, routing and status. Typed records travel as JSON inside its string
 * fields: message, other_details, and attr_value of the sender and receiver rows. Reader and
 * writer must agree on the type, since the JSON getters take it from the caller.
 */
namespace Kestro.Models.Users;

/// <summary>One mail message as the server sends it and the client sends it.</summary>
public class Message : BaseModel
{
    public string id = "";
    public string message = "";
    public string title = "";
    public string sent_at = "";
    public string read_at = "";
    public MessageType message_type = MessageType.PushNotification;
    public ContentType content_type = ContentType.Message;
    public MessageStatus status = MessageStatus.New;
    public UserData sender_info = new();
    public UserData receiver_info = new();
    public string sender_id = "0";
    public string receiver_ids = "";
    public string action_ios = "";
    public string action_android = "";
    public string action_windows = "";
    public string action_others = "";
    public string image_url = "";
    public string other_details = "";

    /// <summary>
    /// The comma is the separator, so an id must not contain one; null gives empty text.
    /// </summary>
    public void SetReceiverIds(List<string>? userIds) => receiver_ids = userIds == null ? "" : string.Join(",", userIds);

    /// <summary>
    /// "5, ,7" gives "5" and "7". Dropping empty parts also makes empty text give an empty list,
    /// since Split alone would return one empty entry.
    /// </summary>
    public List<string> GetReceiverId() =>
        (receiver_ids ?? "").Split(',').Select(part => part.Trim()).Where(part => part.Length > 0).ToList();

    public T? GetMessageInfo<T>() where T : class => CreateFromJSON<T>(message);

    /// <summary>
    /// Overwrites message, the same field that holds plain text, so a mail has one or the other.
    /// </summary>
    public void SetMessageInfo<T>(T info) where T : BaseModel => message = info.ToJson();

    public T? GetOtherDetails<T>() where T : class => CreateFromJSON<T>(other_details);

    public void SetOtherDetails<T>(T details) where T : BaseModel => other_details = details.ToJson();

    public T? GetSenderInfo<T>() where T : class => CreateFromJSON<T>(sender_info?.attr_value);

    public T? GetReceiverInfo<T>() where T : class => CreateFromJSON<T>(receiver_info?.attr_value);
}
