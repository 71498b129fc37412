using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>A popup that lays out selectable card or item tiles: it opens a tapped tile's buttons and closes the others'.</summary>
public interface ISelectCardPicker
{
    void OnButtonPanel(TradeSelectCardUI tile);
}

/// <summary>A picker that keeps a chosen set (the trade offers, a clan-war deck): the select button adds or removes a tile.</summary>
public interface ISelectCardDeck
{
    void AddToDeck(TradeSelectCardUI tile);

    void RemoveFromDeck(TradeSelectCardUI tile);
}

/// <summary>What the clan-request picker does with the chosen card or item (it asks the clan through the backend).</summary>
public interface IClanCardRequestSender
{
    void SendClanRequest(TradeSelectCardUI tile);
}

/// <summary>
/// One selectable card or item tile of the pickers (the wildcard popup, trades, clan requests, clan-war decks):
/// the frame with its progress strip, a tick while selected, and an info and a select button that open with a tap.
/// </summary>
public class TradeSelectCardUI : Component
{
    public int cardID;
    public CardFrameType cardFrameType = CardFrameType.Card;
    [NotSceneField] public CardFrameData? cardFrameData;
    public bool isSellected;
    public bool canSelect = true;
    public RequestCardType requestCardType;
    [NotSceneField] public PlayerRequestCard? playerRequestCard = new();
    public bool isActive;

    public CardInfoUI? cardInfo;
    public CardFrameUI? cardFrame;
    public GameObject? selectIcon;
    public Label? infoButton;
    public Label? selectButton;
    public Image? cardFrameBG;
    public Image? cardFrameIcon;
    public Animator? animator;

    public Button? tileButton;
    public Button? infoAction;
    public Button? selectAction;

