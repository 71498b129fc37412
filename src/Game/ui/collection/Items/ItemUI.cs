using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// One stone tile of the item tab (or of the battle item bar): icon, name, level, copies against the next
/// level's need, the active mark for an item with a cooldown, and two buttons that open with a tap: use or
/// remove, and upgrade (the item popup).
/// </summary>
public partial class ItemUI : Component
{
    public const string BattleGuideKey = "Item_Guide";

    public Image? icon;
    public Label? itemName;
    public Label? levelText;
    public Label? cardText;
    public Label? upgradeText;
    public Label? removeText;
    [NotSceneField] public PlayerItem? playerItem;
    public Material? greyMaterial;
    public Image? frame;
    public Image? progress;
    public Image? itemNumberProgress;
    public GameObject? activeIcon;
    public float time;
    public bool isStart;
    public float coolDown = 10;
    public bool isBattle;
    public Animator? animator;
    public bool isDeck;
    public int order;
    public GameObject? newIcon;
    public GameObject? upgradeIcon;
    public Label? guide;
    public GameObject? guideObject;

    /// <summary>The rarity background behind the icon.</summary>
    public Image? background;
    public Button? tileButton;
    public Button? removeButton;
    public Button? upgradeButton;

    /// <summary>The item id the tile draws: an id past the item table draws item 0 (the record keeps its own id).</summary>
    public int shownItemId;

    private bool _wired;

