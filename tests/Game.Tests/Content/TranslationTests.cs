/*
 * Checks the translator against the shipped tables and the design builder against small tables
 * written for one test. The composed cases run through one shared Translator and must match the
 * expected text exactly. The other tests write a table into a temporary AssetFolder, then build a
 * translator from that folder to see which texts are reported as untranslated and which rows are
 * refused with an InvalidDataException.
 */
using BattleKit.Content.Design;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Tests.Content;

public sealed class TranslationTests
{
    private static readonly Translator Shipped = Translator.Shipped();

    public static TheoryData<string, string, string> Composed => new()
    {
        // A card name from its people and role, in each word order.
        { "Elf Archer", "zh-Hans", "精灵弓箭手" },
        { "Elf Archer", "es", "Arquero elfo" },
        { "Elf Archer", "de", "Elfen-Bogenschütze" },
        // A skill of a composed name, and a description with a number and a card name inside.
        { "Dwarf Guardian Attack", "fr", "Attaque de Gardien nain" },
        { "Gather 10 to make a Human Soldier card.", "ja", "10個集めてヒューマンの兵士のカードを作る。" },
        // Markers pass through as they are.
        { "Victory! You gained @@@ trophies.", "ko", "승리! 트로피 @@@개를 얻었다." },
        { "Reach wave %%% in endless mode.", "pt", "Chegue à onda %%% do modo infinito." },
    };

    [Theory]
    [MemberData(nameof(Composed))]
    public void Texts_are_translated_whole_or_from_their_parts(string english, string language, string expected)
    {
        // Translate takes a language as its position in Translator.Codes, so the code is turned
        // into an index first.
        Assert.Equal(expected, Shipped.Translate(english, Array.IndexOf(Translator.Codes, language)));
    }

    [Fact]
    public void A_text_without_a_row_is_reported_and_kept_in_english()
    {
        using var folder = new AssetFolder();
        // One row, the English text and its seven translations, is the whole table. "OK" is
        // therefore covered, while "Cancel" and "Human Soldier" have no row and must be reported.
        folder.Write("Translations/only.tsv", "OK\t确定\tOK\t확인\tAceptar\tOK\tOK\tOK\n");

        var design = new DesignBuilder(new Translator(Path.Combine(folder.Root, "Translations")));

        Assert.Contains(design.Untranslated, u => u.Table == "DialogData" && u.Text == "Cancel" && u.Language == "zh-Hans");
        Assert.DoesNotContain(design.Untranslated, u => u.Text == "OK");
        Assert.Contains(design.Untranslated, u => u.Table == "CardData" && u.Text == "Human Soldier");
    }

    [Theory]
    [InlineData("Open @@@ chests.\t打开宝箱。\tx\tx\tx\tx\tx\tx", "does not keep the markers")]
    [InlineData("Open\t打开\tOK", "needs the English text and 7 translations")]
    [InlineData("OK\t确定\tOK\t확인\tAceptar\tOK\tOK\tOK\nOK\t好\tOK\t확인\tAceptar\tOK\tOK\tOK", "translated twice")]
    public void A_broken_table_row_stops_the_generator(string table, string expected)
    {
        using var folder = new AssetFolder();
        // Each "x" becomes "@@@ x", so in the first case six translations keep the marker and only
        // the Chinese one lacks it. The other two cases contain no "x" and are written unchanged.
        folder.Write("Translations/broken.tsv", table.Replace("x", "@@@ x", StringComparison.Ordinal));

        var failure = Assert.Throws<InvalidDataException>(() => new Translator(Path.Combine(folder.Root, "Translations")));

        Assert.Contains(expected, failure.Message, StringComparison.Ordinal);
    }
}
