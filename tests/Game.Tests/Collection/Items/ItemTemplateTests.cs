/*
 * Loads each listed template by its resource path in a new headless runtime, instantiates it and
 * searches the copy for the component paired with the path. A renamed template or a lost component
 * therefore fails here, without a login or a player.
 */
using BattleKit.Platform;
using BattleKit.Platform.Headless;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Tests.Collection;

/// <summary>The shipped templates of the item screens read, and each carries the component its opener looks for.</summary>
public sealed class ItemTemplateTests
{
    [Theory]
    [InlineData("UI/DeckItemPanel", typeof(DeckItemPanel))]
    [InlineData("UI/ItemBattlePanel", typeof(DeckItemPanel))]
    [InlineData("UI/ItemUI", typeof(ItemUI))]
    [InlineData("UI/ItemBattleUI", typeof(ItemUI))]
    [InlineData("UI/EmoticonItemUI", typeof(EmoticonItemUI))]
    [InlineData("UI/ItemInfoPanel", typeof(ItemInfoPanel))]
    [InlineData("UI/InventoryPanel", typeof(InventoryPanel))]
    [InlineData("UI/InventoryUI", typeof(InventoryUI))]
    [InlineData("UI/WikipediaPanel", typeof(WikipediaPanel))]
    [InlineData("UI/CardFrameUI", typeof(CardFrameUI))]
    [InlineData("UI/SelectCardPanel", typeof(CardItemPanel))]
    [InlineData("UI/TradeSelectCardUI", typeof(TradeSelectCardUI))]
    [InlineData("UI/CardInfoPanel", typeof(ItemCombinePanel))]
    public void The_template_reads_and_carries_its_component(string path, Type component)
    {
        using var runner = new HeadlessRunner(RepoPaths.Assets);
        // The game's component types are registered before loading, so that the runtime knows them
        // when it reads a template.
        GameComponents.Register(runner.Runtime);
        BattleKit.Platform.UI.UiSystem.For(runner.Runtime);
        var template = runner.Runtime.Resources.LoadTemplate(path);
        Assert.NotNull(template);
        var made = runner.Runtime.Instantiate(template!);
        // Types are compared exactly, so a subclass does not count, and inactive children are
        // searched because parts of a screen may start hidden.
        Assert.Contains(made.GetComponentsInChildren<Component>(includeInactive: true), c => c.GetType() == component);
    }
}
