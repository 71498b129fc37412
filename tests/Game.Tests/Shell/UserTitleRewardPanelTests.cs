using BattleKit.Platform;
using BattleKit.Tests.Collection;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The new-title popup through the real panel manager: it shows a title granted when earned and never grants twice.</summary>
public sealed class UserTitleRewardPanelTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    [Fact]
    public async Task An_earned_title_is_owned_and_paid_before_its_popup_which_only_shows_it_and_a_refused_popup_loses_nothing()
    {
        var manager = DeckWorld.Manager(world.Run);
        var p = world.Fresh(r =>
        {
            r.titleIds = [];
            r.coin = 100;
        });
        var game = world.Game;
        // Playing in Vietnamese: the shown title is still the title's language-0 name.
        var services = KestroManager.instance!;
        var language = services.currentLanguage;
        services.currentLanguage = 1;
        try
        {
            game.AddGameTitle(2);
            world.Run.Runner.Step(2);

            var panel = Assert.IsType<UserTitleRewardPanel>(manager.userTitleRewardPanel);
            Assert.Equal(("Endless Walker", "3000"), (panel.title!.Text, panel.rewardText!.Text));
            Assert.Equal(DataHolder.GameTitle(2).GetDescription(1), panel.description!.Text);
            Assert.Equal([2], p.titleIds);
            Assert.Equal(("Endless Walker", 3100), (p.title, p.coin));

            // A second title while the popup is open: its popup is refused, the title and coins are not.
            game.AddGameTitle(4);
            world.Run.Runner.Step(2);
            Assert.Same(panel, manager.userTitleRewardPanel);
            Assert.Equal(2, panel.titleId);
            Assert.Equal([2, 4], p.titleIds);
            Assert.Equal(("Naga Bane", 6100), (p.title, p.coin));
            var saved = await world.PushedAsync();
            Assert.Equal([2, 4], saved.titleIds);
            Assert.Equal(("Naga Bane", 6100), (saved.title, saved.coin));

            // Closing flies the coins already paid and credits nothing.
            panel.Close();
            panel.Close();
            world.Run.Runner.StepSeconds(UserTitleRewardPanel.CloseDelay + 1f);
            Assert.False(manager.userTitleRewardPanel.IsAlive());
            Assert.Equal(6100, p.coin);
            Assert.Equal([2, 4], p.titleIds);

            // The same title earned again opens its popup and pays nothing.
            game.AddGameTitle(4);
            world.Run.Runner.Step(2);
            var again = Assert.IsType<UserTitleRewardPanel>(manager.userTitleRewardPanel);
            again.Close();
            world.Run.Runner.StepSeconds(UserTitleRewardPanel.CloseDelay + 1f);
            Assert.Equal((6100, 2), (p.coin, p.titleIds.Count));
        }
        finally
        {
            services.currentLanguage = language;
        }
    }
}
