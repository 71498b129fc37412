/*
 * Follows a reward tile from Load through a tap to its result: a grant when canCollect is set, an
 * information popup when it is not. Each test resets the player with Fresh(), gets a new tile from
 * Tile() and steps the runner by hand, so it can tell what happens at once from what needs another
 * frame. The logged-in world is shared by the class, which is why Tile() clears old popups and why
 * counts are compared with their value before the tap.
 */
using BattleKit.Platform;
using BattleKit.Tests.Collection;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The shipped reward tile over a player logged in to the backend on loopback: what it shows, what a tap opens and what a collect grants.</summary>
public sealed class RewardTileTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    const int EndlessWalker = 2; // the title "Endless Walker"
    /// <summary>
    /// An item that is a piece of a card; its outPutCardId names the card that the information
    /// popup shows.
    /// </summary>
    const int HumanSoldierPiece = 26;

    UIManager Manager => DeckWorld.Manager(world.Run);

    /// <summary>
    /// The state callback runs after the copy is made and before the test calls Load, so flags such
    /// as canCollect and isGrey are already set when Load runs.
    /// </summary>
    RewardUI Tile(Action<RewardUI>? state = null)
    {
        // Made only when there is none yet; later tiles in the same world find the existing
        // instance.
        if (AssetManager.instance is null)
        {
            // The asset lookup as the first scene holds it, with the pictures given to it by hand.
            world.Run.Runtime.Instantiate(world.Run.Runtime.Resources.LoadTemplate("UI/AssetManager")!);
        }
        // A popup or a chest opening left by an earlier case goes first.
        foreach (var panel in world.Run.Runtime.FindObjectsOfType<UIPanel>(includeInactive: true).Where(p => p.kind == PanelKind.Popup).ToList())
        {
            // The matches were copied with ToList, so destroying a panel here cannot disturb the
            // loop.
            world.Run.Runtime.Destroy(panel.GameObject);
        }
        var go = world.Run.Runtime.Instantiate(world.Run.Runtime.Resources.LoadTemplate("UI/RewardUI")!, Manager.mainAnchor, worldPositionStays: false);
        var tile = go.GetComponent<RewardUI>()!;
        state?.Invoke(tile);
        return tile;
    }

    /// <summary>
    /// Counts by object name all the coins now alive, whichever tile sent them, so callers subtract
    /// an earlier count.
    /// </summary>
    int FlyingCoins() => world.Run.Runtime.FindObjectsOfType<CoinCollectorUI>().Count(c => c.GameObject.Name == "CoinCollectorUI");

    [Fact]
    public async Task Collecting_eleven_coins_tells_the_owner_first_flies_thirteen_coins_credits_and_saves_them_and_is_received_a_frame_later()
    {
        var p = world.Fresh(r => r.coin = 100);
        var seen = new List<(int RealId, int Coins)>();
        var tile = Tile(t =>
        {
            t.canCollect = true;
            t.rewardData.realId = 7;
        });
        // The callback notes the balance at the moment it is called, which is how the order of
        // telling and granting shows. It receives the realId 7 set above, not the 0 passed as the
        // first argument.
        tile.Load(0, 11, RewardType.Coin, -1, id => seen.Add((id, p.coin)));
        var flying = FlyingCoins();

        // Two taps and a direct Collect fall in the same frame, before the tile is marked as
        // collected. Only the first may pay: 100 + 11 = 111, where three grants would give 133.
        tile.OnInfo();
        tile.OnInfo();
        tile.Collect();

        // The owner heard of it before the grant (the old balance), once; the second and third taps did nothing.
        Assert.Equal([(7, 100)], seen);
        Assert.Equal(111, p.coin);
        // The number of flying coins is not the amount granted: 13 fly for 11 credited.
        Assert.Equal(13, FlyingCoins() - flying);
        // The coins are already credited here, but the received mark waits for the next frame.
        Assert.False(tile.collected);
        world.Run.Runner.Step();
        Assert.True(tile.collected);
        Assert.True(tile.receivedIcon!.ActiveSelf);
        Assert.False(tile.isBusy);
        tile.OnInfo();
        world.Run.Runner.Step(2);
        Assert.Equal(111, p.coin);
        // Reads the pushed player as well, so the credit is proven to be saved and not only held
        // in memory.
        Assert.Equal(111, (await world.PushedAsync()).coin);
    }

    [Fact]
    public void A_title_shows_its_name_for_the_count_and_a_score_of_zero_or_less_keeps_the_required_score()
    {
        world.Fresh();
        var tile = Tile();
        // Sets the required score to 500, which the later loads on this same tile must leave alone
        // when they pass 0 or -3.
        tile.Load(3, 250, RewardType.Coin, 500, null);
        Assert.Equal(("x 250", "500"), (tile.numberText!.Text, tile.requireScore!.Text));

        tile.Load(EndlessWalker, 1, RewardType.Title, 0, null);
        Assert.Equal(("Endless Walker", "500"), (tile.numberText.Text, tile.requireScore.Text));
        tile.Load(EndlessWalker, 1, RewardType.Title, -3, null);
        Assert.Equal("500", tile.requireScore.Text);
    }

    [Theory]
    [InlineData(RewardType.Chest, 1.8f)]
    [InlineData(RewardType.Coin, 1.2f)]
    [InlineData(RewardType.Diamond, 1.2f)]
    [InlineData(RewardType.Card, 1f)]
    [InlineData(RewardType.Title, 1f)]
    public void The_icon_takes_the_scale_of_its_kind(RewardType type, float scale)
    {
        world.Fresh();
        var tile = Tile();
        // 0.7 is none of the expected scales, so a match below can only come from Load; a chest,
        // for example, goes from 0.7 to 1.8.
        tile.rewardIcon!.Transform.LocalScale = new System.Numerics.Vector3(0.7f, 0.7f, 1f);
        tile.Load(1, 5, type, -1, null);
        Assert.Equal(scale, tile.rewardIcon.Transform.LocalScale.X);
        Assert.NotNull(tile.rewardIcon.Sprite);

        // An item keeps the scale it had.
        tile.Load(0, 1, RewardType.Item, -1, null);
        // For the chest row the item still shows at 1.8, neither reset to 1 nor returned to 0.7.
        Assert.Equal(scale, tile.rewardIcon.Transform.LocalScale.X);
    }

    [Fact]
    public void A_locked_grey_tile_turns_normal_and_glows_once_it_can_be_collected()
    {
        world.Fresh();
        var tile = Tile(t => t.isGrey = true);
        tile.Load(0, 40, RewardType.Diamond, -1, null);

        Assert.True(tile.lockIcon!.ActiveSelf);
        // Passing true includes inactive children, so hidden parts such as the glow are checked as
        // well.
        Assert.All(tile.GameObject.GetComponentsInChildren<BattleKit.Platform.UI.Image>(true), i => Assert.Same(Manager.greyMaterial, i.Material));

        tile.Active();

        Assert.False(tile.lockIcon.ActiveSelf);
        Assert.True(tile.glow!.ActiveSelf);
        // A null material means that the image is back to default drawing.
        Assert.All(tile.GameObject.GetComponentsInChildren<BattleKit.Platform.UI.Image>(true), i => Assert.Null(i.Material));
    }

    [Fact]
    public void A_chest_is_added_and_opened_at_once_and_the_tile_is_received_as_the_opening_starts()
    {
        var p = world.Fresh();
        // Both counters are read before the tap, because the asserts check how far they moved.
        var (chests, opened) = (p.playerChests.Count, p.chestOpen);
        var tile = Tile(t => t.canCollect = true);
        tile.Load(4, 3, RewardType.Chest, -1, null);

        tile.OnInfo();

        Assert.True(tile.collected);
        // The tile was loaded with a count of 3, yet one tap adds one chest and counts one
        // opening. No frame is stepped in between.
        Assert.Equal((chests + 1, opened + 1), (p.playerChests.Count, p.chestOpen));
        Assert.Equal(4, p.playerChests[^1].chestId);
        Assert.True(Manager.chestOpeningPanel.IsAlive());
    }

    [Fact]
    public void A_locked_tile_opens_the_information_of_its_reward_a_piece_in_the_combine_view()
    {
        world.Fresh();
        // canCollect is not set on this tile, so the tap opens information and grants nothing.
        var piece = Tile();
        piece.Load(HumanSoldierPiece, 2, RewardType.Item, -1, null);
        piece.OnInfo();
        // The popup is looked up one frame after the tap.
        world.Run.Runner.Step();
        var popup = Assert.IsType<CardInfoPanel>(Manager.cardInfoPanel);
        Assert.True(popup.itemCombinePanel!.ActiveSelf);
        Assert.Equal(DataHolder.Item(HumanSoldierPiece).outPutCardId, popup.playerCard!.cardId);

        var chest = Tile();
        chest.Load(4, 1, RewardType.Chest, -1, null);
        chest.OnInfo();
        world.Run.Runner.Step();
        var info = Assert.IsType<ChestInfoPanel>(Manager.chestInfoPanel);
        Assert.Equal((ChestState.Info, 4), (info.playerChest!.state, info.playerChest.chestId));
    }
}
