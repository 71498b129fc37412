namespace Kestro.Models.Users;

/// <summary>Kind of a mail message.</summary>
public enum MessageType
{
    PrivateMessage = 1,
    PublicMessage = 2,
    PushNotification = 3,
}

/// <summary>What the game does with a message.</summary>
public enum ContentType
{
    Message = 0,
    RequestJoinClan = 1,
    RejectedJoinClan = 2,
    AcceptedJoinClan = 3,
    KickedOutClan = 4,
}

/// <summary>Read status of a message.</summary>
public enum MessageStatus
{
    New = 0,
    Delivered = 1,
    Read = 2,
    Deleted = 3,
}
