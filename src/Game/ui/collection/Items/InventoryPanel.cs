using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The inventory tab: one tile per kind of good that is not a battle stone (keys, pieces, tokens, wildcards)
/// with its count; a tap opens the piece-combining view or the item popup. The count line keeps the figure of
/// the tab's first build.
/// </summary>
public class InventoryPanel : UIPanel, IPanelLoad, IPanelReLoad
{
    /// <summary>The fixed figure after the count of kinds; it limits nothing.</summary>
    public const int ShownCapacity = 28;

    public Transform? anchor;
    public GameObject? inventoryUIPrefab;
    [NotSceneField] public List<InventoryUI> items = [];
    public Label? itemNumber;
    public Button? closeButton;

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    /// <summary>True for a good the tab lists: the player's own, not a stone, available, with copies.</summary>
    public static bool IsListed(PlayerItem? record) =>
        record is { number: > 0 } && CollectionLook.HasItem(record.itemId)
        && DataHolder.Item(record.itemId) is { itemType: not ItemType.Stone, isAvailable: true };

    public void Load()
    {
        foreach (var record in Listed())
        {
            LoadUIItem(record);
        }
        if (itemNumber is not null)
        {
            itemNumber.Text = items.Count + "/" + ShownCapacity;
        }
    }

    public void ReLoad()
    {
        foreach (var record in Listed())
        {
            if (!items.Any(t => t.IsAlive() && t.playerItem?.itemId == record.itemId))
            {
                LoadUIItem(record);
            }
        }
        foreach (var tile in items.ToList())
        {
            if (!tile.IsAlive() || tile.playerItem is not { number: > 0 })
            {
                items.Remove(tile);
                if (tile.IsAlive())
                {
                    Runtime.Destroy(tile.GameObject);
                }
            }
        }
        foreach (var tile in items)
        {
            tile.LoadInfo();
        }
    }

    public InventoryUI? LoadUIItem(PlayerItem record)
    {
        if (NewRow<InventoryUI>(inventoryUIPrefab, "UI/InventoryUI", anchor) is not { } tile)
        {
            return null;
        }
        tile.Load(record);
        items.Add(tile);
        return tile;
    }

    public InventoryUI? GetItemUI(int itemId) => items.FirstOrDefault(t => t.IsAlive() && t.playerItem?.itemId == itemId);

    public override void Close()
    {
        GameObject.SetActive(false);
        HomeUI.instance?.OnCheckButton();
    }

    private static List<PlayerItem> Listed() =>
        (GameManager.instance?.myPlayer.playerItems ?? []).Where(IsListed).ToList();
}
