/*
 * Builds one outgoing Message and hands it to the MessageManager. The receivers come from
 * SetPlayerReceiverId or SetClanReceiverIds, the sender from Load, and the title and body from the
 * two input fields as each edit ends. LoadUI redraws the panel from that shared message and
 * decides whether the send button works. The receiver setters do not redraw, so they have to run
 * before Load or LoadUI for the receiver and the button to show correctly.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using Kestro.Models.Users;

namespace BattleKit;

/// <summary>
/// Writes a plain mail to one player or to the loaded Approved members of the player's clan but him. A mail without
/// a body is not sent; the title is upper-cased and at most 100 characters.
/// </summary>
public sealed class ClanSentMessengePanel : UIPanel, IClanMailComposer
{
    public const int TitleLimit = 100;

    [NotSceneField] public MailEditType mailEditType;
    public ClanMatchUI? clanMatchUI;
    public PlayerMatchUserUI? playerMatchUserUI;
    public InputField? intputMessageMail;
    public Label? messageMailText;
    public InputField? intputTitleMail;
    public Label? titleMailText;
    public Button? sendMail;
    public Button? openMessageButton;
    public Button? cancelButton;
    public Button? closeButton;
    public List<GameObject?> receiverPanels = [];
    [NotSceneField] public Message message = new();
    [NotSceneField] public List<string> receiverIds = [];

    static GameManager? Game => GameManager.instance;

    protected override void Awake()
    {
        // The limit holds from the first character typed.
        if (intputTitleMail.IsAlive())
        {
            intputTitleMail.CharacterLimit = TitleLimit;
            intputTitleMail.OnEndEdit.AddListener(_ => OnInputTitleMail());
        }
        intputMessageMail?.OnEndEdit.AddListener(_ => OnInputMessageMail());
        // The body's input field stays hidden until OnOpenInputMessageMail swaps it in for the
        // label.
        intputMessageMail?.GameObject.SetActive(false);
        openMessageButton?.OnClick.AddListener(OnOpenInputMessageMail);
        sendMail?.OnClick.AddListener(SendMail);
        cancelButton?.OnClick.AddListener(CancelMail);
        closeButton?.OnClick.AddListener(Close);
        // Nothing can be sent yet; LoadUI enables the button once there is a body and a receiver.
        ClanInfoPanel.SetEnabled(sendMail, false);
    }

    /// <summary>
    /// Copies the sender and mail kind field by field into the message already held, so that
    /// receivers, title and body set before this call are kept.
    /// </summary>
    public void Load(MailEditType type)
    {
        mailEditType = type;
        var from = ClanMails.FromPlayer();
        message.sender_id = from.sender_id;
        message.sender_info = from.sender_info;
        message.message_type = from.message_type;
        message.image_url = "";
        message.content_type = Kestro.Models.Users.ContentType.Message;
        LoadUI();
    }

    public void LoadUI()
    {
        if (mailEditType == MailEditType.PlayerMail)
        {
            SetActiveReceiverPanel(0);
            // With no receiver chosen the profile is looked up under an empty id rather than
            // indexing into an empty list.
            var first = receiverIds.Count > 0 ? receiverIds[0] : "";
            playerMatchUserUI?.LoadInfo(Game?.GetPlayerInfo(first));
        }
        else
        {
            // Slot 1 of receiverPanels shows the whole clan as receiver, slot 0 a single player.
            SetActiveReceiverPanel(1);
            if (ClanManager.instance is { } clans)
            {
                clanMatchUI?.Load(ClanManager.GetPlayerClanInfo(clans.playerClan));
            }
        }
        if (messageMailText.IsAlive())
        {
            // Typed by the player: shown as written.
            messageMailText.RichText = false;
            messageMailText.Text = message.message;
        }
        // Checks the message's own receivers, not receiverIds, because the message is what
        // SendMail hands over.
        ClanInfoPanel.SetEnabled(sendMail, message.message != "" && message.GetReceiverId().Count > 0);
    }

    /// <summary>
    /// Switches all panels off before turning one on; an index outside the list therefore leaves
    /// none showing.
    /// </summary>
    public void SetActiveReceiverPanel(int index)
    {
        for (var i = 0; i < receiverPanels.Count; i++)
        {
            receiverPanels[i]?.SetActive(false);
        }
        if (index >= 0 && index < receiverPanels.Count)
        {
            receiverPanels[index]?.SetActive(true);
        }
    }

    public void SetPlayerReceiverId(string userId)
    {
        receiverIds = [userId];
        message.SetReceiverIds(receiverIds);
    }

    /// <summary>The loaded page of members (at most 20): those Approved, the player left out.</summary>
    public void SetClanReceiverIds(List<ClanMember> clanMembers)
    {
        var me = ClanManager.instance?.PlayerUserId ?? "";
        // Applicants and members with any other status are filtered out, so a list of one Approved
        // member, one applicant and the player gives a single receiver.
        receiverIds = [.. clanMembers.Where(m => m.status == ClanMemberStatus.Approved && m.user_id != me).Select(m => m.user_id)];
        if (receiverIds.Count > 0)
        {
            message.SetReceiverIds(receiverIds);
        }
    }

    /// <summary>
    /// Starts the edit from the current body, so reopening the field continues the text instead of
    /// beginning again. The label is hidden until OnInputMessageMail brings it back.
    /// </summary>
    public void OnOpenInputMessageMail()
    {
        if (intputMessageMail.IsAlive())
        {
            intputMessageMail.GameObject.SetActive(true);
            intputMessageMail.Text = message.message;
            intputMessageMail.ActivateInputField();
        }
        messageMailText?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Runs when the body edit ends. An empty field keeps the earlier body, but the field is closed
    /// and the label restored in either case.
    /// </summary>
    public void OnInputMessageMail()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        if (intputMessageMail.IsAlive() && intputMessageMail.Text != "")
        {
            message.message = intputMessageMail.Text;
            LoadUI();
        }
        if (intputMessageMail.IsAlive())
        {
            intputMessageMail.DeactivateInputField();
            intputMessageMail.GameObject.SetActive(false);
        }
        messageMailText?.GameObject.SetActive(true);
    }

    public void OnInputTitleMail()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        if (!intputTitleMail.IsAlive() || intputTitleMail.Text == "")
        {
            return;
        }
        intputTitleMail.CharacterLimit = TitleLimit;
        message.title = intputTitleMail.Text.ToUpperInvariant();
        // Puts the upper-cased title back into the field without notifying its listeners, so the
        // correction is not taken for another edit by the player.
        intputTitleMail.SetTextWithoutNotify(message.title);
        LoadUI();
    }

    /// <summary>
    /// Closes the panel whether or not there was a body to send.
    /// </summary>
    public void SendMail()
    {
        if (message.message != "")
        {
            MessageManager.instance?.SendMessage(message);
        }
        Close();
    }

    /// <summary>
    /// Replaces the message, so the draft's title, body and receivers are dropped before the panel
    /// closes.
    /// </summary>
    public void CancelMail()
    {
        message = new Message();
        Close();
    }
}
