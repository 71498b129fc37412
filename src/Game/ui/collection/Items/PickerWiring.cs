using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The wiring the card pickers share when they open: the tab toggles and the chosen-card frames.</summary>
public static class PickerWiring
{
    /// <summary>Each toggle, when switched on, shows its tab (its position in the list).</summary>
    public static void WireTabs(IReadOnlyList<Toggle?> toggles, Action<int> showTab)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            var id = i;
            toggles[i]?.OnValueChanged.AddListener(on =>
            {
                if (on)
                {
                    showTab(id);
                }
            });
        }
    }

    /// <summary>A tap on a chosen card's frame takes that card back.</summary>
    public static void WireRemoval(IEnumerable<CardFrameUI?> frames, Action<CardFrameUI> remove)
    {
        foreach (var frame in frames)
        {
            if (frame?.button is { } button)
            {
                var f = frame;
                button.OnClick.AddListener(() => remove(f));
            }
        }
    }
}
