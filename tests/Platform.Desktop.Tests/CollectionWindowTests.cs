using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The deck tab with a full deck and the card popup of a unit and of a spell card in the window, from the
/// developer scenes with a sample player, in both enabled languages. The screenshots stay in the test's folder.
/// </summary>
public sealed class CollectionWindowTests
{
    /// <summary>The scene's picture as it stood 90 frames into a run in which home arrived at the eighth.</summary>
    static Task<Picture> Shot(TempFolder folder, string scene) => SceneShots.TakeAsync(folder, scene, SceneShots.Home, 82);

    [Fact]
    public async Task The_deck_tab_shows_eight_cards_in_the_deck_row_the_inventory_and_its_words_in_each_language()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var first = await Shot(folder, "DeckShowcase");
        var second = await Shot(folder, "DeckShowcaseSecondLanguage");

        // Eight tiles of 112 px with 12 px between them, centred in the deck row.
        for (var i = 0; i < 8; i++)
            Assert.True(first.InkShare(155 + i * 124, 200, 100, 80) > 0.3, $"deck tile {i + 1} is missing");
        Assert.True(first.InkShare(90, 380, 1100, 120) > 0.3, "the inventory is empty");
        Assert.True(first.InkShare(1100, 150, 160, 24) > 0.02, "the found counter is not written");
        Assert.NotEqual(first.Region(20, 105, 240, 44), second.Region(20, 105, 240, 44));
        Assert.NotEqual(first.Region(1056, 105, 200, 44), second.Region(1056, 105, 200, 44));
    }

    [Fact]
    public async Task The_card_popup_shows_a_unit_and_a_spell_with_their_stats_and_skill()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        var unit = await Shot(folder, "CardShowcaseUnit");
        var spell = await Shot(folder, "CardShowcaseSpell");

        foreach (var picture in (Picture[])[unit, spell])
        {
            Assert.True(picture.InkShare(450, 24, 380, 46) > 0.05, "the card's name is not written");
            Assert.True(picture.InkShare(180, 140, 190, 200) > 0.3, "no card picture");
            Assert.True(picture.InkShare(415, 105, 190, 44) > 0.05, "no first stat");
            Assert.True(picture.InkShare(415, 265, 290, 60) > 0.05, "no skill block");
        }
        Assert.NotEqual(unit.Region(410, 100, 600, 150), spell.Region(410, 100, 600, 150));
    }
}