    private bool _wired;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        Wire();
    }

    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        tileButton ??= GetComponent<Button>();
        tileButton?.OnClick.AddListener(OnButtonPanel);
        infoAction?.OnClick.AddListener(OnOpenInfoCard);
        selectAction?.OnClick.AddListener(OnSelectCard);
    }

    public void Load(int cardID, RequestCardType mode, CardFrameType type, PlayerRequestCard? content)
    {
        Wire();
        this.cardID = cardID;
        requestCardType = mode;
        cardFrameType = type;
        playerRequestCard = content;
        animator ??= GetComponent<Animator>();
        DeActive();
        ReLoad();
        LoadUI();
    }

    public void ReLoad()
    {
        switch (requestCardType)
        {
            case RequestCardType.Trade when playerRequestCard is { } trade:
                isSellected = trade.tradeCardsData.Count > 0 && trade.tradeCardsData.Any(d => d.cardId == cardID);
                break;
            case RequestCardType.Traded when playerRequestCard is { tradedCardsData.Count: > 0 } traded:
                isSellected = traded.tradedCardsData[^1].cardId == cardID;
                break;
        }
        LoadButtons();
    }

    public void LoadUI()
    {
        var rare = cardFrameType == CardFrameType.Item ? DataHolder.Item(cardID).rareType : DataHolder.Card(cardID).rareType;
        cardFrameData = new CardFrameData(cardID, cardFrameType, GameManager.instance?.GetAmountRequireTradeCards(rare) ?? 0);
        cardInfo?.LoadPlayerCardInFo(cardFrameData);
        var sign = requestCardType switch
        {
            RequestCardType.Request or RequestCardType.ClanRequest or RequestCardType.Traded => AddType.Plus,
            RequestCardType.Trade => AddType.Minus,
            _ => AddType.None,
        };
        cardFrame?.Load(cardFrameData, sign);
        selectIcon?.SetActive(false);
        SetText(infoButton, CollectionLook.Dialog(67));
    }

    /// <summary>Draws the selection: the tick, grey frame and "selected" label, or the plain frame and "select".</summary>
    public void LoadButtons()
    {
        var ui = UIManager.instance;
        selectIcon?.SetActive(isSellected);
        foreach (var image in (Image?[])[cardFrameBG, cardFrameIcon])
        {
            if (image is not null && ui is not null)
            {
                if (isSellected)
                {
                    ui.SetMaterialGrey(image.GameObject, true);
                }
                else
                {
                    ui.SetMaterialNull(image.GameObject);
                }
            }
        }
        SetText(selectButton, CollectionLook.Dialog(isSellected ? 65 : 66));
    }

    public void ReLoadCardInfo()
    {
        if (cardFrameData is not null)
        {
            cardInfo?.LoadPlayerCardInFo(cardFrameData);
        }
    }

    /// <summary>A tap on the tile body: the open picker that holds the tile opens its buttons and closes its others'.</summary>
    public void OnButtonPanel()
    {
        if (!canSelect)
        {
            return;
        }
        CollectionLook.Sound("Item_Click");
        var any = false;
        // Only the tile's own popup: the request picker stays open under the give-away picker, and a second
        // picker toggling the same tile would close its buttons again within the same tap.
        foreach (var picker in OpenPickers().Where(p => p is not Component c || Transform.IsChildOf(c.Transform)))
        {
            picker.OnButtonPanel(this);
            any = true;
        }
        if (!any)
        {
            OnActive();
        }
    }

    public void OnActive()
    {
        if (isActive)
        {
            DeActive();
            return;
        }
        isActive = true;
        animator?.Play("Active");
    }

    public void DeActive()
    {
        isActive = false;
        if (animator is not null && GameObject.ActiveInHierarchy)
        {
            animator.Play("Idle");
        }
    }

    public void OnOpenInfoCard()
    {
        isActive = false;
        if (animator is null || cardFrameData is not { } data || UIManager.instance is not { } ui)
        {
            return;
        }
        animator.Play("Idle");
        if (data.type == CardFrameType.Item)
        {
            ui.OnItemInfoUI(data.cardId);
        }
        else
        {
            ui.OnCardInfoUI(data.cardId);
        }
    }

    public void OnSelectCard()
    {
        CollectionLook.Sound("Item_Click");
        var ui = UIManager.instance;
        if (ui is null || cardFrameData is not { } data)
        {
            return;
        }
        switch (requestCardType)
        {
            case RequestCardType.Request when GameManager.instance is { } game:
                var copy = new CardFrameData();
                copy.Copy(data);
                game.playerRequestCard.requestCardsData = [copy];
                game.playerRequestCard.rareType = data.type == CardFrameType.Item ? DataHolder.Item(data.cardId).rareType : DataHolder.Card(data.cardId).rareType;
                ui.OnTradeSelectGiveAwayCardPanel();
                break;
            case RequestCardType.Trade when ui.tradeSelectGiveAwayCardPanel.OrNull() is ISelectCardDeck offers:
                Toggle(offers);
                break;
            case RequestCardType.ClanWarSelect when ui.clanWarSelectCardPanel.OrNull() is ISelectCardDeck deck:
                Toggle(deck);
                break;
            case RequestCardType.Traded when ui.tradeSelectTradedCardPanel.OrNull() is ITradedOrderPicker { otherTransferOrder: { } order } picker:
                var taken = new CardFrameData();
                taken.Copy(data);
                ui.OnTradeCompletePanel(order, taken);
                ui.tradeSelectTradedCardPanel!.Close();
                break;
            case RequestCardType.ClanRequest:
                Runtime.Services.TryGet<IClanCardRequestSender>()?.SendClanRequest(this);
                if (ui.clanSelectRequestCardPanel.IsAlive())
                {
                    ui.clanSelectRequestCardPanel!.Close();
                }
                break;
            case RequestCardType.Select when ui.selectCardPanel.OrNull() is CardItemPanel wildcards:
                wildcards.OnSelectCard(this);
                break;
        }
    }

    private void Toggle(ISelectCardDeck deck)
    {
        if (isSellected)
        {
            deck.RemoveFromDeck(this);
        }
        else
        {
            deck.AddToDeck(this);
        }
    }

    private static IEnumerable<ISelectCardPicker> OpenPickers()
    {
        if (UIManager.instance is not { } ui)
        {
            yield break;
        }
        foreach (var slot in (UIPanel?[])[ui.tradeSelectRequestCardPanel, ui.tradeSelectGiveAwayCardPanel, ui.tradeSelectTradedCardPanel,
                     ui.clanSelectRequestCardPanel, ui.clanWarSelectCardPanel, ui.selectCardPanel])
        {
            if (slot.OrNull() is ISelectCardPicker picker)
            {
                yield return picker;
            }
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>The offer picker of another player's order: the order it was opened for.</summary>
public interface ITradedOrderPicker
{
    Kestro.Models.Game.TransferOrder? otherTransferOrder { get; }
}
