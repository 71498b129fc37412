using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The contents row of an item combo tile: one icon and count per item.</summary>
public sealed class ShopBundle : Component
{
    public List<Image> icons = [];
    public List<Label> counts = [];

    /// <summary>Shows the contents on the tile's bundle row, when it has one.</summary>
    public static void Fill(ShopUI tile, System.Collections.Immutable.ImmutableArray<BundleItem> contents)
    {
        if (tile.GetComponentInChildren<ShopBundle>(true) is not { } bundle)
        {
            return;
        }
        for (var i = 0; i < bundle.icons.Count; i++)
        {
            var shown = i < contents.Length;
            bundle.icons[i].GameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }
            if (AssetManager.instance?.GetItemIcon(contents[i].Item) is { } sprite)
            {
                bundle.icons[i].Sprite = sprite;
            }
            if (i < bundle.counts.Count && bundle.counts[i].IsAlive())
            {
                bundle.counts[i].Text = "x" + contents[i].Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}
