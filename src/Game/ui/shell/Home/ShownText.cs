using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// Counters that are worked out every frame or every second: the text is formatted into a stack buffer first, and
/// the label gets a new string only when what it shows changes.
/// </summary>
internal static class ShownText
{
    public static void Show(Label? label, ReadOnlySpan<char> text)
    {
        if (label.IsAlive() && !text.SequenceEqual(label.Text))
        {
            label.Text = new string(text);
        }
    }
}
