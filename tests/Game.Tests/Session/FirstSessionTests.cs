using System.Numerics;
using BattleKit.App;
using BattleKit.Platform;
using BattleKit.Platform.Headless;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Session;

/// <summary>
/// A new player's first session headless, through the game's own composition root and the real backend on
/// loopback, with pointer presses only: loader, intro and home from a fresh data directory, the free chest once
/// its ten minutes are up (both clocks stepped past them) tapped through its reveal, the first castle on Easy,
/// the battle won by dragging hand cards onto the field, the victory panel's way home, the coins credited once
/// and the won chest unlocking in its slot with its countdown running.
/// </summary>
public sealed class FirstSessionTests : IAsyncLifetime
{
    const float FrameTime = 1f / 30;

    BackendFixture backend = null!;

    public async Task InitializeAsync() => backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task A_new_player_opens_the_free_chest_wins_the_first_battle_on_easy_and_unlocks_the_chest_won()
    {
        using var runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: backend.Host.Clock.UtcNow);
        runner.FrameTime = FrameTime;
        UiSystem.For(runner.Runtime).ScreenSize = new Vector2(1280, 720);
        var scenes = new List<string>();
        runner.Runtime.Scenes.SceneLoaded += scene => scenes.Add(scene.Name);
        var game = GameHost.Create(runner.Runtime, backend.NewDirectory("first-session"));
        await using (game)
        {
            game.Connect(new Uri(backend.Host.BaseUrl));
            game.LoadFirstScene();
            await runner.StepUntilAsync(() => Scene(runner) == "Home" && HomeUI.instance is { isLoad: true, freeChestTime: not null }, 300);
            // The free chest's caption counts down from the first frame home is ready.
            Assert.Matches(@"^(09:[0-5]\d|10:00)$", HomeUI.instance!.freeChest!.Text);
            runner.Step(30);
            // The start as a player meets it: the loader, the intro, home (the status screen only while the login waits).
            Assert.Equal(["Loader", "Intro"], scenes.Take(2));
            Assert.Equal("Home", scenes[^1]);
            var home = HomeUI.instance!;
            var player = GameManager.instance!.myPlayer;
            Assert.Matches(@"^(09:[0-5]\d|10:00)$", home.freeChest!.Text);
            Assert.False(home.collectFreeChest!.Interactable);

            // Ten minutes pass for the device and the backend alike; the free chest opens and is tapped through.
            runner.Clock.Advance(TimeSpan.FromSeconds(660));
            backend.Host.Clock.Offset += TimeSpan.FromSeconds(660);
            await runner.StepUntilAsync(() => home.collectFreeChest.Interactable, 60);
            var coinsAtHome = player.coin;
            Click(runner, home.collectFreeChest.GameObject);
            await runner.StepUntilAsync(() => UIManager.instance?.chestOpeningPanel.OrNull() is ChestOpeningPanel { GameObject.ActiveInHierarchy: true }, 60);
            var opening = (ChestOpeningPanel)UIManager.instance!.chestOpeningPanel!;
            await StepUntilAsync(runner, () => opening.granted, 600, frame =>
            {
                if (frame % 30 == 0 && opening.tapArea is { GameObject.ActiveInHierarchy: true } tap && runner.Runtime.HitTester!.PointOf(tap.GameObject) is not null)
                    Click(runner, tap.GameObject);
            });
            var chestCoins = opening.roll!.coins;
            Assert.True(chestCoins > 0 || opening.cardIds.Count > 0, "the free chest gave nothing");
            Assert.Equal(coinsAtHome + chestCoins, player.coin);
            Assert.Empty(player.playerChests);

            // The first castle on Easy.
            runner.Step(30);
            var castle = runner.Runtime.FindObjectsOfType<ArenaUI>().First(a => a.arenaId == 0 && a.isLoad && a.button is { GameObject.ActiveInHierarchy: true });
            Click(runner, castle.button!.GameObject);
            await runner.StepUntilAsync(() => Active<ArenaInfoPanel>(runner) is { battle: not null }, 60);
            runner.Step(20);
            var popup = Active<ArenaInfoPanel>(runner)!;
            Click(runner, popup.modes[0].GameObject);
            Assert.Equal(HardType.Easy, GameManager.instance!.hardType);
            Click(runner, popup.battle!.GameObject);
            await runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Run } && Active<BattleHand>(runner) is { cycle: not null }, 120);
            Assert.Equal("Arena0", Scene(runner));
            var coinsBefore = player.coin;

            // Cards dragged from the hand onto the field until the enemy castle falls.
            var deployed = 0;
            var placement = 0;
            await StepUntilAsync(runner, () => BattleManager.instance is not { gameState: GameState.Run }, 36_000, frame =>
            {
                if (frame % 10 != 0 || BattleManager.instance?.GetTeam(1) is not { } own || Active<BattleHand>(runner) is not { cycle: { } cycle } hand)
                    return;
                if (cycle.Row.Select(i => hand.items[i]).FirstOrDefault(t => t.cardMana <= own.mana) is not { } tile
                    || runner.Runtime.HitTester!.PointOf(tile.GameObject) is not { } start)
                    return;
                var before = own.mana;
                var y = (placement++ % 3) switch { 0 => -18f, 1 => 0f, _ => 12f };
                var field = Camera.Main!.WorldToScreenPoint(new Vector3(-30, y, 0));
                runner.PointerDown(start);
                runner.Step(2);
                runner.PointerMove((start + new Vector2(field.X, field.Y)) / 2);
                runner.Step(1);
                runner.PointerMove(new Vector2(field.X, field.Y));
                runner.Step(1);
                runner.PointerUp(new Vector2(field.X, field.Y));
                runner.Step(2);
                if (own.mana < before - tile.cardMana * 0.5f)
                    deployed++;
            });
            Assert.True(BattleManager.instance!.isWin, "the first battle was lost");
            Assert.True(deployed >= 3, $"only {deployed} cards deployed");

            // The victory panel's button home, once its first second is over.
            await runner.StepUntilAsync(() => Active<WinPanel>(runner) is { t: >= 1.1f }, 120);
            var win = Active<WinPanel>(runner)!;
            var winCoins = win.coin;
            Assert.True(winCoins > 0);
            Click(runner, win.backButton!.GameObject);
            await runner.StepUntilAsync(() => Scene(runner) == "Home" && HomeUI.instance is { isLoad: true }, 120);
            Assert.True(win.t < WinPanel.BackDelay, "home came from the schedule, not the click");

            // Home: the coins credited once, the won chest in a slot, unlocking at once as the only one held.
            await runner.StepUntilAsync(() => Chest(runner) is { playerChest.state: ChestState.Opening }, 60);
            runner.Step(90);
            Assert.Equal(coinsBefore + winCoins, GameManager.instance!.myPlayer.coin);
            Assert.Single(GameManager.instance.myPlayer.playerChests);
            var first = Chest(runner)!.timeText!.Text;
            runner.Step(90);
            var later = Chest(runner)!.timeText!.Text;
            Assert.Matches(@"^\d\d:\d\d(:\d\d)?$", first);
            Assert.True(string.CompareOrdinal(later, first) < 0, $"the countdown went from {first} to {later}");
            Assert.Equal(coinsBefore + winCoins, GameManager.instance.myPlayer.coin);
        }
    }

    static string Scene(HeadlessRunner runner) => runner.Runtime.Scenes.ActiveScene.Name;

    static T? Active<T>(HeadlessRunner runner) where T : Component =>
        runner.Runtime.FindObjectsOfType<T>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy);

    static ChestUI? Chest(HeadlessRunner runner) =>
        runner.Runtime.FindObjectsOfType<ChestUI>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy && c.playerChest is not null);

    /// <summary>A press and release in the middle of the object, as a player's tap.</summary>
    static void Click(HeadlessRunner runner, GameObject target)
    {
        var at = runner.Runtime.HitTester!.PointOf(target) ?? throw new InvalidOperationException($"{target.Name} has no point to tap");
        runner.PointerDown(at);
        runner.Step(2);
        runner.PointerUp(at);
        runner.Step(2);
    }

    /// <summary>Steps until the condition holds, doing the player's part each frame; a generous real-time bound.</summary>
    static async Task StepUntilAsync(HeadlessRunner runner, Func<bool> condition, int maxFrames, Action<int> each)
    {
        for (var frame = 0; !condition(); frame++)
        {
            Assert.True(frame < maxFrames, $"still waiting after {maxFrames} frames");
            each(frame);
            runner.Step();
            if (frame % 8 == 0)
                await Task.Delay(1);
        }
    }
}
