using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The card popup: name, level, rarity, movement, mana, units, race, target, copies, stats with the next level's
/// gain, immunities, skills and description, and the upgrade (or, opened from the shop, the purchase). In a
/// running battle it pauses the game once its opening animation is over.
/// </summary>
public partial class CardInfoPanel : CollectionInfoPanel, IPanelLoad<PlayerCard>, ICardCombineLoad
{
    public const string GuideKey = "Guide_CardInfoPanel";

    [NotSceneField] public PlayerCard? playerCard;
    public Label? cardName;
    public Label? cardLevel;
    public Label? cardNumber;
    public Image? cardNumberCommonProgress;
    public Image? cardNumberRareProgress;
    public Image? cardNumberEpicProgress;
    public Image? cardNumberLegendProgress;
    public Image? cardNumberImmortalProgress;
    public Label? cardMana;
    public Label? cardRare;
    public Label? cardMovementType;
    public Label? cardTarget;
    public Label? cardDescription;
    public Image? raceIcon;
    [NotSceneField] public List<StatBoxUI> statBoxUIs = [];
    public Transform? anchor;
    public Transform? skillAnchor;
    public GameObject? itemCombinePanel;
    public Label? unitNumber;
    public List<Image> immunesType = [];
    public GameObject? descriptionPanel;
    public List<SkillInfoPanel> skillInfoPanels = [];
    public Animator? animator;

    private bool _closed;

    /// <summary>True once the opening animation ended inside a running battle and the game was stopped.</summary>
    public bool PausedBattle { get; private set; }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        itemCombinePanel?.SetActive(false);
        SetText(cardTarget, GameManager.instance?.GetTargetTypeText(SkillTargetType.Ground) ?? "");
        upgradeButton?.OnClick.AddListener(Upgrade);
        buyButton?.OnClick.AddListener(Upgrade);
        closeButton?.OnClick.AddListener(Close);
        StartRoutine(PauseAfterOpening());
    }

    /// <summary>Waits out the opening animation in real time; a popup closed before then never pauses.</summary>
    private IEnumerator PauseAfterOpening()
    {
        // The popup kit takes the panel over after it is made: its opening is known one frame later.
        yield return null;
        var length = animator?.GetCurrentAnimatorStateInfo(0).Length ?? 0;
        length = Math.Max(length, GetComponent<Popup>()?.OpenDuration ?? 0);
        yield return Wait.RealSeconds(length);
        if (!_closed && BattleManager.instance is { gameState: GameState.Run })
        {
            Runtime.Time.TimeScale = 0;
            PausedBattle = true;
        }
    }

    /// <summary>Opens the popup through the panel manager for a card as the player has it (an open one loads it).</summary>
    public static CardInfoPanel? Open(int cardId)
    {
        UIManager.instance?.OnCardInfoUI(cardId);
        return UIManager.instance?.cardInfoPanel.OrNull() as CardInfoPanel;
    }

    /// <summary>A summoned unit's card at the level of the card that summons it.</summary>
    public static CardInfoPanel? Open(int cardId, int summonId)
    {
        UIManager.instance?.OnCardInfoUI(cardId, summonId);
        return UIManager.instance?.cardInfoPanel.OrNull() as CardInfoPanel;
    }

    public void LoadItem(int itemId)
    {
        if (!CollectionLook.HasItem(itemId))
        {
            Runtime.Log.Error("ui", $"the card popup has no item {itemId} in the design data");
            return;
        }
        var cardId = DataHolder.Item(itemId).outPutCardId;
        itemCombinePanel?.SetActive(true);
        itemCombinePanel?.GetComponent<ICardCombineBlock>()?.Load(itemId);
        Load(UIManager.CardRecord(cardId));
        upgradeButton?.GameObject.SetActive(false);
        buyButton?.GameObject.SetActive(false);
    }

    protected override int? ShopAmount(ICardShopOffer shop) =>
        shop.cardNumber > 0 ? shop.cardNumber : shop.itemNumber > 0 ? shop.itemNumber : null;

    public void Upgrade()
    {
        if (BuyInShop())
        {
            return;
        }
        CollectionLook.Sound("Item_Upgrade");
        if (playerCard is { } card && GameManager.instance is { } game)
        {
            game.UpgradeCard(card.cardId);
            Load(game.GetPlayerCard(card.cardId) ?? card);
        }
        CollectionLook.Store?.SetBool(GuideKey, true);
        if (UIManager.instance?.deckCardPanel is DeckCardPanel deck && deck.IsAlive())
        {
            deck.isReloadRequire = true;
            if (deck.IsShown)
            {
                deck.ReLoad();
            }
        }
        (UIManager.instance?.selectCardPanel.OrNull() as ICardItemReload)?.ReLoad();
    }

    public override void Close()
    {
        _closed = true;
        Runtime.Time.TimeScale = Runtime.Services.TryGet<IBattleSpeed>()?.timeScale ?? 1;
        base.Close();
    }

    public void SetHint(GameObject target, EffectType type) => StatText.SetHint(target, type);

    /// <summary>The skill blocks change height: their layout is rebuilt a frame after each load.</summary>
    public void ReLoad() => StartRoutine(RebuildLayout());

    private IEnumerator RebuildLayout()
    {
        yield return null;
        if (skillAnchor.IsAlive() && skillAnchor.GameObject.GetComponent<RectTransform>() is { } rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    public void Clear()
    {
    }
}
