using System.Globalization;

namespace BattleKit;

/// <summary>
/// An item's description with its stat placeholders ("aaaDamageaaa" or "aaa Damage aaa", and the game stats
/// Gold, Mana and MPS) replaced by the value at the item's level and, below level 12, the next level's gain.
/// </summary>
public static class ItemDescription
{
    public const string GainColour = "#0AAAB4";

    public static string Fill(Item row, int level, string text)
    {
        var current = new BattleStat();
        current.Clone(row.stats);
        current.AddLevel(level, row.levelStats);
        var next = new BattleStat();
        next.Clone(row.stats);
        next.AddLevel(level + 1, row.levelStats);
        foreach (var type in Enum.GetValues<StatValueType>())
        {
            if ((int)type >= current.stats.Length || (int)type >= next.stats.Length)
            {
                continue;
            }
            var now = current.GetStat(type);
            text = Replace(text, type.ToString(), Value(now.statValueModifier, now.value, next.GetStat(type).value, level));
        }

        var game = new GameStatList();
        game.Clone(row.gameStatList);
        game.AddLevel(level, row.levelGameStataList);
        var gameNext = new GameStatList();
        gameNext.Clone(row.gameStatList);
        gameNext.AddLevel(level + 1, row.levelGameStataList);
        foreach (var type in Enum.GetValues<StatGameType>())
        {
            if (game.GetStat(type) is not { } now || gameNext.GetStat(type) is not { } then)
            {
                continue;
            }
            text = Replace(text, type.ToString(), Value(now.statValueModifier, now.value, then.value, level));
        }
        return text;
    }

    /// <summary>A multiplier reads as the percentage it adds; the gain is always written with "+" as an absolute amount.</summary>
    public static string Value(StatValueModifier modifier, float current, float next, int level)
    {
        var gain = next - current;
        var showGain = gain != 0 && level <= 11;
        if (modifier == StatValueModifier.Multipler)
        {
            var text = Two(Math.Abs(current * 100 - 100)) + "%";
            return showGain ? text + "<color=" + GainColour + "> (+" + Two(Math.Abs(gain) * 100) + "%)</color>" : text;
        }
        var plain = Two(Math.Abs(current));
        return showGain ? plain + "<color=" + GainColour + "> (+" + Two(Math.Abs(gain)) + ")</color>" : plain;
    }

    private static string Replace(string text, string name, string value) =>
        text.Replace("aaa" + name + "aaa", value, StringComparison.Ordinal).Replace("aaa " + name + " aaa", value, StringComparison.Ordinal);

    private static string Two(float value) => value.ToString("F2", CultureInfo.CurrentCulture);
}
