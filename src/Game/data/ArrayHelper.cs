namespace BattleKit;

/// <summary>
/// Grows and shrinks the plain arrays that records keep (arrays are what field-name JSON reads and writes).
/// Every operation returns a new array and leaves its argument untouched; elements are not copied.
/// </summary>
public static class ArrayHelper
{
    /// <summary>A new array: the elements of list in order, then n.</summary>
    public static T[] Add<T>(T n, T[] list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new T[list.Length + 1];
        Array.Copy(list, result, list.Length);
        result[list.Length] = n;
        return result;
    }

    /// <summary>A new array without the element at index; an index outside the array is out of range.</summary>
    public static T[] Remove<T>(int index, T[] list)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, list.Length);
        var result = new T[list.Length - 1];
        Array.Copy(list, 0, result, 0, index);
        Array.Copy(list, index + 1, result, index, list.Length - index - 1);
        return result;
    }

    /// <summary>A new array without the first element that is the same object as c; an unchanged copy when absent.</summary>
    public static T[] Remove<T>(T c, T[] list)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        var index = Array.FindIndex(list, element => ReferenceEquals(element, c));
        return index < 0 ? (T[])list.Clone() : Remove(index, list);
    }

    /// <summary>A new int array of count elements, each initialValue.</summary>
    public static int[] Create(int count, int initialValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var result = new int[count];
        Array.Fill(result, initialValue);
        return result;
    }

    /// <summary>
    /// A new list with n inserted at position id (0 to count, count appends at the end); for any other id an
    /// unchanged copy. The battle set-up puts stage groups back at their places with it, the last one included.
    /// </summary>
    public static List<CardGroup> Add(CardGroup n, List<CardGroup> list, int id)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new List<CardGroup>(list.Count + 1);
        var counter = id;
        foreach (var group in list)
        {
            if (counter == 0)
            {
                result.Add(n);
            }
            result.Add(group);
            counter--;
        }
        if (counter == 0)
        {
            result.Add(n);
        }
        return result;
    }
}
