/*
 * Presses the deck tab's filter button through a full cycle, comparing the stored number and the
 * label after each press, then starts a second run on the same data directory. The first run is
 * disposed at the end of its block, before the second opens those files.
 */
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Collection;

/// <summary>The deck tab's filter cycles from its default and its choice outlives a restart on the same data directory.</summary>
public sealed class FilterRestartTests
{
    [Fact]
    public async Task Filter_taps_write_4_0_1_2_3_with_their_names_and_the_choice_survives_a_restart()
    {
        await using var backend = await BattleKit.Tests.Sdk.BackendFixture.StartAsync();
        var directory = backend.NewDirectory("client");
        using (var run = new GameRun(backend, directory))
        {
            await run.ReadyAsync();
            var panel = DeckWorld.Open(run);
            Assert.Equal(CardFilter.Level, panel.cardFilter);
            Assert.Equal(run.Game.GetDialog(34), panel.cardFilterText!.Text);
            (int Key, int Dialog)[] expected = [(4, 91), (0, 37), (1, 89), (2, 90), (3, 34)];
            foreach (var (key, dialog) in expected)
            {
                panel.filterButton!.Press();
                // The fallback of -1 is no filter number, so a key that was never written fails
                // the check.
                Assert.Equal(key, run.Store.GetInt(DeckCardPanel.FilterKey, -1));
                Assert.Equal(run.Game.GetDialog(dialog), panel.cardFilterText.Text);
            }
            // Two more steps lead from 3 over 4 to 0, a choice that differs from the default.
            panel.OnCardFilter();
            panel.OnCardFilter();
            Assert.Equal(CardFilter.Rarity, panel.cardFilter);
        }

        using var again = new GameRun(backend, directory);
        await again.ReadyAsync();
        var reopened = DeckWorld.Open(again);
        Assert.Equal(CardFilter.Rarity, reopened.cardFilter);
        Assert.Equal(again.Game.GetDialog(37), reopened.cardFilterText!.Text);
    }
}