    protected override void Awake()
    {
        tileButton ??= GetComponent<Button>();
        greyMaterial ??= UIManager.instance?.greyMaterial ?? Material.CreateGrey("Grey");
        if (guide?.Transform.Parent is { } parent)
        {
            parent.GameObject.SetActive(false);
        }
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

    /// <summary>The design row the tile shows.</summary>
    public Item Row => DataHolder.Item(shownItemId);

    public bool IsOwned => playerItem is { state: not ItemState.OnShop };

    public void Load(PlayerItem record, bool battle, bool deck)
    {
        Wire();
        isDeck = deck;
        isBattle = battle;
        animator ??= GetComponent<Animator>();
        playerItem = record;
        // An id past the table draws item 0; the player's record is never rewritten.
        shownItemId = CollectionLook.HasItem(record.itemId) ? record.itemId : 0;
        DeActive();
        LoadInfo();
        var row = Row;
        coolDown = row.coolDown;
        if (icon is not null)
        {
            icon.Sprite = CollectionLook.ItemIcon(shownItemId);
        }
        if (background is not null)
        {
            background.Sprite = CollectionLook.Frame("CardBackground", row.rareType);
        }
        if (frame is not null)
        {
            frame.Sprite = CollectionLook.Frame("CardFrame", row.rareType);
        }
        if (progress is not null)
        {
            progress.FillAmount = 1;
            if (row.coolDown == 0 || GameSeams.LevelEditor is { arenaType: ArenaType.Trophy })
            {
                progress.FillAmount = 0;
                if (tileButton is not null)
                {
                    tileButton.Interactable = false;
                }
            }
        }
        if (guide is not null)
        {
            CheckGuide();
        }
    }

    public void LoadInfo()
    {
        if (playerItem is not { } item || DataHolder.Items() is null)
        {
            return;
        }
        var row = Row;
        guideObject?.SetActive(false);
        newIcon?.SetActive(false);
        upgradeIcon?.SetActive(false);
        SetText(removeText, CollectionLook.Dialog(isDeck ? 65 : 66));
        SetText(levelText, CollectionLook.Dialog(34) + " " + (item.level + 1));
        SetText(itemName, ItemName(row));

        var required = Required(row.rareType, item.level);
        if (item.level <= 11 && item.number >= required)
        {
            SetText(upgradeText, CollectionLook.Dialog(40));
            upgradeIcon?.SetActive(true);
            var store = CollectionLook.Store;
            guideObject?.SetActive(store is not null && !store.Has(DeckItemPanel.GuideKey) && GameManager.instance?.myPlayer.arenaId == 0);
        }
        else
        {
            SetText(upgradeText, CollectionLook.Dialog(67));
        }

        if (!isBattle)
        {
            var material = item.state == ItemState.OnShop ? greyMaterial : null;
            if (frame is not null)
            {
                frame.Material = material;
            }
            if (icon is not null)
            {
                icon.Material = material;
            }
            if (background is not null)
            {
                background.Material = material;
            }
            newIcon?.SetActive(item.state == ItemState.New);
        }
        SetText(cardText, item.number + "/" + required);
        if (itemNumberProgress is not null)
        {
            itemNumberProgress.FillAmount = required == 0 ? 1 : Math.Clamp(item.number / (float)required, 0, 1);
        }
        activeIcon?.SetActive(row.coolDown > 0);
    }

    /// <summary>
    /// Copies the next level needs, worked out in the tile: none past level 11, else the table entry at the level
    /// less the rarity's start level (Rare from 2, Epic from 5, Legend from 8).
    /// </summary>
    public static int Required(RareType rare, int level)
    {
        if (level > 11 || GameManager.instance is not { } game)
        {
            return 0;
        }
        var k = rare switch
        {
            RareType.Rare when level >= 2 => 2,
            RareType.Epic when level >= 5 => 5,
            RareType.Legend when level >= 8 => 8,
            _ => 0,
        };
        var table = game.dataConfiguration.cardRequireUpgrade;
        var at = level - k;
        return at >= 0 && at < table.Length ? table[at] : 0;
    }

    /// <summary>The item's name: the current language in the China edition, else the default language.</summary>
    public static string ItemName(Item row)
    {
        var language = PublishManager.instance is { publisher: Publisher.China } ? KestroManager.instance?.currentLanguage ?? 0 : 0;
        return row.languageItem is { Length: > 0 } names ? names[Math.Clamp(language, 0, names.Length - 1)].Name : "";
    }

    /// <summary>
    /// The battle item bar's one-time hint: shown with dialog 70 over the first tile of the bar whose item has a
    /// cooldown while the device has never dismissed it ("Item_Guide"), else hidden.
    /// </summary>
    public void CheckGuide()
    {
        if (guide?.Transform.Parent is not { } holder)
        {
            return;
        }
        var first = GetComponentInParent<DeckItemPanel>()?.items.FirstOrDefault(t => t.IsAlive() && t.Row.coolDown > 0);
        var show = CollectionLook.Store is { } store && !store.Has(BattleGuideKey) && Row.coolDown > 0 && (first is null || first == this);
        guide.Text = CollectionLook.Dialog(70);
        holder.GameObject.SetActive(show);
    }

    /// <summary>The tap on the tile: opens this tile's buttons and closes every other's.</summary>
    public void OnButtonPanel()
    {
        // In battle a tap fires the item.
        if (isBattle)
        {
            StartEffect();
            return;
        }
        CollectionLook.Sound("Item_Click");
        if (GetComponentInParent<DeckItemPanel>() is { } panel)
        {
            panel.OnButtonPanel(this);
        }
        else
        {
            OnActive();
        }
    }

    /// <summary>Plays the open state again on a second tap; item tiles do not toggle.</summary>
    public void OnActive()
    {
        if (animator is not null && GameObject.ActiveInHierarchy)
        {
            animator.Play(IsOwned ? "Active" : "ActiveLock");
        }
    }

    public void DeActive()
    {
        if (animator is not null && GameObject.ActiveInHierarchy)
        {
            animator.Play("Idle");
        }
    }

    /// <summary>The use or remove button.</summary>
    public void Use()
    {
        if (playerItem is not { } item || GameManager.instance is not { } game)
        {
            return;
        }
        ClearNew();
        if (isDeck)
        {
            game.RemoveItemFromDeck(item.itemId);
            CollectionLook.Sound("Item_Remove");
        }
        else if (!IsOwned)
        {
            return;
        }
        else if (game.GetDeckItemNumber() > 4)
        {
            KestroManager.instance?.OnNotificationPopup(69);
        }
        else
        {
            CollectionLook.Sound("Item_Use");
            game.AddItemToDeck(item.itemId);
        }
    }

    /// <summary>The upgrade button: the item popup for this record.</summary>
    public void Upgrade()
    {
        if (UIManager.instance is not { } ui || playerItem is not { } item)
        {
            return;
        }
        ClearNew();
        if (guideObject is { ActiveSelf: true })
        {
            CollectionLook.Store?.SetBool(DeckItemPanel.GuideKey, true);
            guideObject.SetActive(false);
        }
        ui.OnItemInfoUI(item);
    }

    public bool CanUpgrade()
    {
        if (playerItem is not { } item || GameManager.instance is not { } game)
        {
            return false;
        }
        var required = game.GetItemNumberUpgradeRequire(item.itemId);
        var gold = game.dataConfiguration.goldUpgrade;
        var price = item.level >= 0 && item.level < gold.Length ? gold[item.level] : int.MaxValue;
        if (Row.rareType == RareType.Immortal && price != int.MaxValue)
        {
            price *= 10;
        }
        return item.number >= required && item.level <= 11 && game.GetCoin() >= price;
    }

    private void ClearNew()
    {
        if (playerItem is { state: ItemState.New } item)
        {
            item.state = ItemState.Have;
            LoadInfo();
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
