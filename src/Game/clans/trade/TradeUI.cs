/*
 * Draws one trade order as a market row and opens the next popup when its button is pressed. Load
 * with an order stores the order and its content, picks the card or item half of the frame lists
 * by the kind of the wanted entry, and ends by setting the button state. Load with a player's info
 * clears the stored order and hides all but the badge. IsPlayerCanTrade and OpenTradeConfirmPopup
 * work from the stored content, so they have no order to act on until the first Load has
 * succeeded.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>
/// One order of the market: its number, the seller's badge, the wanted card or item and up to four offers (the
/// chosen one marked once the order is taken), and the trade button for another player's order.
/// </summary>
public class TradeUI : Component
{
    public const int MaxShownOffers = 4;

    /// <summary>
    /// Entry 0 is the card frame and entry 1 the item frame.
    /// </summary>
    public List<CardFrameUI> requestCardFrameUISources = [];
    /// <summary>
    /// Eight frames in a fixed order: 0 to 3 for cards, 4 to 7 for items. choosenIconSources runs
    /// parallel to it, so mark 5 belongs to frame 5.
    /// </summary>
    public List<CardFrameUI> tradeCardFrameUISources = [];
    public Label? tradeItemIndex;
    public PlayerMatchUserUI? playerMatchUserUI;
    public Button? tradeButton;
    public List<GameObject> choosenIconSources = [];
    public GameObject? arrow;
    [NotSceneField] public TransferOrder? transferOrder;
    /// <summary>
    /// The content read from transferOrder; the two are set and cleared together.
    /// </summary>
    [NotSceneField] public PlayerRequestCard? content;

    protected override void Awake() => tradeButton?.OnClick.AddListener(OpenTradeConfirmPopup);

    private static GameManager? Game => GameManager.instance;

    private static string MyUserId => KestroSDK.Client.KestroEngine.CurrentUserId();

    /// <summary>Draws the order; false (and nothing drawn) when its content does not read.</summary>
    public bool Load(int number, TransferOrder order)
    {
        // The content is read before anything is stored or drawn, so a failed load leaves the row
        // as it was.
        if (TradeOrders.Content(order) is not { } detail)
        {
            return false;
        }
        transferOrder = order;
        content = detail;
        arrow?.SetActive(true);
        if (tradeItemIndex is not null)
        {
            tradeItemIndex.Text = number.ToString(System.Globalization.CultureInfo.CurrentCulture);
        }
        var mine = order.seller_id == MyUserId;
        // The player's own order shows the player as he is now: the backend's copy of his profile may not have
        // arrived yet (a new player's first sync) or be older than his record.
        playerMatchUserUI?.LoadInfo((mine ? GameManager.instance?.GetPlayerInfo(order.seller_id) : null) ?? order.GetSellerInfo<PlayerInfo>());
        var wanted = detail.requestCardsData[0];
        if (GetRequestCardFrameUIByCardFrameType(wanted.type) is { } wantedFrame)
        {
            wantedFrame.GameObject.SetActive(true);
            // The sign is seen from the viewer: the seller receives the wanted card (Plus), while
            // anyone else would have to give it (Minus). The offers below carry the opposite
            // signs.
            wantedFrame.Load(wanted, mine ? AddType.Plus : AddType.Minus);
        }
        var frames = GetTradeCardFrameUIByCardFrameType(wanted.type);
        var marks = GetChoosenObjectByCardFrameType(wanted.type);
        // A filled tradedCardsData means the order has been taken; its first entry is the offer
        // the buyer chose.
        var chosen = detail.tradedCardsData.Count > 0 ? detail.tradedCardsData[0] : null;
        for (var i = 0; i < frames.Count; i++)
        {
            // There may be fewer marks than frames, even none, so a missing mark is skipped and
            // the frame is still drawn.
            var mark = i < marks.Count ? marks[i] : null;
            if (i >= detail.tradeCardsData.Count)
            {
                mark?.SetActive(false);
                frames[i].GameObject.SetActive(false);
                continue;
            }
            var offer = detail.tradeCardsData[i];
            frames[i].GameObject.SetActive(true);
            if (chosen is null)
            {
                mark?.SetActive(false);
                frames[i].Load(offer, mine ? AddType.Minus : AddType.Plus);
            }
            else if (offer.cardId == chosen.cardId)
            {
                mark?.SetActive(true);
                // Loads the entry recorded with the trade, not the offer it matches by id. Once an
                // order is taken the signs depend on the choice alone: Minus for the chosen offer,
                // Plus for the rest.
                frames[i].Load(chosen, AddType.Minus);
            }
            else
            {
                mark?.SetActive(false);
                frames[i].Load(offer, AddType.Plus);
            }
        }
        // One's own order is not for taking.
        tradeButton?.GameObject.SetActive(!mine);
        // Must follow the assignment of content, from which the button state is worked out.
        LoadButtonStates();
        return true;
    }

    /// <summary>Only the badge: the player's own row while he has no order.</summary>
    public void Load(PlayerInfo? info)
    {
        transferOrder = null;
        content = null;
        playerMatchUserUI?.LoadInfo(info);
        foreach (var frame in requestCardFrameUISources.Concat(tradeCardFrameUISources))
        {
            frame.GameObject.SetActive(false);
        }
        foreach (var mark in choosenIconSources)
        {
            mark.SetActive(false);
        }
        tradeButton?.GameObject.SetActive(false);
        arrow?.SetActive(false);
    }

    public CardFrameUI? GetRequestCardFrameUIByCardFrameType(CardFrameType type)
    {
        var index = type switch
        {
            CardFrameType.Card => 0,
            CardFrameType.Item => 1,
            _ => -1,
        };
        if (index < 0 || requestCardFrameUISources.Count < 2)
        {
            return null;
        }
        // With two frames, 1 - index is the other one: for an item (1) the card frame (0) is
        // hidden. Showing the returned frame is left to the caller.
        requestCardFrameUISources[1 - index].GameObject.SetActive(false);
        return requestCardFrameUISources[index];
    }

    public List<CardFrameUI> GetTradeCardFrameUIByCardFrameType(CardFrameType type)
    {
        // An empty list makes the loop in Load draw no offers, so a row with too few frames or an
        // unknown kind does not fail on an index.
        if (tradeCardFrameUISources.Count < 2 * MaxShownOffers || type is not (CardFrameType.Card or CardFrameType.Item))
        {
            return [];
        }
        // Pairs of start positions: cards show from 0 and hide from 4, items the other way round.
        var (shown, hidden) = type == CardFrameType.Card ? (0, MaxShownOffers) : (MaxShownOffers, 0);
        foreach (var frame in tradeCardFrameUISources.Skip(hidden).Take(MaxShownOffers))
        {
            frame.GameObject.SetActive(false);
        }
        return [.. tradeCardFrameUISources.Skip(shown).Take(MaxShownOffers)];
    }

    public List<GameObject> GetChoosenObjectByCardFrameType(CardFrameType type)
    {
        if (choosenIconSources.Count < 2 * MaxShownOffers)
        {
            return [];
        }
        // Any kind but Item gets the first four marks.
        return [.. choosenIconSources.Skip(type == CardFrameType.Item ? MaxShownOffers : 0).Take(MaxShownOffers)];
    }

    public void LoadButtonStates()
    {
        if (tradeButton is null || UIManager.instance is not { } ui)
        {
            return;
        }
        // The button is greyed instead of hidden when the player lacks the token or the copies. If
        // ten copies are wanted, ten enable it and nine do not.
        var can = IsPlayerCanTrade();
        tradeButton.Interactable = can;
        if (can)
        {
            ui.SetMaterialNull(tradeButton.GameObject);
        }
        else
        {
            ui.SetMaterialGrey(tradeButton.GameObject, true);
        }
    }

    /// <summary>A token of the order's rarity and the wanted copies in hand.</summary>
    public bool IsPlayerCanTrade() =>
        Game is { } game && content is { } detail && game.GetNumberPlayerToken(detail.rareType) >= 1
        && TradeOrders.Held(game, detail.requestCardsData[0]) >= detail.requestCardsData[0].number;

    public void OpenTradeConfirmPopup()
    {
        CollectionLook.Sound("Item_Click");
        if (transferOrder is not { } order || content is not { } detail || UIManager.instance is not { } ui)
        {
            return;
        }
        // With several offers the buyer first has to pick one; a single offer goes straight to the
        // confirmation.
        if (detail.tradeCardsData.Count > 1)
        {
            ui.OnTradeSelectTradedCardPanel(order);
        }
        else
        {
            // The popup gets an entry of its own, filled from the offer, instead of the object
            // inside the order's content.
            var offer = new CardFrameData();
            offer.Copy(detail.tradeCardsData[0]);
            ui.OnTradeCompletePanel(order, offer);
        }
    }
}
