/*
 * Draws one mailbox row and forwards its two buttons. Load keeps the mail and draws it; Reload
 * draws the same kept object again, which is how a status changed after the first drawing reaches
 * the envelope. Opening goes to the MessageManager for the status and to the UIManager for the
 * mail view, and deleting goes to the MessageManager alone.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Users;

namespace BattleKit;

/// <summary>One mail in the mailbox: its sender, time and title, the closed or opened envelope, open and delete.</summary>
public class MailItemUI : Component
{
    public PlayerMatchUserUI? playerMatchUserUI;
    public Label? sentTime;
    public Label? title;
    public List<GameObject?> senderObjects = [];
    public List<GameObject?> iconMails = [];
    public Button? openButton;
    public Button? deleteButton;
    [NotSceneField] public Message? message;

    protected override void Awake()
    {
        openButton?.OnClick.AddListener(OnOpenMailItem);
        deleteButton?.OnClick.AddListener(DeleteMailItem);
    }

    public void Load(Message mail)
    {
        message = mail;
        SetIconOpenMessage(mail.status);
        LoadMailUI();
    }

    public void Reload()
    {
        if (message is not null)
        {
            Load(message);
        }
    }

    void LoadMailUI()
    {
        if (message is null)
        {
            return;
        }
        if (sentTime is not null)
        {
            // Only the letter T between date and time is replaced; the time is not parsed or
            // converted to local time.
            sentTime.Text = message.sent_at.Replace("T", " ", StringComparison.Ordinal);
        }
        // Slot 0 is for mails with no sender id or the system's, slot 1 for mails from a player.
        SetActiveSender(message.sender_id is "" or MessageManager.SystemSender ? 0 : 1);
        playerMatchUserUI?.LoadInfo(message.GetSenderInfo<PlayerInfo>());
        // For a content type outside 0 to 4 the label keeps the text it had.
        if (title is not null && (int)message.content_type is >= 0 and <= 4)
        {
            title.Text = message.title;
        }
    }

    public void SetIconOpenMessage(MessageStatus status)
    {
        // Every status except New shows the opened envelope.
        var opened = status != MessageStatus.New;
        if (iconMails.Count > 0)
        {
            iconMails[0]?.SetActive(!opened);
        }
        if (iconMails.Count > 1)
        {
            iconMails[1]?.SetActive(opened);
        }
    }

    public void SetActiveSender(int index)
    {
        for (var i = 0; i < senderObjects.Count; i++)
        {
            senderObjects[i]?.SetActive(i == index);
        }
    }

    /// <summary>Opening marks the mail read at once, before the backend answers.</summary>
    public void OnOpenMailItem()
    {
        if (message is null)
        {
            return;
        }
        MusicManager.instance?.PlaySound("Item_Click");
        // Changes the status but not this row's icon; that follows when Reload runs, as on closing
        // the mail view.
        MessageManager.instance?.SetStatus(message, MessageStatus.Read);
        UIManager.instance?.OnMailOpenPanel(message);
        GameManager.instance?.OffNotification(NotificationType.Mail);
    }

    /// <summary>
    /// Leaves the row itself in place; Close is what destroys it.
    /// </summary>
    public void DeleteMailItem()
    {
        if (message is not null)
        {
            MessageManager.instance?.Delete(message);
        }
    }

    public void Close() => Runtime.Destroy(GameObject);
}
