/*
 * Shows one good of the inventory and reacts to a tap on it. Load binds the tile to a record and
 * sets the parts that stay fixed, then calls LoadInfo for the count and marks, which
 * InventoryPanel also calls alone on a reload. OnUse reads the same record, clears its New state
 * and opens the view that fits the item type.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>One good of the inventory tab: icon, name and "x n"; a piece ready to combine shows its mark.</summary>
public class InventoryUI : Component
{
    /// <summary>
    /// The player's own record, not a copy: OnUse changes its state directly, and LoadInfo picks up
    /// count changes made elsewhere.
    /// </summary>
    [NotSceneField] public PlayerItem? playerItem;
    public Image? icon;
    public Label? number;
    public Label? itemName;
    public GameObject? newIcon;
    public GameObject? upgradeIcon;
    public Image? background;
    public Button? tileButton;

    private bool _wired;

    protected override void Awake() => Wire();

    private void Wire()
    {
        // Awake and Load both come through here; without the guard OnUse would be registered twice
        // and one tap would run it twice.
        if (_wired)
        {
            return;
        }
        _wired = true;
        tileButton ??= GetComponent<Button>();
        tileButton?.OnClick.AddListener(OnUse);
    }

    public void Load(PlayerItem record)
    {
        // Load can run before Awake when the object is inactive, so the wiring is ensured here
        // too.
        Wire();
        newIcon?.SetActive(false);
        upgradeIcon?.SetActive(false);
        playerItem = record;
        var row = DataHolder.Item(record.itemId);
        if (itemName is not null)
        {
            itemName.Text = ItemUI.ItemName(row);
        }
        if (icon is not null)
        {
            icon.Sprite = CollectionLook.ItemIcon(record.itemId);
        }
        if (background is not null)
        {
            background.Sprite = CollectionLook.Frame("CardBackground", row.rareType);
        }
        LoadInfo();
    }

    public void LoadInfo()
    {
        if (playerItem is not { } record)
        {
            return;
        }
        var row = DataHolder.Item(record.itemId);
        newIcon?.SetActive(record.state == ItemState.New);
        // The mark appears once the count reaches the requirement: if 10 are needed, 9 hides it
        // and 10 shows it. Without a game manager the requirement becomes int.MaxValue, which
        // keeps the mark hidden for ordinary counts.
        upgradeIcon?.SetActive(row.itemType == ItemType.Piece
            && record.number >= (GameManager.instance?.GetItemNumberUpgradeRequire(record.itemId) ?? int.MaxValue));
        if (number is not null)
        {
            number.Text = "x " + record.number;
        }
    }

    /// <summary>A piece opens the combining view, every other good the item popup.</summary>
    public void OnUse()
    {
        if (playerItem is not { } record || UIManager.instance is not { } ui)
        {
            return;
        }
        // Opening a new good counts as having seen it; LoadInfo then hides the new mark before the
        // popup appears.
        if (record.state == ItemState.New)
        {
            record.state = ItemState.Have;
            LoadInfo();
        }
        switch (DataHolder.Item(record.itemId).itemType)
        {
            case ItemType.Piece:
                ui.OnCardCombineInfoUI(record.itemId);
                break;
            // Listed explicitly so that a stone does not fall through to the item popup.
            case ItemType.Stone:
                break;
            default:
                ui.OnItemInfoUI(record);
                break;
        }
    }
}
