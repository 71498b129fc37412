/*
 * Declares a media line with its address and size, and two query shapes, one for pages of messages
 * and one for pages of user ids. Each query carries the delegate that receives its matching
 * callback object.
 */
using Kestro.Models;

namespace KestroSDK.FBLib.Models.Clans;

// Shapes the chat declares for media lines and query pages; no operation uses them yet.

public class FBMediaMessageDetaill : BaseModel
{
    /// <summary>
    /// Deriving from BaseModel gives this shape the JSON form; the query and callback classes have
    /// none.
    /// </summary>
    public string ContentURL = "";
    public int ContentWidth = 0;
    public int ContentHeight = 0;
}

public class FBMessagesCallback
{
    public List<FBMessage> messages = [];
    public bool forward = false;
    public bool IsSuccess = false;
}

public class FBMessagesQuery
{
    public int startIndex = 0;
    public int endIndex = 0;
    /// <summary>
    /// Null until set, so code running a query must check it before invoking.
    /// </summary>
    public Action<FBMessagesCallback>? callback;
    public bool forward = false;
    public string indexKey = "";
    public string UserId = "";
}

public class FBMessageListCallback
{
    public List<string> usersIds = [];
    public bool forward = false;
    public bool IsSuccess = false;
}

public class FBMessageListQuery
{
    public int startIndex = 0;
    public int endIndex = 0;
    public Action<FBMessageListCallback>? callback;
    public bool forward = false;
    public string indexKey = "";
    public string ownerID = "";
    public string clanId = "";
}
