using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Users;

namespace BattleKit;

/// <summary>
/// The mailbox: a row for each mail of the last fetch that is someone else's and not deleted, dialog 351 when there
/// is none; the refresh button fetches again behind the loading cover.
/// </summary>
public class MailBoxPanel : UIPanel, IPanelLoad, IMailBox
{
    public const int NoMailsDialog = 351;

    public Transform? anchor;
    public GameObject? mailItemUITemplate;
    [NotSceneField] public List<MailItemUI> mailItemUIs = [];
    public Label? noMailsText;
    public GameObject? loadingPanel;
    public Button? refreshButton;
    public Button? closeButton;

    protected override void Awake()
    {
        refreshButton?.OnClick.AddListener(RefreshMessages);
        closeButton?.OnClick.AddListener(Close);
    }

    public void Load()
    {
        HideLoading();
        ClearMessages();
        foreach (var message in MessageManager.instance?.Listed() ?? [])
        {
            CreateMailItemUI(message);
        }
        if (noMailsText is not null)
        {
            noMailsText.Text = mailItemUIs.Count > 0 ? "" : GameManager.instance?.GetDialog(NoMailsDialog) ?? "";
        }
    }

    public void HideLoading()
    {
        if (loadingPanel.IsAlive() && loadingPanel.ActiveSelf)
        {
            loadingPanel.SetActive(false);
        }
    }

    public void ClearMessages()
    {
        foreach (var row in mailItemUIs.Where(r => r.IsAlive()))
        {
            Runtime.Destroy(row.GameObject);
        }
        mailItemUIs.Clear();
    }

    public void CreateMailItemUI(Message message)
    {
        if (NewRow<MailItemUI>(mailItemUITemplate, "UI/MailItemUI", anchor) is { } row)
        {
            row.Load(message);
            mailItemUIs.Add(row);
        }
    }

    /// <summary>The rows of that mail show it again (the mail view closed).</summary>
    public void ReLoad(Message message)
    {
        foreach (var row in mailItemUIs.Where(r => r.message?.id == message.id))
        {
            row.Reload();
        }
    }

    public void RefreshMessages()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        loadingPanel?.SetActive(true);
        MessageManager.instance?.GetInfoMyMails();
    }
}
