/*
 * Draws the manager's chat lines in a window of recycled rows and hands what the player types or
 * picks back to the manager. LoadChatUIs builds the window on the newest lines, NewChatUI extends
 * it when lines arrive, and UpdateChat moves it by at most one row a frame while the player
 * scrolls. chatIndex, the order of clanChatItemUIs and the bottom padding have to change together,
 * because each move works out from them which line comes in and which row leaves. A scroll step
 * then shifts the content, while a rebuild or new lines jump to the bottom.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

// The chat page: a window of at most scrollLenght rows over the clan's chat lines. Rows come from per-kind pools and
// move to the other end of the list as the player scrolls; the heights of rows that left at the bottom are kept as
// bottom padding so the scroll extent holds. Also the message input, the emoticon picker and the card request.
public sealed partial class ClanPanel : IClanRequestCardHandOver
{
    public const int ChatCharacterLimit = 200;
    public const int ChatRowSpacing = 10;

    public GameObject? kickNotiTemplate;
    public GameObject? topRaidNotiTemplate;
    public GameObject? raidNotiTemplate;
    public GameObject? requestCardTemplate;
    public GameObject? emotionTemplate;
    public GameObject? chatTemplate;
    public GameObject? myEmotionTemplate;
    public GameObject? myChatTemplate;
    public GameObject? joinNotiTemplate;
    public GameObject? leaveNotiTemplate;
    public GameObject? promoteNotiTemplate;
    public GameObject? demoteNotiTemplate;
    public Transform? clanChatAnchor;
    public Transform? topClanChatAnchor;
    public VerticalLayoutGroup? chatListVerticalLayoutGroup;
    public ScrollRect? chatListScrollRect;
    public GameObject? loadingChatPanel;
    public InputField? inputChat;
    public Button? chatButton;
    public Button? emoticondButton;
    public Button? requestCardButton;
    public GameObject? emotionList;
    public Transform? clanEmotionAnchor;
    public GameObject? timeCooldownObject;
    public Label? timeCooldown;
    /// <summary>
    /// Hidden rows under the name of their ChatUIType; they hang below topClanChatAnchor until
    /// SpawnChatUI takes one back.
    /// </summary>
    [NotSceneField] public Dictionary<string, List<ClanChatItemUI>> poolClanChatUIs = [];
    /// <summary>
    /// Shown rows, top first. Element 0 stands for line chatIndex, which the scroll methods rely on
    /// when they take a row from either end.
    /// </summary>
    [NotSceneField] public List<ClanChatItemUI> clanChatItemUIs = [];
    /// <summary>
    /// Line index to the height of the row that left at the bottom. Reading it back on the way down
    /// removes exactly what was added on the way up.
    /// </summary>
    [NotSceneField] public Dictionary<int, int> chatHeights = [];
    public int scrollLenght = 25;
    [NotSceneField] public int chatIndex;
    /// <summary>
    /// Number of lines when the window was last brought to the end; it stays behind while the
    /// player reads older lines.
    /// </summary>
    [NotSceneField] public int lastLoadLength;
    /// <summary>
    /// Allows one emoticon per opening: set once it is sent, cleared when the picker or the input
    /// is opened and after a submit.
    /// </summary>
    [NotSceneField] public bool isClick;

    /// <summary>
    /// Content position at the last check, written also by KeepView and ToBottom so that their own
    /// shifts are not taken for scrolling by the player.
    /// </summary>
    float lastChatY;

    void AwakeChat()
    {
        chatButton?.OnClick.AddListener(OnCreateMessage);
        emoticondButton?.OnClick.AddListener(OnOpenEmotionDeck);
        requestCardButton?.OnClick.AddListener(OnMyClanRequestCard);
        if (inputChat.IsAlive())
        {
            // The limit holds from the first message on.
            inputChat.CharacterLimit = ChatCharacterLimit;
            inputChat.OnSubmit.AddListener(_ => OnSubmitMessage());
            inputChat.GameObject.SetActive(false);
        }
        emotionList?.SetActive(false);
    }

    void UpdateChat()
    {
        if (timeCooldownObject.IsAlive() && timeCooldownObject.ActiveInHierarchy && timeCooldown.IsAlive())
        {
            timeCooldown.Text = Utils.instance?.GetTimeRemainToServerResetFromNow() ?? "";
        }
        var n = Clans?.clanChatDatas.Count ?? 0;
        if (!HaveClan || Clans is not { isChatUILoaded: true } || n <= scrollLenght || !chatListScrollRect.IsAlive()
            || chatListScrollRect.Content is not { } content)
        {
            return;
        }
        var y = content.AnchoredPosition.Y;
        // The wheel moves the list without a velocity: the content's own move since the last frame stands in.
        var v = chatListScrollRect.Velocity.Y != 0 ? chatListScrollRect.Velocity.Y : y - lastChatY;
        lastChatY = y;
        var (c, l) = (chatIndex, scrollLenght);
        var p = chatListScrollRect.VerticalNormalizedPosition;
        // From the window's top to the end of the chat there are n - c lines, n - c - l of them
        // below the window. Position 1 is the top, and v > 0 moves toward newer lines. With 100
        // lines, 25 rows and c = 50, the window moves down below (7.5 + 25) / 50 = 0.65 and up
        // above (17.5 + 25) / 50 = 0.85, so a new row is in place before the player reaches the
        // window's edge.
        if (p < (0.3f * l + (n - c - l)) / (n - c) && v > 0)
        {
            OnChatListScrollMoveDown();
        }
        else if (p > (0.7f * l + (n - c - l)) / (n - c) && v < 0)
        {
            OnhatListScrollMoveUp();
        }
    }

    void CloseChat() => OffButtonPanel();

    // ---- rows ----

    public ClanChatItemUI? SpawnChatUI(ClanChatData line)
    {
        // A line already shown gives null, which lets NewChatUI run over lines that scrolling has
        // brought in without showing them twice.
        if (clanChatItemUIs.Any(r => r.realID == line.realId))
        {
            return null;
        }
        ClanChatItemUI? row;
        var kind = line.chatUIType.ToString();
        if (poolClanChatUIs.TryGetValue(kind, out var pool) && pool.Count > 0)
        {
            row = pool[0];
            pool.RemoveAt(0);
            row.Transform.SetParent(clanChatAnchor, false);
        }
        else
        {
            row = CreateObjectByType(line.chatUIType);
        }
        if (row is null)
        {
            return null;
        }
        row.Load(line);
        row.Transform.LocalScale = System.Numerics.Vector3.One;
        row.GameObject.SetActive(true);
        line.isLoaded = true;
        clanChatItemUIs.Add(row);
        return row;
    }

    public void LoadChatUI(ClanChatData line) => SpawnChatUI(line);

    /// <summary>
    /// Parks a row, hidden, in the pool of its own kind. It changes clanChatItemUIs, so a loop over
    /// that list has to walk a copy, as LoadChatUIs does.
    /// </summary>
    public void DeSpawnChatUI(ClanChatItemUI row)
    {
        clanChatItemUIs.Remove(row);
        row.Transform.SetParent(topClanChatAnchor, false);
        row.GameObject.SetActive(false);
        var kind = row.chatUIType.ToString();
        if (!poolClanChatUIs.TryGetValue(kind, out var pool))
        {
            poolClanChatUIs[kind] = pool = [];
        }
        pool.Add(row);
    }

    /// <summary>
    /// Gives null for a kind without a template, and also when the new object carries no
    /// ClanChatItemUI; that object is destroyed again so it does not stay in the list.
    /// </summary>
    public ClanChatItemUI? CreateObjectByType(ChatUIType kind)
    {
        var template = kind switch
        {
            ChatUIType.Kick => kickNotiTemplate,
            ChatUIType.EventComplete => topRaidNotiTemplate,
            ChatUIType.EventStart => raidNotiTemplate,
            ChatUIType.Request or ChatUIType.MyRequest => requestCardTemplate,
            ChatUIType.Emotion => emotionTemplate,
            ChatUIType.Chat => chatTemplate,
            ChatUIType.MyEmotion => myEmotionTemplate,
            ChatUIType.MyChat => myChatTemplate,
            ChatUIType.JoinApproved => joinNotiTemplate,
            ChatUIType.Leave => leaveNotiTemplate,
            ChatUIType.Promote => promoteNotiTemplate,
            ChatUIType.Demote => demoteNotiTemplate,
            _ => null,
        };
        if (template is null || !clanChatAnchor.IsAlive())
        {
            return null;
        }
        var go = Runtime.Instantiate(template, clanChatAnchor, worldPositionStays: false);
        if (go.GetComponent<ClanChatItemUI>() is { } row)
        {
            return row;
        }
        Runtime.Destroy(go);
        return null;
    }

    // ---- the window ----

    public void LoadChatUIs()
    {
        if (Clans is not { isGetMessage: true } clans)
        {
            loadingChatPanel?.SetActive(true);
            return;
        }
        loadingChatPanel?.SetActive(false);
        // A rebuild starts from an empty window, so the list never holds more than the window.
        foreach (var row in clanChatItemUIs.ToList())
        {
            DeSpawnChatUI(row);
        }
        chatHeights.Clear();
        SetBottomPadding(0);
        var lines = clans.clanChatDatas;
        var n = lines.Count;
        // The window starts on the newest lines: 100 lines and 25 rows give 75, while 10 lines
        // give 0.
        chatIndex = n < scrollLenght ? 0 : n - scrollLenght;
        for (var i = chatIndex; i < n; i++)
        {
            SpawnChatUI(lines[i]);
        }
        lastLoadLength = n;
        clans.isChatUILoaded = true;
        ClanInfoPanel.SetEnabled(requestCardButton, true);
        ClanInfoPanel.SetEnabled(emoticondButton, true);
        ClanInfoPanel.SetEnabled(chatButton, true);
        // Has to come after the button was enabled above, as it takes the button away again when
        // today's request is used.
        CheckRequestCardButton();
        ToBottom();
    }

    public void NewChatUI()
    {
        if (Clans is not { isChatUILoaded: true } clans)
        {
            LoadChatUIs();
            return;
        }
        var lines = clans.clanChatDatas;
        // The window follows new lines when it stands at the end or one line above it: with
        // lastLoadLength 100 and 25 rows, chatIndex 74 and 75 go on, while 73 returns here and
        // lastLoadLength stays at 100.
        if (lastLoadLength > scrollLenght && chatIndex < lastLoadLength - scrollLenght - 1)
        {
            // The player reads older lines; the new ones come into view by scrolling down.
            return;
        }
        // From the line after the window: one line from the bottom, that line comes in first.
        for (var i = Math.Min(lastLoadLength, chatIndex + clanChatItemUIs.Count); i < lines.Count; i++)
        {
            // With lastLoadLength 100, 25 rows and chatIndex 74 the loop starts at min(100, 99) =
            // 99, the line just below the window.
            if (SpawnChatUI(lines[i]) is not { } row)
            {
                continue;
            }
            row.Transform.SetAsLastSibling();
            // Rows leave at the top as new ones come in, and chatIndex rises with each so that it
            // still names the first row's line.
            while (clanChatItemUIs.Count > scrollLenght)
            {
                DeSpawnChatUI(clanChatItemUIs[0]);
                chatIndex++;
            }
        }
        chatHeights.Clear();
        SetBottomPadding(0);
        lastLoadLength = lines.Count;
        ToBottom();
    }

    public void OnChatListScrollMoveDown()
    {
        var lines = Clans?.clanChatDatas ?? [];
        var (c, l) = (chatIndex, scrollLenght);
        if (lines.Count - 1 < c + l)
        {
            SetBottomPadding(0);
            return;
        }
        var removed = clanChatItemUIs.Count > 0 ? clanChatItemUIs[0] : null;
        var removedHeight = removed is null ? 0 : Height(removed);
        if (removed is not null)
        {
            DeSpawnChatUI(removed);
        }
        // Gives 0 for a line whose row has not left at the bottom since the heights were last
        // cleared; no padding stands for it, so none is taken off.
        var h = chatHeights.GetValueOrDefault(c + l);
        if (SpawnChatUI(lines[c + l]) is not { } row)
        {
            return;
        }
        chatIndex = c + 1;
        row.Transform.SetAsLastSibling();
        if (h > 0)
        {
            AddHeight(-h - ChatRowSpacing);
        }
        KeepView(-(removedHeight + ChatRowSpacing));
    }

    public void OnhatListScrollMoveUp()
    {
        var lines = Clans?.clanChatDatas ?? [];
        var c = chatIndex;
        if (c <= 0 || clanChatItemUIs.Count == 0)
        {
            return;
        }
        var k = c + scrollLenght - 1;
        var last = clanChatItemUIs[^1];
        // A height noted earlier is used again, so that the padding added here and the padding
        // taken off in OnChatListScrollMoveDown are the same number.
        if (!chatHeights.TryGetValue(k, out var h))
        {
            h = (int)Height(last);
            chatHeights[k] = h;
        }
        DeSpawnChatUI(last);
        chatIndex = c - 1;
        // The row that left stands as padding, so the list keeps its length below the view.
        AddHeight(h + ChatRowSpacing);
        if (SpawnChatUI(lines[c - 1]) is { } row)
        {
            row.Transform.SetAsFirstSibling();
            // The list keeps the display order, top first.
            clanChatItemUIs.Remove(row);
            clanChatItemUIs.Insert(0, row);
            KeepView(Height(row) + ChatRowSpacing);
        }
    }

    public void AddHeight(int delta) => SetBottomPadding((chatListVerticalLayoutGroup?.Padding.Bottom ?? 0) + delta);

    /// <summary>The list's bottom padding (never below 0).</summary>
    public int BottomPadding => chatListVerticalLayoutGroup?.Padding.Bottom ?? 0;

    void SetBottomPadding(int value)
    {
        if (chatListVerticalLayoutGroup.IsAlive())
        {
            chatListVerticalLayoutGroup.Padding.Bottom = Math.Max(0, value);
            chatListVerticalLayoutGroup.RebuildNow();
        }
    }

    /// <summary>A row added or taken at the top moves the content by its height, so what the player reads stays put.</summary>
    void KeepView(float shift)
    {
        if (chatListVerticalLayoutGroup.IsAlive())
        {
            chatListVerticalLayoutGroup.RebuildNow();
        }
        if (chatListScrollRect?.Content is { } content)
        {
            content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, content.AnchoredPosition.Y + shift);
            lastChatY = content.AnchoredPosition.Y;
        }
    }

    /// <summary>
    /// Position 0 is the bottom and is measured against the content's height, so the layout is
    /// rebuilt first. Movement is stopped because a scroll still running would carry the view away
    /// again.
    /// </summary>
    void ToBottom()
    {
        if (chatListVerticalLayoutGroup.IsAlive())
        {
            chatListVerticalLayoutGroup.RebuildNow();
        }
        if (chatListScrollRect.IsAlive())
        {
            chatListScrollRect.StopMovement();
            chatListScrollRect.VerticalNormalizedPosition = 0;
            lastChatY = chatListScrollRect.Content?.AnchoredPosition.Y ?? 0;
        }
    }

    static float Height(ClanChatItemUI row) => row.GetComponent<RectTransform>()?.Rect.Height ?? 0;

    /// <summary>
    /// Forgets the window and destroys the rows under both anchors, the shown and the parked. The
    /// pools are emptied with them, since SpawnChatUI must not hand out a row that was destroyed.
    /// </summary>
    public void ClearClanChatItem()
    {
        chatHeights.Clear();
        chatIndex = 0;
        lastLoadLength = 0;
        poolClanChatUIs.Clear();
        clanChatItemUIs.Clear();
        foreach (var anchor in new[] { clanChatAnchor, topClanChatAnchor })
        {
            if (!anchor.IsAlive())
            {
                continue;
            }
            for (var i = anchor.ChildCount - 1; i >= 0; i--)
            {
                if (anchor.GetChild(i).GameObject.GetComponent<ClanChatItemUI>() is { } row)
                {
                    row.DestroyObject();
                }
            }
        }
        SetBottomPadding(0);
    }

    /// <summary>
    /// Only a row now in the window is redrawn; a line outside it needs nothing, as SpawnChatUI
    /// loads its row afresh when it scrolls in.
    /// </summary>
    public void OnReLoadRequest(string realId)
    {
        if (clanChatItemUIs.FirstOrDefault(r => r.realID == realId) is { clanChatData: { } line } row)
        {
            row.Load(line);
        }
    }

    public void OnReLoadMyRequest()
    {
        if (clanChatItemUIs.FirstOrDefault(r => r.clanChatData?.chatUIType == ChatUIType.MyRequest) is { clanChatData: { } line } row)
        {
            row.Load(line);
        }
    }

    // ---- the card request ----

    public void CheckRequestCardButton()
    {
        // A missing game or clan record counts as no right to ask, and the countdown shows instead
        // of the button.
        var can = Game?.myPlayer.playerClan?.isActiveClanCardRequest == true;
        if (requestCardButton.IsAlive())
        {
            requestCardButton.GameObject.SetActive(can);
            ClanInfoPanel.SetEnabled(requestCardButton, can);
        }
        timeCooldownObject?.SetActive(!can);
    }

    public void OnMyClanRequestCard()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        UIManager.instance?.OnClanSelectRequestCardPanel(RequestCardType.ClanRequest);
    }

    /// <summary>The request the backend just stored for the player.</summary>
    public void CreateClanRequestCard(ClanTransferRequest request)
    {
        if (Utils.instance?.IsToday(request.timestamp) == true)
        {
            timeCooldownObject?.SetActive(true);
        }
        // Clears the player's right to ask, which CheckRequestCardButton reads next; in the other
        // order the button would stay.
        SendPlayerCardRequest(request);
        // The button goes at once: the day's request is used.
        CheckRequestCardButton();
    }

    public void SendPlayerCardRequest(ClanTransferRequest request) => Clans?.SendPlayerCardRequest(request);

    // ---- the input and the emoticons ----

    public void OnCreateMessage()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        emotionList?.SetActive(false);
        if (!inputChat.IsAlive())
        {
            return;
        }
        // The button is a toggle: a second press closes the field without sending, and the typed
        // text is gone, because the next opening starts empty.
        if (inputChat.GameObject.ActiveSelf)
        {
            inputChat.DeactivateInputField();
            inputChat.GameObject.SetActive(false);
            return;
        }
        inputChat.SetTextWithoutNotify("");
        isClick = false;
        inputChat.GameObject.SetActive(true);
        inputChat.ActivateInputField();
    }

    public void OnSubmitMessage()
    {
        if (!inputChat.IsAlive())
        {
            return;
        }
        var text = inputChat.Text;
        // A blank text is not sent, yet the field still closes. isClick is true from the send
        // until the field is hidden, so a submit raised again in between sends nothing.
        if (!isClick && !string.IsNullOrWhiteSpace(text))
        {
            inputChat.CharacterLimit = ChatCharacterLimit;
            Clans?.SendClanMessage(inputChat.Text, FBMessageType.Chat, "");
            isClick = true;
        }
        inputChat.GameObject.SetActive(false);
        isClick = false;
        inputChat.DeactivateInputField();
    }

    public void OnOpenEmotionDeck()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        if (emotionList.IsAlive() && emotionList.ActiveSelf)
        {
            // A second tap puts the picker away.
            emotionList.SetActive(false);
            return;
        }
        // The emoticon buttons are built anew at each opening, so they follow the player's current
        // deck.
        LoadEmotiConObjects();
        emotionList?.SetActive(true);
        if (inputChat.IsAlive())
        {
            inputChat.GameObject.SetActive(false);
        }
        isClick = false;
    }

    public void LoadEmotiConObjects()
    {
        if (!clanEmotionAnchor.IsAlive())
        {
            return;
        }
        for (var i = clanEmotionAnchor.ChildCount - 1; i >= 0; i--)
        {
            Runtime.Destroy(clanEmotionAnchor.GetChild(i).GameObject);
        }
        foreach (var id in Game?.GetPlayerEmotionDeck().cards ?? [])
        {
            CreateEmoticon(id);
        }
    }

    public void CreateEmoticon(int id)
    {
        if (AssetManager.instance?.GetEmoticon(id) is not { } template || !clanEmotionAnchor.IsAlive())
        {
            return;
        }
        var go = Runtime.Instantiate(template, clanEmotionAnchor, worldPositionStays: false);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        if (go.GetComponent<EmoticonUI>() is not { } emoticon)
        {
            return;
        }
        emoticon.Load(id, false);
        emoticon.emoticonButton?.OnClick.AddListener(() => CreateEmoticonChatItemUI(id));
        emoticon.emoticonButton?.OnClick.AddListener(() => emotionList?.SetActive(false));
    }

    public void CreateEmoticonChatItemUI(int id)
    {
        if (isClick)
        {
            return;
        }
        // The id goes as the message too, because SendMessageAPI drops a message with an empty
        // text. The invariant culture keeps its form the same whatever the device's language.
        var text = id.ToString(CultureInfo.InvariantCulture);
        Clans?.SendClanMessage(text, FBMessageType.Emotion, text);
        isClick = true;
    }

    /// <summary>
    /// Closes both inputs without sending; a text left in the field is cleared when OnCreateMessage
    /// opens it again.
    /// </summary>
    public void OffButtonPanel()
    {
        emotionList?.SetActive(false);
        if (inputChat.IsAlive())
        {
            inputChat.DeactivateInputField();
            inputChat.GameObject.SetActive(false);
        }
    }
}
