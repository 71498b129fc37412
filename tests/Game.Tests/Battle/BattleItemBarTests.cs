/*
 * Opens the item bar from its shipped template in a battle and presses its tiles, watching button,
 * fill, material and hint as time is stepped. OpenBar builds a bar with the given items, and
 * ItemWith picks those by their cooldown from the design data, so no test names a particular item.
 * Whether the hint was used up is kept in a SaveStore on disk, which the bars of one world share.
 */
using BattleKit.Platform;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using Xunit;

namespace BattleKit.Tests.Battle;

/// <summary>The battle's item bar: a tap fires an item, which cools down greyed; the bar's hint shows until the first fire ever.</summary>
public sealed class BattleItemBarTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so each gets a folder of its own and a first fire
    /// in one test cannot hide the hint in another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "battlekit-items-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist, and deleting a missing one would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private DeckItemPanel OpenBar(BattleWorld world, params int[] itemIds)
    {
        // Keeps a store that is already there, so a bar opened later in the same world sees what
        // an earlier one saved.
        DeviceServices.For(world.Runtime).Store ??= new SaveStore(_folder, Log.Silent);
        var template = world.Runtime.Resources.Load<GameObject>("UI/ItemBattlePanel") ?? throw new InvalidOperationException("no item bar template");
        var bar = world.Runtime.Instantiate(template).GetComponent<DeckItemPanel>()!;
        foreach (var id in itemIds)
        {
            bar.LoadUIItem(new PlayerItem { itemId = id, level = 0 }, true);
        }
        world.Runner.Step();
        return bar;
    }

    /// <summary>
    /// Returns the row of the first available item that fits, which serves as its item id, or -1 if
    /// there is none.
    /// </summary>
    private static int ItemWith(Func<Item, bool> test) =>
        Array.FindIndex(DataHolder.Items()!.items, i => i.isAvailable && test(i));

    [Fact]
    public void A_fired_item_greys_and_fills_with_its_cooldown_then_is_ready_again_and_a_second_fire_meanwhile_does_nothing()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        world.Battle.StartBattle();
        // Above 0 so that it cools at all, below 30 so that few frames need stepping.
        var timed = ItemWith(i => i.coolDown is > 0 and < 30);
        var tile = OpenBar(world, timed).items.Single();
        Assert.Equal(1, tile.progress!.FillAmount);
        Assert.True(tile.tileButton!.Interactable);

        tile.tileButton.Press();
        Assert.True(tile.isStart);
        Assert.Equal(0, tile.progress.FillAmount);
        Assert.NotNull(tile.icon!.Material);

        world.Runner.StepSeconds(tile.coolDown / 2);
        var half = tile.progress.FillAmount;
        Assert.InRange(half, 0.4f, 0.6f);
        tile.tileButton.Press();
        // No frame is stepped between the two readings, so a cooldown started anew would show as a
        // jump in the fill.
        Assert.Equal(half, tile.progress.FillAmount);
        Assert.True(tile.time >= tile.coolDown / 2 - 0.1f);

        world.Runner.StepSeconds(tile.coolDown / 2 + 0.5f);
        Assert.False(tile.isStart);
        Assert.Null(tile.icon.Material);
        Assert.Equal(1, tile.progress.FillAmount);
    }

    [Fact]
    public void An_item_without_cooldown_and_every_item_in_a_ladder_battle_cannot_be_pressed()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var timed = ItemWith(i => i.coolDown > 0);
        var untimed = ItemWith(i => i.coolDown == 0);
        var tiles = OpenBar(world, timed, untimed).items;
        Assert.True(tiles[0].tileButton!.Interactable);
        Assert.False(tiles[1].tileButton!.Interactable);
        Assert.Equal(0, tiles[1].progress!.FillAmount);

        // Changed before the next bar is loaded: the same timed item that could be pressed above
        // now comes up locked.
        world.Setup.arenaType = ArenaType.Trophy;
        world.Runtime.Services.Register<ILevelEditor>(world.Setup);
        var ladder = OpenBar(world, timed).items.Single();
        Assert.False(ladder.tileButton!.Interactable);
        Assert.Equal(0, ladder.progress!.FillAmount);
    }

    [Fact]
    public void The_hint_stands_on_the_first_timed_item_until_an_item_is_fired_and_never_again_on_this_device()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        world.Battle.StartBattle();
        var timed = ItemWith(i => i.coolDown > 0);
        var untimed = ItemWith(i => i.coolDown == 0);
        var tiles = OpenBar(world, untimed, timed, timed).items;
        // The hint's visibility is that of the guide's parent; a tile without a guide counts as
        // not shown.
        bool Shown(ItemUI t) => t.guide?.Transform.Parent?.GameObject.ActiveSelf == true;
        // The untimed item is passed over and the second timed one gets no hint of its own.
        Assert.Equal([false, true, false], tiles.Select(Shown));

        tiles[1].tileButton!.Press();
        Assert.False(Shown(tiles[1]));
        Assert.True(DeviceServices.For(world.Runtime).Store!.GetBool(ItemUI.BattleGuideKey));

        // A new bar in the same world, so only the stored flag can keep its hint away.
        var later = OpenBar(world, timed).items.Single();
        Assert.False(Shown(later));
    }
}
