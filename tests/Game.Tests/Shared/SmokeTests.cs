/*
 * Starts the showcase scene through the harness and expects its notification popup with the right
 * text.
 */
using BattleKit.Tests.Data;
using Xunit;

namespace BattleKit.Tests.Shared;

[Collection(DesignDataCollection.Name)]
public sealed class SmokeTests
{
    [Fact]
    public void Showcase_starts()
    {
        // Drops design data held from earlier tests, whose rows would change the text.
        DataHolder.instance = null;
        using var h = new ServicesHarness();
        h.Start();
        h.Runner.Step(5);
        Assert.True(h.Manager.isLoad);
        Assert.NotNull(h.Manager.notificationPopup);
        Assert.Equal("Mighty bosses wait here. Beat them for big chests!", h.Manager.notificationPopup!.description!.Text);
    }
}
