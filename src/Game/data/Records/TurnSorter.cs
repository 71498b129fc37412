/*
 * Compares two tables by parsing each one's entry and reversing the usual sign: 3 against 5 gives
 * 1, so 5 sorts first.
 */
using System.Collections;
using System.Globalization;

namespace BattleKit;

/// <summary>Orders string-keyed tables by their "value" entry read as a float, largest first.</summary>
public class TurnSorter : IComparer
{
    public int Compare(object? x, object? y)
    {
        var left = ValueOf(x);
        var right = ValueOf(y);
        if (left < right)
        {
            return 1;
        }
        return left > right ? -1 : 0;
    }

    private static float ValueOf(object? table)
    {
        var text = table switch
        {
            IDictionary<string, object?> typed => typed["value"],
            IDictionary untyped => untyped["value"],
            _ => throw new InvalidCastException("not a string-keyed table"),
        };
        // The entry must be a string, as a boxed number fails the cast; invariant culture reads
        // "1.5" alike under any locale.
        return float.Parse((string)text!, CultureInfo.InvariantCulture);
    }
}
