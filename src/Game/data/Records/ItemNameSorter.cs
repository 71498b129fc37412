using System.Collections;

namespace BattleKit;

/// <summary>Orders item positions by the items' names as the item table gives them, culture-aware ascending.</summary>
public class ItemNameSorter : IComparer
{
    public int Compare(object? x, object? y)
    {
        var items = DataHolder.Items() ?? throw new InvalidOperationException("design data is not loaded yet");
        var left = items.GetName(Convert.ToInt32(x, System.Globalization.CultureInfo.InvariantCulture));
        var right = items.GetName(Convert.ToInt32(y, System.Globalization.CultureInfo.InvariantCulture));
        return string.Compare(left, right, StringComparison.CurrentCulture);
    }
}
