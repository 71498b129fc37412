/*
 * Shows one mail and carries out what its buttons stand for. Load stores the mail and LoadMailUI
 * restores the buttons, then hides, labels and wires them by content type. A join request runs
 * through Answer, which checks what is known locally before asking the backend; success and known
 * refusals end in DeletingMail, which deletes the mail and closes the panel. Backend and picture
 * callbacks can arrive after the panel is gone, so they test that it is alive before touching it.
 */
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;
using MailContent = Kestro.Models.Users.ContentType;

namespace BattleKit;

/// <summary>
/// One mail with the buttons its kind calls for: a join request is accepted or turned away by the clan's owner or a
/// Coleader, an acceptance takes the player to his clan, a player's mail is answered, any mail is deleted. Mail
/// text comes from players, so it is drawn as written.
/// </summary>
public sealed class MailOpenPanel : UIPanel, IPanelLoad<Message>
{
    public const int ConnectionFailedDialog = 282;
    public const int AcceptDialog = 355;
    public const int DeleteDialog = 356;
    public const int RejectDialog = 399;
    public const int InvalidStatusDialog = 347;
    public const int NoMemberDialog = 348;
    public const int AlreadyMemberDialog = 349;
    public const int JoinedDialog = 388;
    /// <summary>
    /// These four are the refusal codes compared in Refused; the constants before them are dialog
    /// ids.
    /// </summary>
    public const int ClanMemberInvalidStatus = 37;
    public const int ClanMemberDoesNotExist = 38;
    public const int ClanMemberUpdateFailed = 40;
    public const int ClanMemberAlreadyInAnotherClan = 41;

    public PlayerMatchUserUI? playerMatchUserUI;
    public Label? title;
    public Label? content;
    public Label? sentTime;
    public List<GameObject?> senderObjects = [];
    public Button? acceptButton;
    public Button? cancelButton;
    public Button? deletedButton;
    public Button? collectButton;
    public Button? replyButton;
    public Label? acceptButtonText;
    public Label? cancelButtonText;
    public Label? deletedButtonText;
    public Label? collectButtonText;
    [NotSceneField] public Message? message;
    /// <summary>
    /// The applicant's membership as carried by a join request mail; Answer does nothing without
    /// it.
    /// </summary>
    [NotSceneField] public ClanMember? clanMemberSender;
    public Image? image;
    public Sprite? placeholder;
    public Button? closeButton;
    /// <summary>
    /// Stands between the player's name and the joined text in the clan chat line that Answer
    /// sends.
    /// </summary>
    public string space = " ";

    static GameManager? Game => GameManager.instance;

    static ClanManager? Clans => ClanManager.instance;

    static KestroEngine? Engine => Runtime.RequireCurrent.Services.TryGet<KestroEngine>();

    /// <summary>
    /// The clan in the player's own record, or an empty text when he has none; Answer accepts
    /// requests for this clan only.
    /// </summary>
    static string SavedClanId => Game?.myPlayer.playerClan?.clanID ?? "";

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public void Load(Message mail)
    {
        message = mail;
        LoadMailUI();
    }

    public void LoadMailUI()
    {
        if (message is not { } mail)
        {
            return;
        }
        // The cases below only hide buttons, so one hidden for an earlier mail would stay hidden
        // without this reset.
        ResetButton();
        SetActiveSender(mail.sender_id is "" or MessageManager.SystemSender ? 0 : 1);
        if (playerMatchUserUI.IsAlive())
        {
            if (mail.GetSenderInfo<PlayerInfo>() is { } info)
            {
                playerMatchUserUI.LoadInfo(info);
                Game?.AddPlayerInfo(info);
            }
            else
            {
                // A blank profile overwrites whatever sender was drawn before, so this mail is not
                // shown under another player's name.
                playerMatchUserUI.LoadInfo(new PlayerInfo());
            }
        }
        // The same field holds a bare user id in a mail made by ClanMails.KickedOut, so only a
        // result with a filled user_id counts as a membership.
        if (mail.GetOtherDetails<ClanMember>() is { user_id.Length: > 0 } applicant)
        {
            clanMemberSender = applicant;
        }
        // The picture stays hidden until LoadPicture gets an answer, so the text does not wait for
        // the download.
        image?.GameObject.SetActive(false);
        Set(sentTime, mail.sent_at.Replace("T", " ", StringComparison.Ordinal));
        switch (mail.content_type)
        {
            case MailContent.Message:
                Body(mail);
                Set(title, mail.title);
                Hide(acceptButton);
                Hide(cancelButton);
                Action(deletedButton, deletedButtonText, DeleteDialog, OnDeleteMail);
                Hide(collectButton);
                // Without a sender id there is nobody to address a reply to.
                if (mail.sender_id == "")
                {
                    Hide(replyButton);
                }
                else
                {
                    replyButton?.OnClick.AddListener(OnReplyMail);
                }
                break;
            case MailContent.RequestJoinClan:
                Body(mail);
                Set(title, mail.title.ToUpperInvariant());
                Action(acceptButton, acceptButtonText, AcceptDialog, AcceptJoinClan);
                Action(cancelButton, cancelButtonText, RejectDialog, CancelJoinClan);
                // A join request offers no plain delete: the mail goes away by being answered.
                Hide(deletedButton);
                Hide(collectButton);
                Hide(replyButton);
                break;
            case MailContent.RejectedJoinClan or MailContent.KickedOutClan:
                Body(mail);
                Set(title, mail.title.ToUpperInvariant());
                Hide(acceptButton);
                Hide(cancelButton);
                Action(deletedButton, deletedButtonText, DeleteDialog, OnDeleteMail);
                Hide(collectButton);
                Hide(replyButton);
                break;
            case MailContent.AcceptedJoinClan:
                Body(mail);
                Set(title, mail.title.ToUpperInvariant());
                // Accepting here changes no membership status from this panel; it takes the player
                // to the clan that has already let him in.
                Action(acceptButton, acceptButtonText, AcceptDialog, GetApprovedClan);
                Hide(cancelButton);
                Action(deletedButton, deletedButtonText, DeleteDialog, OnDeleteMail);
                Hide(collectButton);
                Hide(replyButton);
                break;
        }
        LoadPicture(mail);
    }

