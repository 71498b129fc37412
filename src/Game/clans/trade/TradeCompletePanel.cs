/*
 * Lets a buyer confirm a trade: Load hands over the order and the chosen offer, and without them
 * OnComplete gives up. OnComplete checks the player's stock, writes the choice into a cloned order
 * and sends that clone to the backend. The player's cards and token move in OnTaken, which runs
 * once the backend has accepted, so a refusal or a timeout leaves them as they were. The answers
 * test IsAlive before touching the popup, but the stock changes and the seller's mail go ahead
 * without it.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The confirmation of taking another player's order: what the buyer gives and receives, both badges, and the
/// confirm button, which marks the order Accepted on the backend, moves the cards and the token and mails the seller.
/// </summary>
public class TradeCompletePanel : UIPanel, IPanelLoad<TransferOrder, CardFrameData>
{
    public const int TakenDialog = 428;
    public const int MailTitleDialog = 423;
    public const int MailBodyDialog = 314;

    /// <summary>
    /// Both lists hold the card frame at index 0 and the item frame at index 1; Pick depends on
    /// that order.
    /// </summary>
    public List<CardFrameUI> requestedCardFrameUISources = [];
    public List<CardFrameUI> tradedCardFrameUISources = [];
    public PlayerMatchUserUI? requestedPlayerMatchUserUI;
    public PlayerMatchUserUI? tradePlayerMatchUserUI;
    public GameObject? loadingPanel;
    public Button? completeButton;
    public Button? closeButton;

    [NotSceneField] public TransferOrder? transferOrder;
    [NotSceneField] public CardFrameData? tradedCardFrameData;

    private static GameManager? Game => GameManager.instance;

    protected override void Awake()
    {
        completeButton?.OnClick.AddListener(OnComplete);
        closeButton?.OnClick.AddListener(OnClose);
        loadingPanel?.SetActive(false);
    }

    public void Load(TransferOrder order, CardFrameData chosen)
    {
        transferOrder = order;
        tradedCardFrameData = chosen;
        // An order whose content does not read leaves the frames as they are, while both badges
        // below are still filled.
        if (TradeOrders.Content(order) is { } content)
        {
            var wanted = content.requestCardsData[0];
            GetRequestCardFrameUIByCardFrameType(wanted.type)?.Load(wanted, AddType.Minus);
            // The frame follows the wanted entry's type, not the chosen one's; OnTaken books the
            // chosen offer under that same type.
            GetTradedCardFrameUIByCardFrameType(wanted.type)?.Load(chosen, AddType.Plus);
        }
        tradePlayerMatchUserUI?.LoadInfo(order.GetSellerInfo<PlayerInfo>());
        if (Game is { } game)
        {
            requestedPlayerMatchUserUI?.LoadInfo(game.GetPlayerInfo(game.myPlayer.userId));
        }
    }

    public CardFrameUI? GetRequestCardFrameUIByCardFrameType(CardFrameType type) => Pick(requestedCardFrameUISources, type);

    public CardFrameUI? GetTradedCardFrameUIByCardFrameType(CardFrameType type) => Pick(tradedCardFrameUISources, type);

    /// <summary>
    /// Switches between the two frames of one side and returns the one now visible. With fewer than
    /// two frames, or a type other than card or item, it changes nothing and returns null, so the
    /// caller's Load is skipped.
    /// </summary>
    private static CardFrameUI? Pick(List<CardFrameUI> frames, CardFrameType type)
    {
        if (frames.Count < 2 || type is not (CardFrameType.Card or CardFrameType.Item))
        {
            return null;
        }
        var shown = type == CardFrameType.Card ? 0 : 1;
        frames[shown].GameObject.SetActive(true);
        // With two frames, 1 - shown is the other one: a card shows 0 and hides 1, an item shows 1
        // and hides 0.
        frames[1 - shown].GameObject.SetActive(false);
        return frames[shown];
    }

    public void OnComplete()
    {
        CollectionLook.Sound("Item_Click");
        loadingPanel?.SetActive(true);
        // The buyer's choice is written to a clone, so the order held by the popup does not
        // receive it if the backend refuses.
        if (Game is not { } game || KestroEngine.instance is not { } engine || transferOrder is null || tradedCardFrameData is null
            || new TransferOrder().CloneTransferOrder(transferOrder) is not { } copy || TradeOrders.Content(copy) is not { } content)
        {
            HideLoading();
            return;
        }
        var wanted = content.requestCardsData[0];
        // The wanted copies and a token of the rarity must still be in hand: the row was drawn earlier.
        if (TradeOrders.Held(game, wanted) < wanted.number || game.GetNumberPlayerToken(content.rareType) < 1)
        {
            if (completeButton is not null)
            {
                completeButton.Interactable = false;
                UIManager.instance?.SetMaterialGrey(completeButton.GameObject, false);
            }
            HideLoading();
            return;
        }
        var chosen = new CardFrameData();
        chosen.Copy(tradedCardFrameData);
        // The choice must be in the content before AddBuyerDetail takes it. OnTaken reads it back
        // as entry 0, which relies on the list having been empty.
        content.tradedCardsData.Add(chosen);
        copy.AddBuyerDetail(content);
        var sellerInfo = transferOrder.GetSellerInfo<PlayerInfo>();
        engine.UpdateGameTransferOrder(copy, () => OnTaken(game, engine, copy, content, sellerInfo), code =>
        {
            if (!this.IsAlive())
            {
                return;
            }
            // Another buyer may have been first: the market is fetched again so the row can go,
            // and the popup closes. Other error codes just lift the cover, and the player can try
            // again.
            if (code == (int)KestroApi.ApiErrorCode.TransferOrderUpdateFailed)
            {
                UIManager.instance?.OnMessagePopup(TakenDialog);
                Market()?.ReloadWaitingTransferOrders();
                OnClose();
            }
            HideLoading();
        }, () =>
        {
            if (this.IsAlive())
            {
                HideLoading();
                UIManager.instance?.OnMessagePopup(TradePanel.TimeoutDialog);
            }
        });
    }

    /// <summary>The take went through: applied whether or not the popup is still open.</summary>
    private void OnTaken(GameManager game, KestroEngine engine, TransferOrder order, PlayerRequestCard content, PlayerInfo? sellerInfo)
    {
        var wanted = content.requestCardsData[0];
        var chosen = content.tradedCardsData[0];
        game.myPlayer.tradeCount++;
        // If 3 copies are wanted and the chosen offer is 1 copy, the buyer's record changes by -3
        // and +1, then loses the order's token. Content has already ensured one wanted entry and
        // one token, so index 0 exists for both.
        TradeOrders.Apply(game, wanted.type, wanted.cardId, -wanted.number);
        TradeOrders.Apply(game, wanted.type, chosen.cardId, chosen.number);
        var token = content.tokenData[0];
        game.AddItem(token.cardId, -token.number);
        if (this.IsAlive())
        {
            HideLoading();
            OnClose();
        }
        Market()?.ReloadWaitingTransferOrders();
        // The mail is written in the seller's language, not the buyer's; language 0 is used when
        // the seller's info is missing.
        var language = sellerInfo?.language ?? 0;
        var mail = new Message
        {
            sender_id = game.myPlayer.userId,
            title = game.GetDialog(MailTitleDialog, language),
            message = game.GetDialog(MailBodyDialog, language),
            content_type = Kestro.Models.Users.ContentType.Message,
            message_type = MessageType.PushNotification,
        };
        mail.SetReceiverIds([order.seller_id]);
        engine.SendMessage(mail);
    }

    private static TradePanel? Market() => UIManager.instance?.tradePanel.OrNull() as TradePanel;

    private void HideLoading()
    {
        if (loadingPanel.IsAlive())
        {
            loadingPanel.SetActive(false);
        }
    }

    public void OnClose()
    {
        // A popup already playing its close is not closed twice. Without a Popup component the
        // test also passes and the panel closes.
        if (GetComponent<Popup>() is not { IsClosing: true })
        {
            Close();
        }
    }
}
