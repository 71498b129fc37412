/*
 * Pins down how ArrayHelper adds, removes and creates: results are new collections, the argument
 * keeps its length and content, and elements are carried over by reference. Removal by index
 * throws outside the range, while removal by object and insertion by position leave the content as
 * it was when nothing fits.
 */
using Xunit;

namespace BattleKit.Tests.Data;

public class ArrayHelperTests
{
    [Fact]
    public void Add_and_remove_make_new_arrays_and_leave_the_argument_alone()
    {
        int[] list = [1, 2];
        Assert.Equal([1, 2, 5], ArrayHelper.Add(5, list));
        Assert.Equal([1, 2], list);
        Assert.Equal(["x"], ArrayHelper.Add("x", Array.Empty<string>()));

        string[] letters = ["a", "b", "c"];
        Assert.Equal(["b", "c"], ArrayHelper.Remove(0, letters));
        Assert.Equal(["a", "b"], ArrayHelper.Remove(2, letters));
        Assert.Equal(3, letters.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayHelper.Remove(3, letters));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayHelper.Remove(-1, letters));

        var item = new LanguageItem("n");
        var grown = ArrayHelper.Add(item, Array.Empty<LanguageItem>());
        // The element itself is stored, not a copy, so a later change to item shows in the grown
        // array too.
        Assert.Same(item, grown[0]);
    }

    [Fact]
    public void Create_and_remove_by_object()
    {
        Assert.Equal([7, 7, 7], ArrayHelper.Create(3, 7));
        Assert.Empty(ArrayHelper.Create(0, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArrayHelper.Create(-1, 7));

        var a = new LanguageItem("a");
        var b = new LanguageItem("b");
        // The twin has the same name as a but is another object. Removing it takes nothing out, so
        // a match goes by identity and not by content.
        var twin = new LanguageItem("a");
        Assert.Equal([b], ArrayHelper.Remove(a, new[] { a, b }));
        var copy = ArrayHelper.Remove(twin, new[] { a, b });
        Assert.Equal([a, b], copy);
    }

    /// <summary>
    /// With three groups, positions 0 to 3 are valid and 3 appends. Positions 4 and -1 are ignored
    /// without an exception, and the result holds the three old groups.
    /// </summary>
    [Theory]
    [InlineData(0, "n,0,1,2")]
    [InlineData(2, "0,1,n,2")]
    [InlineData(3, "0,1,2,n")]
    [InlineData(4, "0,1,2")]
    [InlineData(-1, "0,1,2")]
    public void A_card_group_lands_at_its_position_the_end_included(int id, string expected)
    {
        var groups = Enumerable.Range(0, 3).Select(i => new CardGroup { cardIds = [i] }).ToList();
        var inserted = new CardGroup();
        var result = ArrayHelper.Add(inserted, groups, id);
        // Each group is written as its first card id and the inserted one as "n". The reference
        // test comes first, so the inserted group's cardIds are not read.
        Assert.Equal(expected, string.Join(",", result.Select(g => ReferenceEquals(g, inserted) ? "n" : g.cardIds[0].ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(3, groups.Count);
    }
}
