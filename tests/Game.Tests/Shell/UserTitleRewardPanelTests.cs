using BattleKit.Platform;
using BattleKit.Tests.Collection;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The new-title popup through the real panel manager: it shows a title granted when earned and never grants twice.</summary>
public sealed class UserTitleRewardPanelTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    [Fact]
    public void An_earned_title_is_owned_and_paid_before_its_popup_which_only_shows_it_and_a_refused_popup_loses_nothing()
    {
        var manager = DeckWorld.Manager(world.Run);
        var p = world.Fresh(r =>
        {
            r.titleIds = [];
            r.coin = 100;
        });
        var game = world.Game;

        game.AddGameTitle(2);
        world.Run.Runner.Step(2);

        var panel = Assert.IsType<UserTitleRewardPanel>(manager.userTitleRewardPanel);
        Assert.Equal(("Endless Walker", "Reach wave 102 in endless mode on Heroic.", "3000"), (panel.title!.Text, panel.description!.Text, panel.rewardText!.Text));
        Assert.Equal([2], p.titleIds);
        Assert.Equal(3100, p.coin);

        // A second title while the popup is open: its popup is refused, the title and coins are not.
        game.AddGameTitle(4);
        world.Run.Runner.Step(2);
        Assert.Same(panel, manager.userTitleRewardPanel);
        Assert.Equal(2, panel.titleId);
        Assert.Equal([2, 4], p.titleIds);
        Assert.Equal(6100, p.coin);

        panel.Close();
        panel.Close();
        world.Run.Runner.StepSeconds(UserTitleRewardPanel.CloseDelay + 1f);
        Assert.False(manager.userTitleRewardPanel.IsAlive());
        Assert.Equal(6100, p.coin);
        Assert.Equal([2, 4], p.titleIds);
    }
}
