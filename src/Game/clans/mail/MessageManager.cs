using BattleKit.Platform;
using Kestro.Models.Users;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The player's mail as last fetched, the sending of mail and the Mail badge. Kept across scenes; the first one of a
/// runtime wins. Each fetch replaces the list whole.
/// </summary>
public sealed class MessageManager : Component, IMessageManager
{
    public const int ConnectionFailedDialog = 282;
    public const string SystemSender = "0";

    public static MessageManager? instance => Runtime.RequireCurrent.GetSingleton<MessageManager>();

    [NotSceneField] public List<Message> playerMessages = [];

    bool claimed;

    GameManager? Game => Runtime.Services.TryGet<GameManager>().OrNull();

    string MyUserId => Runtime.Services.TryGet<KestroEngine>()?.GetUser().id is { Length: > 0 } id and not "0" ? id : Game?.myPlayer.userId ?? "";

    IMailBox? MailBox => UIManager.instance?.mailBoxPanel.OrNull() as IMailBox;

    protected override void Awake()
    {
        if (Runtime.ClaimSingleton(this))
        {
            claimed = true;
            Runtime.Services.Register<IMessageManager>(this);
        }
    }

    public void GetInfoMyMails()
    {
        if (!claimed)
        {
            return;
        }
        Runtime.Services.TryGet<KestroEngine>()?.GetUserMessagesFromKestro(list =>
        {
            playerMessages = list ?? [];
            CheckBadge();
            CheckKickNotice();
            MailBox?.Load();
        }, () => MailBox?.HideLoading(), () =>
        {
            MailBox?.HideLoading();
            UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
        });
    }

    /// <summary>The first unread mail from someone else decides: the system's or a readable other sender's raise it.</summary>
    void CheckBadge()
    {
        if (Game is not { } game)
        {
            return;
        }
        if (playerMessages.Count == 0)
        {
            game.OffNotification(NotificationType.Mail);
            return;
        }
        var me = MyUserId;
        var first = playerMessages.FirstOrDefault(m => m.status == MessageStatus.New && m.sender_id != me);
        if (first is null)
        {
            return;
        }
        if (first.sender_id == SystemSender || first.GetSenderInfo<PlayerInfo>() is { } info && info.userId != me)
        {
            game.SetNotification(NotificationType.Mail);
        }
    }

    /// <summary>
    /// An unread kick notice for the player: the kicked player can no longer read his clan's chat, so the mail is
    /// what tells his device to look.
    /// </summary>
    void CheckKickNotice()
    {
        var me = MyUserId;
        if (me != "" && playerMessages.Any(m => m.status == MessageStatus.New && m.content_type == ContentType.KickedOutClan && m.other_details == me)
            && ClanManager.instance is { } clans && clans.HaveClan())
        {
            clans.CheckOwnKick();
        }
    }

    public void ResetPlayerMessage() => playerMessages = [];

    public Message? GetMessage(string id) => playerMessages.FirstOrDefault(m => m.id == id);

    /// <summary>Fire and forget; a mail without a receiver is dropped.</summary>
    public void SendMessage(Message message)
    {
        if (message.GetReceiverId().Count > 0)
        {
            Runtime.Services.TryGet<KestroEngine>()?.SendMessage(message);
        }
    }

    /// <summary>The mailbox lists the mail of others that is not deleted.</summary>
    public IEnumerable<Message> Listed() => playerMessages.Where(m => m.sender_id != MyUserId && m.status != MessageStatus.Deleted);

    public void SetStatus(Message message, MessageStatus status)
    {
        Runtime.Services.TryGet<KestroEngine>()?.UpdateMessageStatus(message.id, status);
        message.status = status;
    }

    public void Delete(Message message)
    {
        Runtime.Services.TryGet<KestroEngine>()?.UpdateMessageStatus(message.id, MessageStatus.Deleted);
        playerMessages.Remove(message);
        MailBox?.Load();
    }
}
