/*
 * Returns the user's messages, an empty list until filled.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class GetUserMessagesResponse : BaseResponse
{
    public List<Message> Messages = [];
}
