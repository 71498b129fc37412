/*
 * Shows one PlayerCard as a tile and turns taps into deck changes or the card popup. Load stores
 * the record and the deck and battle flags, then LoadInfo derives texts, icons and materials from
 * them and can be run again alone after the record changes. A tap goes through OnButtonPanel to
 * the parent DeckCardPanel, or straight to OnActive without one, and the opened buttons call Use
 * and Upgrade. Deck changes are made by GameManager; the tile itself only moves the record's state
 * from New to Have.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// One card tile of the deck tab (or of the battle hand): icon, name, level, copies, mana, and two buttons that
/// open with a tap: use or remove, and upgrade (the card popup).
/// </summary>
public class CardUI : Component
{
    public bool isDrag;
    public bool isDragable = true;
    public Image? icon;
    public Label? cardName;
    public Label? levelText;
    public Label? cardText;
    public Label? upgradeText;
    public Label? removeText;
    public PlayerCard? playerCard;
    public Material? greyMaterial;
    public Label? manaText;
    public Image? frame;
    public Image? progress;
    public Image? cardNumberProgress;
    public Animator? animator;
    public bool isDeck;
    public bool isBattle;
    public int order;
    public bool isActive;
    public GameObject? newIcon;
    public GameObject? upgradeIcon;
    public GameObject? hand;
    public GameObject? guide;
    public Button? removeButton;
    public Button? upgradeButton;

    // The battle hand's drag state (the battle screens move the tile; this class only keeps it).
    [NotSceneField] public ILevelEditor? levelEditor;
    public int teamId = 1;
    public Vector2 boundY = new(-32, 20);
    public Vector2 boundX1 = new(-100, 0);
    public bool isOutSide;
    public Vector3 offset = Vector3.Zero;
    [NotSceneField] public List<GameObject> childs = [];
    public Vector3 originalPos = Vector3.Zero;
    public float maxX = -5;
    public float minX = -80;

    /// <summary>The rarity background behind the portrait.</summary>
    public Image? background;

    /// <summary>The tile's own tap target.</summary>
    public Button? tileButton;

    /// <summary>
    /// Set once the listeners are attached. Awake and Load both call Wire, and a second pass would
    /// make one tap run each handler twice.
    /// </summary>
    private bool _wired;

    protected override void Awake()
    {
        hand?.SetActive(false);
        levelEditor = GameSeams.LevelEditor;
        tileButton ??= GetComponent<Button>();
        // An assigned material is kept; next comes UIManager's, and a grey one is created when
        // neither exists.
        greyMaterial ??= UIManager.instance?.greyMaterial ?? Material.CreateGrey("Grey");
        Wire();
    }

    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        tileButton?.OnClick.AddListener(OnButtonPanel);
        removeButton?.OnClick.AddListener(Use);
        upgradeButton?.OnClick.AddListener(Upgrade);
    }

    /// <summary>
    /// The card table row, or null without a record, without the table, or for a cardId outside 0
    /// to count - 1; callers have to handle the null.
    /// </summary>
    public Card? Row => playerCard is { } p && DataHolder.Cards() is { } cards && p.cardId >= 0 && p.cardId < cards.GetDataCount() ? DataHolder.Card(p.cardId) : null;

    public CardType Type => Row?.cardType ?? CardType.Unit;

    public bool IsOwned => playerCard is { state: not ItemState.OnShop };

    public void Load(PlayerCard record, bool battle, bool deck, int teamId)
    {
        // Load may be called before Awake has run, so the listeners are ensured here as well.
        Wire();
        this.teamId = teamId;
        isDeck = deck;
        isBattle = battle;
        // Fetched before DeActive, which needs the animator to send the tile back to Idle.
        animator ??= GetComponent<Animator>();
        DeActive();
        playerCard = record;
        LoadInfo();
        if (icon is not null)
        {
            icon.Sprite = CollectionLook.CardIcon(record.cardId);
        }
        if (Row is { } row)
        {
            if (background is not null)
            {
                background.Sprite = CollectionLook.Frame("CardBackground", row.rareType);
            }
            if (frame is not null)
            {
                frame.Sprite = CollectionLook.Frame("CardFrame", row.rareType);
            }
        }
        // Rebuilt from empty, so loading the same tile again does not list its children twice.
        childs.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            childs.Add(Transform.GetChild(i).GameObject);
        }
    }

    public void LoadInfo()
    {
        if (playerCard is not { } card || Row is not { } row)
        {
            return;
        }
        var game = GameManager.instance;
        guide?.SetActive(false);
        newIcon?.SetActive(false);
        upgradeIcon?.SetActive(false);

        var building = row.cardType != CardType.Unit;
        SetText(removeText, CollectionLook.Dialog(isDeck ? 65 : 66));
        if (removeButton is not null)
        {
            // A building that sits in the deck cannot be taken out with this button, so it is
            // disabled and greyed; in the other cases the grey is taken off again.
            var usable = !(isDeck && building);
            removeButton.Interactable = usable;
            if (UIManager.instance is { } ui)
            {
                if (usable)
                {
                    ui.SetMaterialNull(removeButton.GameObject);
                }
                else
                {
                    ui.SetMaterialGrey(removeButton.GameObject, false);
                }
            }
        }

        // Stored levels count from 0, the label from 1. A secondary building shows the level of
        // the player's main tower building instead of its own: with that one at 3, the label reads
        // 4.
        var level = row.cardType switch
        {
            CardType.SecondaryBuilding => (game?.GetCardLevel(game.GetPlayerTowerMainBuildingID()) ?? 0) + 1,
            CardType.MainBuilding => (game?.GetCardLevel(card.cardId) ?? 0) + 1,
            _ => card.level + 1,
        };
        SetText(levelText, CollectionLook.Dialog(34) + " " + level);
        SetText(cardName, CollectionLook.CardName(row));

        var required = game?.GetCardNumberUpgradeRequire(card.cardId) ?? 0;
        SetText(manaText, row.mana.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The upgrade text needs enough copies, a stored level of at most 11 and a card other than
        // MainBuildingCard. Coins are not looked at here; CanUpgrade adds that test. A secondary
        // building gets the text but not the icon.
        if (card.number >= required && card.level <= 11 && card.cardId != GameManager.MainBuildingCard)
        {
            SetText(upgradeText, CollectionLook.Dialog(40));
            upgradeIcon?.SetActive(row.cardType != CardType.SecondaryBuilding);
        }
        else
        {
            SetText(upgradeText, CollectionLook.Dialog(67));
        }

        if (!isBattle)
        {
            // Null takes the grey off a tile whose card has since left the OnShop state. In battle
            // this block is skipped, so the materials stay as they are and newIcon stays hidden.
            var material = card.state == ItemState.OnShop ? greyMaterial : null;
            if (frame is not null)
            {
                frame.Material = material;
            }
            if (icon is not null)
            {
                icon.Material = material;
            }
            newIcon?.SetActive(card.state == ItemState.New && row.cardType != CardType.SecondaryBuilding);
        }

        SetText(cardText, card.number + "/" + required);
        if (cardNumberProgress is not null)
        {
            // A need of 0 counts as full and is kept out of the division; 5 of 20 gives 0.25 and a
            // surplus is capped at 1.
            cardNumberProgress.FillAmount = required == 0 ? 1 : Math.Clamp(card.number / (float)required, 0, 1);
        }
    }

    /// <summary>The tap on the tile: opens this tile's buttons and closes every other's.</summary>
    public void OnButtonPanel()
    {
        CollectionLook.Sound("Item_Click");
        if (Panel() is { } panel)
        {
            panel.OnButtonPanel(this);
        }
        else
        {
            OnActive();
        }
    }

    /// <summary>
    /// Works as a toggle: a call on an open tile closes it. isActive changes even when the tile is
    /// inactive in the hierarchy and no animation can play.
    /// </summary>
    public void OnActive()
    {
        if (isActive)
        {
            DeActive();
            return;
        }
        isActive = true;
        if (animator is not null && GameObject.ActiveInHierarchy)
        {
            animator.Play(IsOwned ? "Active" : "ActiveLock");
        }
    }

    public void DeActive()
    {
        isActive = false;
        if (animator is not null && GameObject.ActiveInHierarchy)
        {
            animator.Play("Idle");
        }
    }

    /// <summary>The use or remove button.</summary>
    public void Use()
    {
        if (playerCard is not { } card || GameManager.instance is not { } game)
        {
            return;
        }
        // Pressing the button counts as having seen the card, even if the deck change is refused
        // below.
        ClearNew();
        var type = Type;
        if (isDeck && type == CardType.Unit)
        {
            // A unit can leave only while the deck holds at least FullCardDeck cards; with fewer,
            // notification 68 appears and the deck stays as it is.
            if ((game.myPlayer.playerCards?.Count ?? 0) < GameManager.FullCardDeck)
            {
                KestroManager.instance?.OnNotificationPopup(68);
                return;
            }
            CollectionLook.Sound("Item_Remove");
            game.RemoveCardFromDeck(card.cardId);
        }
        else if (isDeck)
        {
            // The id passed is that of the main tower building, whichever building this tile
            // shows.
            game.RemovePlayerCardFromTowerDeck(game.GetPlayerTowerMainBuildingID());
        }
        else if (IsOwned && type == CardType.Unit)
        {
            if (game.IsFullCardDeck())
            {
                KestroManager.instance?.OnNotificationPopup(69);
                return;
            }
            CollectionLook.Sound("Item_Use");
            game.AddCardToDeck(card.cardId);
        }
        else if (IsOwned && type == CardType.MainBuilding)
        {
            CollectionLook.Sound("Item_Use");
            game.AddPlayerCardToTowerDeck(card.cardId);
        }
    }

    /// <summary>The upgrade button: the card popup for this card.</summary>
    public void Upgrade()
    {
        if (UIManager.instance is null || playerCard is not { } card)
        {
            return;
        }
        ClearNew();
        if (guide is { ActiveSelf: true })
        {
            CollectionLook.Store?.SetBool("Guide_CardUI", true);
            guide.SetActive(false);
        }
        CardInfoPanel.Open(card.cardId);
    }

    /// <summary>
    /// Combines the copy and level limits used by LoadInfo with the player's coins. The price is
    /// the goldUpgrade entry at the stored level, times ten for an Immortal card, so a listed 500
    /// becomes 5000.
    /// </summary>
    public bool CanUpgrade()
    {
        if (playerCard is not { } card || GameManager.instance is not { } game)
        {
            return false;
        }
        var required = game.GetCardNumberUpgradeRequire(card.cardId);
        var gold = game.dataConfiguration.goldUpgrade;
        var price = card.level >= 0 && card.level < gold.Length ? gold[card.level] : int.MaxValue;
        if (Row?.rareType == RareType.Immortal)
        {
            price *= 10;
        }
        return card.number >= required && card.level <= 11 && game.GetCoin() >= price;
    }

    /// <summary>
    /// Redraws through LoadInfo after the state change, which hides the new icon. It does not save
    /// the player.
    /// </summary>
    private void ClearNew()
    {
        if (playerCard is { state: ItemState.New } card)
        {
            card.state = ItemState.Have;
            LoadInfo();
        }
    }

    private DeckCardPanel? Panel() => GetComponentInParent<DeckCardPanel>();

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
