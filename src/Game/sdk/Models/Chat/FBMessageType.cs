namespace KestroSDK.FBLib.Models.Clans;

/// <summary>What a clan chat line is; stored as its number, so the values never move.</summary>
public enum FBMessageType
{
    Kick = 0,
    EventComplete = 1,
    EventStart = 2,
    Request = 3,
    Join = 4,
    Emotion = 5,
    Chat = 6,
    Response = 7,
    JoinApproved = 8,
    Leave = 9,
    Promote = 10,
    Demote = 11,
    DoEvent = 12,
    System = 13,
}

/// <summary>Kind of a chat group; clan groups are <see cref="Messaging"/>.</summary>
public enum FBMessageGroupType
{
    Messaging = 0,
    Comments = 1,
    Group = 2,
}
