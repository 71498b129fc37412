using System.Globalization;
using Kestro.Models;
using Kestro.Models.Game;
using KestroApi;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

/// <summary>
/// One chat line. Its <see cref="realId"/> is the same on every client and for the local echo and the stored copy,
/// so a line is taken once; events and requests are named by the day of the year, so one a day is shown.
/// </summary>
public class ClanChatData : IEmoticonChatLine
{
    public ChatUIType chatUIType = ChatUIType.Chat;
    public string realId = "";
    public string senderId = "";
    public ClanTransferRequest? clanTransferRequest;
    public string message = "";
    public int emotionId;
    public string sentTime = "";
    public PlayerInfo? playerInfo;
    /// <summary>The line has been on screen (its emoticon played) and holds the server's copy of its request.</summary>
    public bool isLoaded { get; set; }

    public ClanChatData()
    {
    }

    public ClanChatData(FBMessage m, string myUserId)
    {
        senderId = m.UserID;
        sentTime = m.DateCreated;
        playerInfo = GameManager.instance?.GetPlayerInfo(m.UserID);
        var own = m.UserID == myUserId;
        var day = DayOfYear(m.DateCreated);
        switch (m.Type)
        {
            case FBMessageType.Chat:
                chatUIType = own ? ChatUIType.MyChat : ChatUIType.Chat;
                realId = own ? ClanManager.GetClanChatId(ChatUIType.MyChat, m.DateCreated) : ClanManager.GetClanChatId(ChatUIType.Chat, m.UserID + m.DateCreated);
                message = m.Message;
                break;
            case FBMessageType.Emotion:
                chatUIType = own ? ChatUIType.MyEmotion : ChatUIType.Emotion;
                realId = ClanManager.GetClanChatId(chatUIType, m.UserID + m.DateCreated);
                message = m.Message;
                if (!own)
                {
                    emotionId = ReadInt(m.Message);
                }
                break;
            case FBMessageType.Request:
                chatUIType = own ? ChatUIType.MyRequest : ChatUIType.Request;
                realId = ClanManager.GetClanChatId(ChatUIType.Request, m.UserID + day);
                message = m.Message;
                clanTransferRequest = BaseModel.CreateFromJSON<ClanTransferRequest>(m.Message);
                break;
            case FBMessageType.Kick:
                Named(ChatUIType.Kick, m.UserID + m.DateCreated, m);
                break;
            case FBMessageType.EventComplete:
                Named(ChatUIType.EventComplete, m.Message + day, m);
                break;
            case FBMessageType.EventStart:
                Named(ChatUIType.EventStart, m.Message + day, m);
                break;
            case FBMessageType.JoinApproved:
                Named(ChatUIType.JoinApproved, m.UserID + m.DateCreated, m);
                break;
            case FBMessageType.Leave:
                Named(ChatUIType.Leave, m.UserID + m.DateCreated, m);
                break;
            case FBMessageType.Promote:
                Named(ChatUIType.Promote, m.UserID + m.DateCreated, m);
                break;
            case FBMessageType.Demote:
                Named(ChatUIType.Demote, m.UserID + m.DateCreated, m);
                break;
            default:
                // Join, Response, DoEvent and System: an empty chat line.
                chatUIType = ChatUIType.Chat;
                realId = ClanManager.GetClanChatId(ChatUIType.Chat, m.DateCreated);
                break;
        }
    }

    void Named(ChatUIType type, string id, FBMessage m)
    {
        chatUIType = type;
        realId = ClanManager.GetClanChatId(type, id);
        message = m.Message;
    }

    /// <summary>The day of the year (1 to 366) of a stored UTC time, as decimal text.</summary>
    public static string DayOfYear(string dateCreated) =>
        ApiUtils.StringToTime(dateCreated).ToUniversalTime().DayOfYear.ToString(CultureInfo.InvariantCulture);

    public static int ReadInt(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
