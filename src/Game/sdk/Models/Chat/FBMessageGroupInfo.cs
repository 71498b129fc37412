using Kestro.Models;

namespace KestroSDK.FBLib.Models.Clans;

/// <summary>A clan's chat group as stored under UserMessagesGroups/&lt;ChatID&gt;.</summary>
public class FBMessageGroupInfo : BaseModel
{
    public string ChatID = "";
    public string ChatName = "";
    public List<string> Users = [];
    public FBMessageGroupType Type = FBMessageGroupType.Messaging;
}

/// <summary>The outcome of a group read or write: <see cref="IsSuccess"/> only when the group was written.</summary>
public class FBChatInfoMessage : BaseModel
{
    public bool IsSuccess = false;
    public FBMessageGroupInfo? Info;
}
