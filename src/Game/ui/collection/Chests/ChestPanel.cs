/*
 * Rebuilds the row of chest tiles from the player's held chests. Load destroys the old tiles,
 * creates one ChestUI under anchor for each chest not on sale, then uses the tile count to decide
 * which placeholders stay visible. From then on each tile runs its own countdown.
 */
using BattleKit.Platform;

namespace BattleKit;

/// <summary>The home screen's row of chest slots: one tile per held chest, a placeholder for each empty slot.</summary>
public sealed class ChestPanel : Component
{
    public Transform? anchor;
    public GameObject? chestUIPrefab;

    [NotSceneField]
    public List<ChestUI> items = [];

    public List<GameObject> chestSlots = [];

    public void Load()
    {
        ClearItems();
        if (GameManager.instance is { } game)
        {
            // ToList takes a snapshot, so a change to playerChests while tiles load cannot break
            // the enumeration.
            foreach (var chest in game.myPlayer.playerChests.ToList())
            {
                if (chest is { state: not ChestState.OnShop })
                {
                    LoadUIItem(chest);
                }
            }
        }
        for (var i = 0; i < chestSlots.Count; i++)
        {
            if (chestSlots[i].IsAlive())
            {
                // Tiles stand in for the first placeholders: with 2 tiles and 4 slots, slots 0 and
                // 1 are hidden and 2 and 3 shown.
                chestSlots[i].SetActive(i >= items.Count);
            }
        }
    }

    public void ClearItems()
    {
        foreach (var item in items)
        {
            if (item.IsAlive())
            {
                Runtime.Destroy(item.GameObject);
            }
        }
        items.Clear();
    }

    public void LoadUIItem(PlayerChest chest)
    {
        if (chestUIPrefab is null)
        {
            return;
        }
        var tile = Runtime.Instantiate(chestUIPrefab, anchor);
        tile.Transform.LocalScale = System.Numerics.Vector3.One;
        if (tile.GetComponent<ChestUI>() is { } ui)
        {
            ui.Load(chest);
            items.Add(ui);
        }
    }

    public void Close() => Runtime.Destroy(GameObject);
}