    /// <summary>Only an http or https address is fetched; a picture that cannot be had shows the placeholder.</summary>
    void LoadPicture(Message mail)
    {
        if (mail.image_url == "" || !image.IsAlive())
        {
            return;
        }
        image.Sprite = null;
        // The callbacks use this local, so they fill the image the request was made for even if
        // the field changes meanwhile.
        var shown = image;
        Engine?.LoadImage(mail.image_url, picture =>
        {
            if (this.IsAlive() && shown.IsAlive() && Utils.instance is { } utils)
            {
                shown.Sprite = utils.CreateSprite(picture);
                shown.GameObject.SetActive(true);
            }
        }, () =>
        {
            if (this.IsAlive() && shown.IsAlive())
            {
                shown.Sprite = placeholder;
                shown.GameObject.SetActive(true);
            }
        });
    }

    public void ResetButton()
    {
        foreach (var button in (Button?[])[acceptButton, cancelButton, deletedButton, collectButton, replyButton])
        {
            if (button.IsAlive())
            {
                button.GameObject.SetActive(true);
                // Showing a button is not enough, because Answer, OnDeleteMail and OnReplyMail
                // disable the ones they belong to.
                ClanInfoPanel.SetEnabled(button, true);
            }
        }
    }

    public void SetActiveSender(int index)
    {
        for (var i = 0; i < senderObjects.Count; i++)
        {
            senderObjects[i]?.SetActive(i == index);
        }
    }

    // ---- join requests ----

    public void AcceptJoinClan() => Answer(ClanMemberStatus.Approved);

    // Turning an application away is the leader's Rejected; Cancelled is the applicant's own withdrawal.
    public void CancelJoinClan() => Answer(ClanMemberStatus.Rejected);

    /// <summary>
    /// Sends the leader's decision to the backend after three local checks: a readable membership,
    /// an applicant not yet Approved, and a request for the player's present clan. Of the three
    /// callbacks, the first handles success, the second a refusal with its code, the third a failed
    /// connection.
    /// </summary>
    void Answer(ClanMemberStatus answer)
    {
        MusicManager.instance?.PlaySound("Item_Click");
        if (clanMemberSender is not { } applicant)
        {
            // Without the applicant's membership there is nobody to let in or turn away.
            Runtime.Log.Warning("mail", $"join request mail {message?.id} names no readable membership; nothing done");
            return;
        }
        // Both buttons go off before the request leaves, so a second tap cannot send another
        // answer while the first is pending. Only a failed connection turns them on again.
        ClanInfoPanel.SetEnabled(acceptButton, false);
        ClanInfoPanel.SetEnabled(cancelButton, false);
        // If the applicant is already an Approved member, the mail is out of date: it is dropped
        // without a backend call, even when the player chose to reject.
        if (Clans?.GetClanMemberByID(applicant.user_id) is { status: ClanMemberStatus.Approved })
        {
            UIManager.instance?.OnMessagePopup(AlreadyMemberDialog);
            DeletingMail();
            return;
        }
        // A request for clan A read after the player has moved to clan B is deleted without a
        // popup, since he cannot answer for A any more.
        if (applicant.clan_id == "" || applicant.clan_id != SavedClanId)
        {
            DeletingMail();
            return;
        }
        Engine?.UpdateClanMemberStatus(applicant.clan_id, applicant.user_id, answer, () =>
        {
            if (!this.IsAlive())
            {
                return;
            }
            if (answer == ClanMemberStatus.Approved)
            {
                // Once the backend has agreed, the applicant gets his mail, the clan chat gets a
                // line with his name, and the members are fetched again so that the list can
                // include him.
                MessageManager.instance?.SendMessage(ClanMails.Accepted(applicant));
                Clans?.SendClanMessage(Game?.GetPlayerName(applicant.user_id) + space + Game?.GetDialog(JoinedDialog), FBMessageType.JoinApproved, "");
                Clans?.GetClanMembersData();
            }
            else
            {
                MessageManager.instance?.SendMessage(ClanMails.Rejected(applicant));
            }
            DeletingMail();
        }, code =>
        {
            if (this.IsAlive())
            {
                Refused(answer, applicant, code);
            }
        }, () =>
        {
            if (this.IsAlive())
            {
                // Nothing was decided, so the mail is kept and the player can try again.
                UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
                ClanInfoPanel.SetEnabled(acceptButton, true);
                ClanInfoPanel.SetEnabled(cancelButton, true);
            }
        });
    }

