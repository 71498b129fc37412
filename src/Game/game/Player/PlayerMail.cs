/*
 * Pairs a mail's content with its read state. MailData is filled by its constructor and then by
 * chained calls, each of which changes that same object and returns it; PlayerMail wraps the
 * result and starts as UnRead.
 */
using Kestro.Models;

namespace BattleKit;

/// <summary>A mail kept in the player record.</summary>
public class PlayerMail : BaseModel
{
    public MailData mailData = new();
    public MailType mailType;
    public MailState mailState = MailState.UnRead;

    public PlayerMail()
    {
    }

    /// <summary>
    /// Keeps the given MailData itself, so later changes to it show up in this mail.
    /// </summary>
    public PlayerMail(MailData mailData, MailType mailType)
    {
        this.mailData = mailData;
        this.mailType = mailType;
    }

    public void Read() => mailState = MailState.Read;
}

/// <summary>A local mail record kept beside the backend's message.</summary>
public class MailData : BaseModel
{
    public string senderId = "";
    public string receiverId = "";
    public string sentTime = "";
    public string expiredTime = "";
    public string title = "";
    public string message = "";
    public MailContentType mailType;

    public MailData()
    {
    }

    public MailData(string title, string message, MailContentType mailType)
    {
        this.title = title;
        this.message = message;
        this.mailType = mailType;
    }

    public MailData FromSender(string userID)
    {
        senderId = userID;
        return this;
    }

    public MailData ToReceiver(string receiverId)
    {
        this.receiverId = receiverId;
        return this;
    }

    public MailData SentTime(string sendTime)
    {
        sentTime = sendTime;
        return this;
    }

    public MailData ExpiredTime(string expiredTime)
    {
        this.expiredTime = expiredTime;
        return this;
    }

    /// <summary>
    /// Joins the enum name, sender and sent time, so FromSender and SentTime must run first or the
    /// id changes later. SystemMail from "u7" at "T1" gives "SystemMailu7T1", and mails equal in
    /// all three parts share an id.
    /// </summary>
    public string GetMailID() => mailType.ToString() + senderId + sentTime;
}
