/*
 * Load fetches the current offer from GameManager, fills the labels and shows the card frames, or
 * closes the panel when there is no offer. The arrow buttons go through Cycle, which builds a list
 * of alternatives and writes the neighbouring id into the offer's own frame data, so a choice
 * lives in the offer and not just on screen. OnPurchase then picks the store product by offer id
 * alone. Update runs beside this, redrawing the countdown and disabling the offer once its time is
 * up.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The personal offer overlay: the bundle's coins, diamonds and four cards or items, each of which the player may
/// cycle through alternatives of its kind before buying; a countdown to the offer's end.
/// </summary>
public class UserPurchasePanel : UIPanel
{
    public const int OfferDescription = 310, ImmortalOfferDescription = 489;
    public const string OfferPrice = "$9.99", ImmortalOfferPrice = "$29.99";

    /// <summary>
    /// The lists are matched by position: button i in either list changes cardFrameDatas[i] and
    /// redraws cardFrameUIs[i], so their order in the scene must agree.
    /// </summary>
    public List<Button> nextButtons = [];
    public List<Button> backButtons = [];
    public List<CardFrameUI> cardFrameUIs = [];
    /// <summary>
    /// After Load this is the offer's own list, not a copy; changing a frame here changes the
    /// offer.
    /// </summary>
    [NotSceneField] public List<CardFrameData> cardFrameDatas = [];
    public Label? coinText;
    public Label? diamondText;
    public Label? timeRemain;
    public Label? description;
    public Label? price;
    [NotSceneField] public PlayerPurchaseOffer? playerPurchaseOffer;
    /// <summary>
    /// Rebuilt on each Cycle from the frame's current card, so it holds the alternatives for the
    /// frame changed last.
    /// </summary>
    [NotSceneField] public List<int> cardList = [];
    public Button? buyButton;
    public Button? closeButton;

    protected override void Awake()
    {
        for (var i = 0; i < nextButtons.Count; i++)
        {
            // The listener needs its own copy: a for loop has one shared i, which would equal the
            // button count by the time anyone clicks.
            var frame = i;
            nextButtons[i]?.OnClick.AddListener(() => LoadNextCard(frame));
        }
        for (var i = 0; i < backButtons.Count; i++)
        {
            var frame = i;
            backButtons[i]?.OnClick.AddListener(() => LoadPreviousCard(frame));
        }
        buyButton?.OnClick.AddListener(OnPurchase);
        closeButton?.OnClick.AddListener(Close);
    }

    protected override void Start() => Load();

    public virtual void Load()
    {
        playerPurchaseOffer = GameManager.instance?.GetPlayerPurchaseOffer();
        if (playerPurchaseOffer is not { } offer)
        {
            Close();
            return;
        }
        // Any other id leaves both labels with the text they already had.
        if (offer.id == 1)
        {
            SetText(description, Dialog(ImmortalOfferDescription));
            SetText(price, ImmortalOfferPrice);
        }
        else if (offer.id == 0)
        {
            SetText(description, Dialog(OfferDescription));
            SetText(price, OfferPrice);
        }
        // A missing list is replaced by an empty one that is stored in the offer too, so both keep
        // sharing one object.
        cardFrameDatas = offer.cardFrameDatas ??= [];
        SetText(coinText, offer.coin.ToString(CultureInfo.CurrentCulture));
        SetText(diamondText, offer.diamond.ToString(CultureInfo.CurrentCulture));
        // Stops at the shorter list: with four frames and three entries, the fourth frame is left
        // untouched.
        for (var i = 0; i < cardFrameUIs.Count && i < cardFrameDatas.Count; i++)
        {
            cardFrameUIs[i]?.Load(cardFrameDatas[i], AddType.Plus);
        }
    }

    public void LoadNextCard(int frameUIIndex) => Cycle(frameUIIndex, next: true);

    public void LoadPreviousCard(int frameUIIndex) => Cycle(frameUIIndex, next: false);

    /// <summary>The frame's card becomes its neighbour among the alternatives; the offer itself changes.</summary>
    private void Cycle(int index, bool next)
    {
        if (playerPurchaseOffer is not { } offer || index < 0 || index >= cardFrameDatas.Count)
        {
            return;
        }
        var frame = cardFrameDatas[index];
        cardList = offer.id == 1 ? GetImmortalList() : GetList(frame);
        // The neighbour helpers fall back to the list's first or last element, which would throw
        // on an empty list.
        if (cardList.Count == 0)
        {
            return;
        }
        // IndexOf gives -1 for a card outside the list; next then starts at the first entry and
        // previous at the last. With ids 4, 9, 15 and card 15, current is 2, so next wraps to 4
        // and previous gives 9.
        var current = cardList.IndexOf(frame.cardId);
        frame.cardId = next ? GetNextId(cardList, current) : GetPreviousId(cardList, current);
        if (index < cardFrameUIs.Count)
        {
            cardFrameUIs[index]?.Load(frame, AddType.Plus);
        }
    }

    /// <summary>The element after the current one, the first past the end (or when absent).</summary>
    public static int GetNextId(List<int> list, int currentIndex) =>
        currentIndex >= 0 && currentIndex < list.Count - 1 ? list[currentIndex + 1] : list[0];

    /// <summary>The element before the current one, the last before the start (or when absent).</summary>
    public static int GetPreviousId(List<int> list, int currentIndex) =>
        currentIndex < 1 ? list[^1] : list[currentIndex - 1];

    /// <summary>Cards of the frame's rarity that are available Alliance units (race None for Immortals); items: Stones.</summary>
    public virtual List<int> GetList(CardFrameData frame)
    {
        var list = new List<int>();
        if (frame.type == CardFrameType.Card)
        {
            // An unknown id has no rarity to match, so the empty list makes Cycle leave the frame
            // as it is.
            if (!CollectionLook.HasCard(frame.cardId))
            {
                return list;
            }
            var rarity = DataHolder.Card(frame.cardId).rareType;
            // The table position serves as the card id, so alternatives come in ascending id
            // order; a missing table counts as zero rows.
            for (var i = 0; i < (DataHolder.Cards()?.GetDataCount() ?? 0); i++)
            {
                var card = DataHolder.Card(i);
                var race = DataHolder.Unit(card.unitId).unitRaceType;
                // && binds tighter than ||, so race None passes only together with Immortal
                // rarity, while Alliance passes at any rarity.
                if (card.rareType == rarity && card.isAvailable && card.cardType == CardType.Unit
                    && (race == UnitRaceType.Alliance || rarity == RareType.Immortal && race == UnitRaceType.None))
                {
                    list.Add(i);
                }
            }
            return list;
        }
        if (!CollectionLook.HasItem(frame.cardId))
        {
            return list;
        }
        var itemRarity = DataHolder.Item(frame.cardId).rareType;
        for (var i = 0; i < (DataHolder.Items()?.GetDataCount() ?? 0); i++)
        {
            var item = DataHolder.Item(i);
            if (item.rareType == itemRarity && item.isAvailable && item.itemType == ItemType.Stone)
            {
                list.Add(i);
            }
        }
        return list;
    }

    /// <summary>Every available Immortal card whose unit is not an Orc.</summary>
    public virtual List<int> GetImmortalList()
    {
        var list = new List<int>();
        for (var i = 0; i < (DataHolder.Cards()?.GetDataCount() ?? 0); i++)
        {
            var card = DataHolder.Card(i);
            if (card.rareType == RareType.Immortal && card.isAvailable && DataHolder.Unit(card.unitId).unitRaceType != UnitRaceType.Orc)
            {
                list.Add(i);
            }
        }
        return list;
    }

    public virtual void OnPurchase()
    {
        // With no offer the id is null and matches neither case, so nothing is bought.
        switch (playerPurchaseOffer?.id)
        {
            case 1:
                PurchaseManager.instance?.BuyConsumable(PurchaseManager.ImmortalOfferProduct);
                break;
            case 0:
                PurchaseManager.instance?.BuyConsumable(PurchaseManager.OfferProduct);
                break;
        }
    }

    protected override void Update()
    {
        // Covers both a missing and a disabled offer: it asks again each frame, and the countdown
        // resumes on the frame after an enabled one arrives.
        if (playerPurchaseOffer is not { isEnable: true } offer)
        {
            playerPurchaseOffer = GameManager.instance?.GetPlayerPurchaseOffer();
            return;
        }
        var remaining = OfferUI.Remaining(offer);
        if (remaining > TimeSpan.Zero)
        {
            SetText(timeRemain, OfferUI.Countdown(remaining));
        }
        else
        {
            // Sends the next Update into the fetching branch above.
            offer.isEnable = false;
        }
    }

    private static string Dialog(int id) => GameManager.instance?.GetDialog(id) ?? "";

    private static void SetText(Label? label, string text)
    {
        // Update calls this each frame, so the label is written only when its text differs.
        if (label.IsAlive() && label.Text != text)
        {
            label.Text = text;
        }
    }
}
