/*
 * Shows one chat line and, for card requests, lets the player donate to it. Load keeps the line
 * and picks one of the two Loaded overloads; the request one may first fetch a newer copy from the
 * server. LoadTransferInfo then parses the request into playerClanRequestCard, from which the
 * progress, owned count and donate button are worked out. A row can be given another line while a
 * call is pending, so each callback compares the line it captured with clanChatData before
 * touching the widgets.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using Kestro.Models;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>
/// One row of the clan chat, for every kind of line; a template carries only the widgets its kind uses. Request
/// rows show the asked card with the clan's progress, the copies the player owns, the donate button and the time
/// left in the server day.
/// </summary>
public sealed class ClanChatItemUI : Component
{
    public Label? content;
    public Label? timeLater;
    public Label? requestCardClanMemberName;
    public CardFrameUI[] cardFrameUIs = [];
    public Label? numberCardHave;
    public Label? numberProgress;
    public Image? cardProgressFill;
    public Button? donateButton;
    public Image? bossImage;
    public Label? bossName;
    public ChatUIType chatUIType = ChatUIType.Chat;
    public PlayerMatchUserUI? playerMatchUI;
    public ClanMatchUI? clanMatchUI;
    public EmoticonItemUI? emoticonUI;
    public GameObject? loadingPanel;
    [NotSceneField] public ClanTransferRequest? currentClanTransferRequest;
    [NotSceneField] public string realID = "";
    [NotSceneField] public string sentTime = "";
    [NotSceneField] public ClanChatData? clanChatData;

    /// <summary>
    /// Never null: an empty card list stands for no readable request, and Asked, Owned and
    /// CanDonate then give 0, 0 and false.
    /// </summary>
    PlayerClanRequestCard playerClanRequestCard = new();

    static GameManager? Game => GameManager.instance;

    bool IsRequest => chatUIType is ChatUIType.Request or ChatUIType.MyRequest;

    /// <summary>The asked card or item as the row parsed it (empty while the request does not read).</summary>
    public PlayerClanRequestCard RequestDetail => playerClanRequestCard;

    protected override void Awake() => donateButton?.OnClick.AddListener(OnDonate);

    protected override void Update()
    {
        // The remaining time runs down, so request rows rewrite it each frame; the other rows
        // write their time once when loaded.
        if (IsRequest)
        {
            FormatTimeEnd();
        }
        // A line read before the clan's members shows its sender once the members have arrived.
        if (clanChatData is { playerInfo: null } line && playerMatchUI.IsAlive() && Game?.GetPlayerInfo(line.senderId) is { } info)
        {
            // Storing the profile in the line ends this lookup, as the condition needs it to be
            // null.
            line.playerInfo = info;
            Badge(info);
        }
    }

    public void Load(ClanChatData line)
    {
        // Set before either Loaded runs, because the badge, the emoticon and the fetch all read
        // the line from this field.
        clanChatData = line;
        realID = line.realId;
        chatUIType = line.chatUIType;
        line.playerInfo ??= Game?.GetPlayerInfo(line.senderId);
        if (IsRequest)
        {
            Loaded(line.clanTransferRequest, line.sentTime, line.playerInfo);
        }
        else
        {
            Loaded(line.chatUIType, line.message, line.sentTime, line.playerInfo);
        }
    }

    /// <summary>A text, emoticon, event or notice row.</summary>
    public void Loaded(ChatUIType kind, string message, string sentTime, PlayerInfo? playerInfo)
    {
        // FormatTimeStart reads the field, not the parameter, so it is stored first.
        this.sentTime = sentTime;
        switch (kind)
        {
            case ChatUIType.Chat or ChatUIType.MyChat:
                Badge(playerInfo);
                FormatTimeStart();
                SetText(content, message);
                break;
            case ChatUIType.Emotion or ChatUIType.MyEmotion:
                Badge(playerInfo);
                FormatTimeStart();
                if (emoticonUI.IsAlive())
                {
                    var reads = int.TryParse(message, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id);
                    // Switched both ways, so a message that is no number hides the emoticon and a
                    // later valid one shows it again.
                    emoticonUI.GameObject.SetActive(reads);
                    if (reads)
                    {
                        emoticonUI.LoadEmotion(id, EmotionPanelType.Message, false, clanChatData);
                    }
                }
                break;
            case ChatUIType.EventComplete:
                Badge(playerInfo);
                FormatTimeStart();
                LoadEventEnd(message);
                break;
            case ChatUIType.EventStart:
                FormatTimeStart();
                LoadEventStart(message);
                if (ClanManager.instance is { } clans && clans.HaveClan() && clanMatchUI.IsAlive())
                {
                    clanMatchUI.Load(ClanManager.GetPlayerClanInfo(clans.playerClan));
                }
                break;
            // Notices show their text only, with neither badge nor time.
            case ChatUIType.Kick or ChatUIType.JoinApproved or ChatUIType.Leave or ChatUIType.Promote or ChatUIType.Demote:
                SetText(content, message);
                break;
        }
    }

    /// <summary>
    /// A request row: the server's copy when the line holds it, else the posted copy under the loading cover until
    /// the fetch answers (once per line until a gift to it arrives).
    /// </summary>
    public void Loaded(ClanTransferRequest? request, string sentTime, PlayerInfo? playerInfo)
    {
        this.sentTime = sentTime;
        Badge(playerInfo);
        currentClanTransferRequest = request;
        var line = clanChatData;
        // Without a fetch to make, or an engine to make it with, the row shows the copy it has and
        // drops the cover.
        if (line is null || line.isLoaded || request is null || Runtime.Services.TryGet<KestroSDK.Client.KestroEngine>() is not { } engine)
        {
            loadingPanel?.SetActive(false);
            LoadTransferInfo();
            return;
        }
        loadingPanel?.SetActive(true);
        LoadTransferInfo();
        // An answer that comes after the row has moved to another line is dropped without setting
        // isLoaded, so the old line is fetched again when next shown.
        engine.GetClanTransferRequestById(request.id, fetched =>
        {
            if (!this.IsAlive() || clanChatData != line)
            {
                return;
            }
            loadingPanel?.SetActive(false);
            line.clanTransferRequest = fetched;
            line.isLoaded = true;
            currentClanTransferRequest = fetched;
            // Both failure callbacks show the copy already held and leave isLoaded false, so the
            // next load of this line tries again.
            LoadTransferInfo();
        }, () => ShowHeld(line), () => ShowHeld(line));
    }

    void ShowHeld(ClanChatData line)
    {
        if (!this.IsAlive() || clanChatData != line)
        {
            return;
        }
        loadingPanel?.SetActive(false);
        currentClanTransferRequest = line.clanTransferRequest;
        LoadTransferInfo();
    }

    /// <summary>
    /// Rebuilds the request part of the row from currentClanTransferRequest; called again after
    /// every fetch or gift.
    /// </summary>
    public void LoadTransferInfo()
    {
        var detail = currentClanTransferRequest is { } request ? BaseModel.CreateFromJSON<PlayerClanRequestCard>(request.request_detail) : null;
        if (detail is not { requestCardsData.Count: > 0 })
        {
            // Clears everything a previous request may have left in the row, so no old card or
            // count remains beside an unreadable one.
            playerClanRequestCard = new PlayerClanRequestCard();
            foreach (var frame in cardFrameUIs)
            {
                frame.GameObject.SetActive(false);
            }
            donateButton?.GameObject.SetActive(false);
            SetText(numberProgress, "");
            SetText(numberCardHave, "");
            if (cardProgressFill.IsAlive())
            {
                cardProgressFill.FillAmount = 0;
            }
            return;
        }
        // Must be set before the calls below, which read the asked number, rarity and card from
        // it.
        playerClanRequestCard = detail;
        var entry = detail.requestCardsData[0];
        // Frame 0 is for cards and frame 1 for any other type. A template with a single frame
        // shows none for an item, hence the bounds check before loading.
        var shown = entry.type == CardFrameType.Card ? 0 : 1;
        for (var i = 0; i < cardFrameUIs.Length; i++)
        {
            cardFrameUIs[i].GameObject.SetActive(i == shown);
        }
        if (shown < cardFrameUIs.Length)
        {
            cardFrameUIs[shown].Load(entry, AddType.None);
        }
        ReLoadDonationInfo();
        // The player's own requests get no donate button.
        donateButton?.GameObject.SetActive(currentClanTransferRequest!.requester_id != ClanManager.instance?.PlayerUserId);
        CheckDonateButton();
        CheckActivePanel(currentClanTransferRequest);
    }

    public void ReLoadDonationInfo()
    {
        var n = currentClanTransferRequest?.number_of_responses ?? 0;
        var asked = Asked;
        // Text and bar stop at the asked number: 3 of 10 gives 3/10 and 0.3, while 12 of 10 gives
        // 10/10 and 1. The division is only reached when asked is greater than n and n is above
        // zero, so it cannot divide by zero.
        var (text, fill) = n <= 0 ? (0, 0f) : n >= asked ? (asked, 1f) : (n, (float)n / asked);
        SetText(numberProgress, text.ToString(CultureInfo.InvariantCulture) + "/" + asked.ToString(CultureInfo.InvariantCulture));
        if (cardProgressFill.IsAlive())
        {
            cardProgressFill.FillAmount = fill;
        }
    }

    public void CheckDonateButton()
    {
        ClanInfoPanel.SetEnabled(donateButton, CanDonate());
        // Copies owned against copies asked, not the clan's progress: owning 4 when 10 are asked
        // reads 4/10.
        SetText(numberCardHave, Owned().ToString(CultureInfo.InvariantCulture) + "/" + Asked.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Needs a readable request that is not yet full, a member still below the donation limit for
    /// the card's rarity, and at least one copy to give.
    /// </summary>
    public bool CanDonate()
    {
        if (currentClanTransferRequest is not { } request || playerClanRequestCard.requestCardsData.Count == 0 || ClanManager.instance is not { } clans)
        {
            return false;
        }
        if (request.number_of_responses >= Asked)
        {
            return false;
        }
        if (clans.GetDonateCountByMyClanMember(request) >= ClanManager.GetMaxCountTimeDonateCard(playerClanRequestCard.rareType))
        {
            return false;
        }
        return Owned() >= 1;
    }

    /// <summary>
    /// One copy goes to the request as the row shows it now; what the gift changes is the manager's, so a row that
    /// leaves the screen meanwhile loses nothing.
    /// </summary>
    public void OnDonate()
    {
        // Asks CanDonate again at the click, since the button shows the state of the last load and
        // counts may have changed since.
        if (currentClanTransferRequest is not { } request || clanChatData is not { } line || ClanManager.instance is not { } clans || !CanDonate())
        {
            return;
        }
        loadingPanel?.SetActive(true);
        // Blocks a second click while the first gift is on its way.
        ClanInfoPanel.SetEnabled(donateButton, false);
        MusicManager.instance?.PlaySound("Item_Click");
        clans.DonateCard(line, request, playerClanRequestCard, updated =>
        {
            if (!this.IsAlive() || clanChatData != line)
            {
                return;
            }
            currentClanTransferRequest = updated;
            // Also decides the button anew, so after a gift it stays off if the request is full or
            // the member's limit is reached.
            LoadTransferInfo();
            loadingPanel?.SetActive(false);
        }, () =>
        {
            if (!this.IsAlive() || clanChatData != line)
            {
                return;
            }
            loadingPanel?.SetActive(false);
            // Turned on without a new check; OnDonate makes that check itself on the next click.
            ClanInfoPanel.SetEnabled(donateButton, true);
        });
    }

    /// <summary>A full request is closed on the backend by the first row that shows it so.</summary>
    public void CheckActivePanel(ClanTransferRequest? request)
    {
        // Requests already closed are skipped, so showing a full one again sends nothing more.
        if (request is null || request.status == ClanTransferRequestStatus.Closed || request.number_of_responses < Asked)
        {
            return;
        }
        // Closed before the update is sent, so the backend receives the closed state. No callbacks
        // are passed, so the row does not wait for or react to the result.
        request.CloseRequest();
        Runtime.Services.TryGet<KestroSDK.Client.KestroEngine>()?.UpdateClanTransferRequest(request, null, null, null);
    }

    public void FormatTimeStart()
    {
        if (timeLater.IsAlive())
        {
            timeLater.Text = Utils.instance?.GetFormatTime(sentTime) ?? "";
        }
    }

    public void FormatTimeEnd()
    {
        if (timeLater.IsAlive())
        {
            timeLater.Text = Utils.instance?.GetTimeRemainToServerResetFromNow() ?? "";
        }
    }

    public void LoadEventEnd(string message)
    {
        // An unknown event or missing icon leaves the picture as it was.
        if (Boss(message) is { } card && bossImage.IsAlive() && AssetManager.instance?.GetCardIcon(card) is Sprite icon)
        {
            bossImage.Sprite = icon;
        }
    }

    public void LoadEventStart(string message)
    {
        LoadEventEnd(message);
        if (Boss(message) is { } card)
        {
            SetText(bossName, DataHolder.Card(card).GetName(0));
        }
    }

    public void LoadChat(string message) => SetText(content, message);

    public void DestroyObject() => Runtime.Destroy(GameObject);

    /// <summary>The first boss card of the clan event named by its decimal id, when it is one.</summary>
    static int? Boss(string message)
    {
        var events = DataHolder.GameEvents()?.gameEvents ?? [];
        // The id is used as an index into the event list, so 3 means the fourth event. With no
        // event data the list is empty and every id is refused.
        if (!int.TryParse(message, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id < 0 || id >= events.Length)
        {
            return null;
        }
        return events[id].bosses is { Length: > 0 } bosses ? bosses[0] : null;
    }

    /// <summary>The copies the request asks.</summary>
    int Asked => playerClanRequestCard.requestCardsData.Count > 0 ? playerClanRequestCard.requestCardsData[0].number : 0;

    int Owned()
    {
        if (playerClanRequestCard.requestCardsData.Count == 0 || Game is not { } game)
        {
            return 0;
        }
        var entry = playerClanRequestCard.requestCardsData[0];
        // Items and cards are counted in separate stocks under the same id field.
        return entry.type == CardFrameType.Item ? game.GetNumberPlayerItem(entry.cardId) : game.GetNumberPlayerCard(entry.cardId);
    }

    void Badge(PlayerInfo? info)
    {
        if (!playerMatchUI.IsAlive())
        {
            return;
        }
        // Without the sender's profile the badge still names the sender.
        if (info is null && clanChatData is { senderId.Length: > 0 } line && Game is { } game)
        {
            info = new PlayerInfo { userId = line.senderId, fullname = game.GetPlayerName(line.senderId) };
        }
        playerMatchUI.LoadInfo(info);
    }

    static void SetText(Label? label, string text)
    {
        // Templates lack the labels their kind does not use, so a missing one is passed over.
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }
}