    /// <summary>What the backend's refusal means for the request; an unknown code keeps the mail, buttons off.</summary>
    void Refused(ClanMemberStatus answer, ClanMember applicant, int code)
    {
        var accepting = answer == ClanMemberStatus.Approved;
        switch (code)
        {
            case ClanMemberInvalidStatus:
                // The same code is explained differently by intent: dialog 347 when accepting, 349
                // when rejecting.
                UIManager.instance?.OnMessagePopup(accepting ? InvalidStatusDialog : AlreadyMemberDialog);
                break;
            case ClanMemberDoesNotExist:
                UIManager.instance?.OnMessagePopup(NoMemberDialog);
                break;
            case ClanMemberUpdateFailed:
                break;
            case ClanMemberAlreadyInAnotherClan:
                UIManager.instance?.OnMessagePopup(InvalidStatusDialog);
                // An accepted applicant who is in another clan has his request here set to
                // Rejected. The callbacks are null, so the outcome of that second call is ignored
                // and the mail is deleted regardless.
                if (accepting)
                {
                    Engine?.UpdateClanMemberStatus(applicant.clan_id, applicant.user_id, ClanMemberStatus.Rejected, null, null, null);
                }
                break;
            default:
                // Returning here skips the DeletingMail below, which the known codes fall through
                // to.
                return;
        }
        DeletingMail();
    }

    /// <summary>The accepted player's clan: the clan tab opens and the approved membership is taken up.</summary>
    public void GetApprovedClan()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        // The clan tab is opened before the membership is requested, so that a screen can be there
        // to show the data when it arrives.
        UIManager.instance?.OnClanPanel();
        Clans?.GetApprovedClan();
        DeletingMail();
        // The mailbox is closed last because DeletingMail ends in Close, which still asks it to
        // redraw this mail's row.
        if (UIManager.instance?.mailBoxPanel.OrNull() is { } box)
        {
            box.Close();
        }
    }

    // ---- delete, reply, close ----

    public void OnDeleteMail()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        ClanInfoPanel.SetEnabled(deletedButton, false);
        DeletingMail();
    }

    /// <summary>
    /// The common end of deleting and answering. With no mail loaded it only closes the panel.
    /// </summary>
    public void DeletingMail()
    {
        if (message is { } mail)
        {
            MessageManager.instance?.Delete(mail);
        }
        Close();
    }

    /// <summary>
    /// Opens the composer addressed to the sender and leaves this panel open; the button goes off
    /// so that one reply is started per showing.
    /// </summary>
    public void OnReplyMail()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        ClanInfoPanel.SetEnabled(replyButton, false);
        if (message is { sender_id.Length: > 0 } mail)
        {
            UIManager.instance?.OnClanSentMessengePanel(MailEditType.PlayerMail, mail.sender_id);
        }
    }

    /// <summary>
    /// Before closing, has the mailbox redraw the rows with this mail's id, so that a mail opened
    /// as New now shows the opened envelope.
    /// </summary>
    public override void Close()
    {
        if (message is not null && UIManager.instance?.mailBoxPanel.OrNull() is MailBoxPanel box)
        {
            box.ReLoad(message);
        }
        base.Close();
    }

    // ---- helpers ----

    void Body(Message mail) => Set(content, mail.message);

    /// <summary>
    /// Wires a button and labels it in one step; a missing button or label is passed over, and
    /// without a game manager the label is empty.
    /// </summary>
    static void Action(Button? button, Label? text, int dialogId, Action act)
    {
        button?.OnClick.AddListener(act);
        Set(text, Game?.GetDialog(dialogId) ?? "");
    }

    static void Hide(Button? button)
    {
        if (button.IsAlive())
        {
            button.GameObject.SetActive(false);
        }
    }

    // Written by players: never read as markup.
    static void Set(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.RichText = false;
            label.Text = text;
        }
    }
}
