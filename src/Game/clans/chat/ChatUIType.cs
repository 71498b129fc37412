namespace BattleKit;

/// <summary>The kind of a chat line; <see cref="Respone"/> is never given to a line.</summary>
public enum ChatUIType
{
    Kick = 0,
    EventComplete = 1,
    EventStart = 2,
    Request = 3,
    Join = 4,
    Emotion = 5,
    Chat = 6,
    MyEmotion = 7,
    MyChat = 8,
    MyRequest = 9,
    Respone = 10,
    JoinApproved = 11,
    Leave = 12,
    Promote = 13,
    Demote = 14,
}
