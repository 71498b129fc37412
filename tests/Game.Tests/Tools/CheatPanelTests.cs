/*
 * Drives the cheat panel in a running game and checks each cheat twice where it matters: in the
 * live player, and in the record the backend holds. A test makes its session with NewGame, brings
 * it to a logged-in state with HomeAsync, and calls Open before it uses Type or Press. Those
 * helpers look the panel up again on each call, so they keep working after a scene change. A save
 * reaches the backend some frames after the button, so StoredAsync steps the game until the stored
 * record fits.
 */
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Tools;

/// <summary>
/// The cheat panel as the executable adds it (the tools' components and the "cheats" panel on the first scene), in a
/// new player's game against the backend on loopback, driven by taps on its own buttons and fields.
/// </summary>
public sealed class CheatPanelTests : IAsyncLifetime
{
    /// <summary>
    /// Both are filled by InitializeAsync, which xUnit awaits before the test body. xUnit builds a
    /// new instance of the class for each test, so no accounts carry over from one test to the
    /// next.
    /// </summary>
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
    }

    /// <summary>
    /// Runs after the test body, whose `await using` has by then disposed the session, so the game
    /// is gone before its backend stops.
    /// </summary>
    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>A new player's game with the panel added as the executable adds it.</summary>
    FirstSession NewGame()
    {
        // The game starts at the backend clock's time and in a directory of its own.
        var session = new FirstSession(_backend.BaseUrl, _backend.Clock.UtcNow, _fixture.NewDirectory("cheats"));
        ToolComponents.Register(session.Runner.Runtime);
        DevPanels.Install(session.Runner.Runtime, DevPanels.Cheats);
        return session;
    }

    static async Task HomeAsync(FirstSession session)
    {
        await session.StartAsync();
        // Waits for both logins: the game manager's flag and a real user id from the engine.
        // StoredAsync looks the account up by that id, so an empty id or "0" would find no record.
        await session.Runner.StepUntilAsync(() => GameManager.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0"), 120);
    }

    static CheatPanel Panel(FirstSession session) => session.Runner.Runtime.FindObjectsOfType<CheatPanel>().Single();

    static void Open(FirstSession session)
    {
        var panel = Panel(session);
        // The toggle is clicked only while the body is hidden, so calling this on an open panel
        // leaves it open.
        if (!panel.body!.ActiveSelf)
            session.Click(panel.toggle!.GameObject);
        Assert.True(panel.body!.ActiveSelf);
    }

    /// <summary>
    /// The click gives the field the focus, and the old text is cleared first so that "-3" is not
    /// added to an earlier "15". The last check makes a field that drops a character fail here, not
    /// later as a puzzling stored value.
    /// </summary>
    static void Type(FirstSession session, string field, string text)
    {
        var input = Panel(session).fields[field];
        Reveal(session, input.GameObject);
        session.Click(input.GameObject);
        input.Text = "";
        session.Runner.TypeText(text);
        session.Runner.Step(2);
        Assert.Equal(text, input.Text);
    }

    static void Press(FirstSession session, string button)
    {
        var target = Panel(session).buttons[button].GameObject;
        Reveal(session, target);
        session.Click(target);
    }

    /// <summary>Scrolls the panel's list until the row is inside its view, as a developer would.</summary>
    static void Reveal(FirstSession session, GameObject row)
    {
        var scroll = Panel(session).body!.GetComponentInChildren<ScrollRect>()!;
        var ui = UiSystem.For(session.Runner.Runtime);
        // A row counts as reachable when the hit test at its own point lands inside the row, so a
        // row that is clipped or covered does not count.
        bool Reachable() => ui.PointOf(row) is { } p && ui.HitTest(p) is { } hit && hit.Transform.IsChildOf(row.Transform);
        // Scrolls from 1 down to 0 in steps of 1/40, so n = 20 stands at 0.5, and stops at the
        // first position that works. A row already in view leaves the list where it is. If no
        // position works the method still returns, and the failure shows in the click that
        // follows.
        for (var n = 0; n <= 40 && !Reachable(); n++)
        {
            scroll.VerticalNormalizedPosition = 1 - n / 40f;
            session.Runner.Step();
        }
    }

    /// <summary>
    /// Reads the account from the backend's own store, so a change that exists only in the game's
    /// memory does not pass. A missing account or row counts as not yet stored, and the wait goes
    /// on. The result is the record that met the condition.
    /// </summary>
    async Task<PlayerData> StoredAsync(FirstSession session, Func<PlayerData, bool> expected)
    {
        var store = _backend.Services.GetRequiredService<AccountStore>();
        var userId = KestroEngine.CurrentUserId();
        PlayerData? stored = null;
        await session.Runner.StepUntilAsync(async () =>
        {
            var user = await store.GetUserAsync(userId, includeRows: true);
            // Matched by its ending because the attribute name carries a prefix before
            // "_PlayerData".
            var row = user?.user_datas.FirstOrDefault(r => r.attr_name.EndsWith("_PlayerData", StringComparison.Ordinal));
            stored = row is null ? null : Kestro.Models.BaseModel.CreateFromJSON<PlayerData>(row.attr_value);
            return stored is not null && expected(stored);
        }, 120, framesPerCheck: 30);
        return stored!;
    }

    [Fact]
    public async Task Levels_are_clamped_to_the_cap_and_coins_are_stored_as_typed_on_the_backend()
    {
        await using var session = NewGame();
        await HomeAsync(session);
        Open(session);
        Press(session, "GetData");

        // Above the cap: 15 becomes 12. The stored value is awaited before the next edit, so each
        // wait sees its own change.
        Type(session, "level", "15");
        Press(session, "SetPlayerLevel");
        Assert.Equal(12, session.Player.level);
        await StoredAsync(session, p => p.level == 12);

        // Below the range: -3 becomes 0.
        Type(session, "level", "-3");
        Press(session, "SetPlayerLevel");
        await StoredAsync(session, p => p.level == 0);

        // Coins are not clamped, so -5 stays -5. One button saves both fields, so the record that
        // shows the coins must show the diamonds too.
        Type(session, "coin", "-5");
        Type(session, "diamond", "7");
        Press(session, "SetCoinsAndDiamonds");
        var stored = await StoredAsync(session, p => p.coin == -5);
        Assert.Equal(7, stored.diamond);

        // Every owned card at the cap, whatever was asked above it.
        Type(session, "level", "40");
        Press(session, "SetPlayerCardsLevel");
        Assert.All(session.Player.playerCards, c => Assert.Equal(12, c.level));
        // The count is checked as well because All is true for an empty list.
        await StoredAsync(session, p => p.playerCards.Count > 0 && p.playerCards.All(c => c.level == 12));
    }

    [Fact]
    public async Task Copied_cards_keep_the_owned_ones_and_pruning_looks_only_at_a_decks_first_places()
    {
        await using var session = NewGame();
        await HomeAsync(session);
        Open(session);
        var cheats = Panel(session).manager!;
        var live = session.Player;
        var owned = live.playerCards[0];
        var levelBefore = owned.level;
        var ownedIds = live.playerCards.Select(c => c.cardId).ToHashSet();
        // Eighteen cards the player does not own: the first eight go into the scratch copy, and
        // the last ten stay unowned throughout.
        var unowned = Enumerable.Range(0, DataHolder.Cards()!.GetDataCount()).Select(p => DataHolder.Card(p).iD).Where(id => !ownedIds.Contains(id)).Take(18).ToList();
        Assert.Equal(18, unowned.Count);

        // A scratch copy of an owned card (another level) and one new card.
        cheats.tempPlayerData.playerCards = [new PlayerCard { cardId = owned.cardId, level = 11, number = 99 }, new PlayerCard { cardId = unowned[0], level = 3 }];
        cheats.tempPlayerData.playerCards.AddRange(unowned.Skip(1).Take(7).Select(id => new PlayerCard { cardId = id, level = 2 }));
        // Eight ids that are all owned once the scratch cards are copied: the player's own first,
        // topped up from the new ones if there are fewer than eight.
        var ownedEight = live.playerCards.Select(c => c.cardId).Concat(unowned.Take(8)).Take(8).ToList();
        var never = unowned.Skip(8).ToList();
        // Deck 0 has its two unowned cards in places nine and ten, beyond the places looked at, so
        // it must stay whole. Deck 1 holds ten unowned cards and must end empty, since each
        // removal moves a later card up into those places.
        live.playerCardDecks = [
            new PlayerDeck(0) { cards = [.. ownedEight, never[0], never[1]] },
            new PlayerDeck(1) { cards = [.. never.Take(10)] },
        ];
        Press(session, "SaveCards");

        // The scratch copy said level 11, but an owned card keeps the level it had.
        Assert.Equal(levelBefore, live.playerCards.Single(c => c.cardId == owned.cardId).level);
        Assert.Contains(live.playerCards, c => c.cardId == unowned[0] && c.level == 3);
        Assert.Equal([.. ownedEight, never[0], never[1]], live.playerCardDecks[0].cards);
        Assert.Empty(live.playerCardDecks[1].cards);
        var stored = await StoredAsync(session, p => p.playerCards.Any(c => c.cardId == unowned[0]));
        Assert.Equal(levelBefore, stored.playerCards.Single(c => c.cardId == owned.cardId).level);

        // An item deck of nothing owned: what moves up into the places looked at goes too.
        session.Player.playerItemDecks = [new PlayerDeck(0) { cards = [-7, -8, -9, -10, -11, -12, -13] }];
        Press(session, "RemoveFromPlayerItemDecks");
        Assert.Empty(session.Player.playerItemDecks[0].cards);

        // Pressed twice, the button must flip the flag and then bring it back. The season is read
        // again each time.
        var vip = session.Runner.Runtime.Services.Get<GameManager>().GetPlayerSeason().isVip;
        Press(session, "ChangeIsVIP");
        Assert.Equal(!vip, GameManager.instance!.GetPlayerSeason().isVip);
        Press(session, "ChangeIsVIP");
        Assert.Equal(vip, GameManager.instance!.GetPlayerSeason().isVip);
    }

    [Fact]
    public async Task Win_battle_waits_for_the_fight_to_run_then_ends_it_in_a_win()
    {
        await using var session = NewGame();
        await HomeAsync(session);

        // A campaign battle, running (reached as the guide leads a new player): every enemy at zero and the battle is won.
        await session.StartFirstCastleOnEasyAsync();
        Open(session);
        Press(session, "WinBattle");
        await session.Runner.StepUntilAsync(() => BattleManager.instance is not { gameState: GameState.Run }, 120);
        Assert.True(BattleManager.instance!.isWin, "the battle did not end in a win");

        // The test arena holds its battle ready until somebody deploys: the cheat leaves it alone.
        session.Runner.Runtime.Scenes.Load("Test");
        // Waiting for units in team 2 matters: without them the health check at the end would pass
        // on an empty list.
        await session.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready, isLoad: true } b && b.GetTeam(2) is { units.Count: > 0 }, 120);
        var enemy = BattleManager.instance!.GetTeam(2)!;
        Open(session);
        Press(session, "WinBattle");
        // Ten frames give the cheat time to act, so an unchanged battle means it held back.
        session.Runner.Step(10);
        Assert.Equal(GameState.Ready, BattleManager.instance!.gameState);
        Assert.All(enemy.units, u => Assert.True(u.Health > 0, $"{u.GameObject.Name} lost its health before the fight ran"));
    }

    [Fact]
    public async Task The_test_cards_are_the_alliance_and_the_immortals_of_no_race_at_level_nine()
    {
        await using var session = NewGame();
        await HomeAsync(session);
        Open(session);
        Press(session, "TestCards");
        var panel = Assert.Single(session.Runner.Runtime.FindObjectsOfType<DeckCardTestPanel>());
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.NotEmpty(panel.items);
        foreach (var tile in panel.items)
        {
            var card = DataHolder.Cards()!.cards.Single(c => c.iD == tile.playerCard!.cardId);
            var race = DataHolder.Unit(card.unitId).unitRaceType;
            Assert.NotEqual(UnitRaceType.Orc, race);
            // Alliance cards may be of any rarity; a card of another race must be immortal.
            Assert.True(race == UnitRaceType.Alliance || card.rareType == RareType.Immortal, $"card {card.iD} of race {race} is {card.rareType}");
            Assert.Equal(9, tile.playerCard!.level);
            Assert.True(tile.isBattle);
        }
        // Applies the rule to the whole card list. The loop above shows only that no wrong card is
        // present; the equal count shows that none is missing.
        var expected = DataHolder.Cards()!.cards.Count(c => DataHolder.Unit(c.unitId).unitRaceType switch
        {
            UnitRaceType.Alliance => true,
            UnitRaceType.None => c.rareType == RareType.Immortal,
            _ => false,
        });
        Assert.Equal(expected, panel.items.Count);
        session.Click(panel.closeButton!.GameObject);
        Assert.False(panel.GameObject.ActiveSelf);
    }
}
