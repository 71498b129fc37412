using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

// The chat page's host: one plain row per chat line of the manager, the input and its send button. The chat's own
// rows (their kinds, pools and the recycled window) replace the plain rows here; everything else of the screen
// reaches the page only through these members.
public sealed partial class ClanPanel
{
    public Transform? clanChatAnchor;
    public ScrollRect? chatListScrollRect;
    public GameObject? chatLineTemplate;
    public GameObject? loadingChatPanel;
    public InputField? inputChat;
    public Button? chatButton;
    [NotSceneField] public List<ClanChatLineUI> chatLines = [];

    void AwakeChat()
    {
        chatButton?.OnClick.AddListener(OnSendChat);
        inputChat?.OnSubmit.AddListener(_ => OnSendChat());
    }

    void UpdateChat()
    {
        if (loadingChatPanel.IsAlive() && loadingChatPanel.ActiveSelf && Clans is { isGetMessage: true })
        {
            loadingChatPanel.SetActive(false);
        }
    }

    void CloseChat() => inputChat?.DeactivateInputField();

    public void LoadChatUIs()
    {
        ClearClanChatItem();
        NewChatUI();
        loadingChatPanel?.SetActive(Clans is not { isGetMessage: true });
    }

    public void NewChatUI()
    {
        var lines = Clans?.clanChatDatas ?? [];
        var added = false;
        for (var i = chatLines.Count; i < lines.Count; i++)
        {
            if (NewRow<ClanChatLineUI>(chatLineTemplate, "UI/ClanChatLineUI", clanChatAnchor) is { } row)
            {
                row.Load(lines[i]);
                row.GameObject.SetActive(true);
                chatLines.Add(row);
                added = true;
            }
        }
        if (added && chatListScrollRect.IsAlive())
        {
            // The newest line is at the bottom.
            UiSystemLayout();
            chatListScrollRect.VerticalNormalizedPosition = 0;
        }
    }

    void UiSystemLayout()
    {
        if (clanChatAnchor?.GameObject.GetComponent<LayoutGroup>() is { } layout)
        {
            layout.RebuildNow();
        }
    }

    public void ClearClanChatItem()
    {
        foreach (var row in chatLines.Where(r => r.IsAlive()))
        {
            Runtime.Destroy(row.GameObject);
        }
        chatLines.Clear();
    }

    public void OnReLoadRequest(string realId)
    {
        foreach (var row in chatLines.Where(r => r.IsAlive() && r.data?.realId == realId))
        {
            row.Load(row.data!);
        }
    }

    /// <summary>The typed text goes to the clan's chat; the manager shows it at once.</summary>
    public void OnSendChat()
    {
        if (!inputChat.IsAlive() || inputChat.Text.Trim() is not { Length: > 0 } text)
        {
            return;
        }
        MusicManager.instance?.PlaySound("ItemClick");
        Clans?.SendClanMessage(text, FBMessageType.Chat, "");
        inputChat.SetTextWithoutNotify("");
    }
}
