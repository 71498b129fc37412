/*
 * Checks armies that are saved on one occasion and used on another: a saga partner's units, a
 * ladder defence and a clan-war defence. Each test enters a scene through VersusWorld, waits for
 * the battle to be ready, acts as the player would, and compares the field with the player data
 * and the record on the backend. Writes to the backend finish later than the local change, so
 * those checks step until the record matches. Use is called after awaits because the managers are
 * read through static instances that belong to the current client.
 */
using BattleKit.Platform;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Tests.Versus;

/// <summary>
/// The stored armies on a real backend: the saga partner fighting beside the player and the saga match record,
/// a ladder defence placed, stored and shown again, a clan-war defence kept only once its mana is spent.
/// </summary>
public sealed class StoredArmyTests : IAsyncLifetime
{
    VersusWorld _world = null!;

    public async Task InitializeAsync() => _world = await VersusWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public async Task A_saga_partners_army_joins_the_player_who_deploys_on_the_whole_field_and_a_defeat_is_recorded_for_both()
    {
        // The partner's units are given in sagaDeck. The second one's level 14 lies above the
        // limit, so the replay must lower it.
        var b = await _world.AccountAsync("Bao", 0, p =>
        {
            p.languageId = 1;
            p.sagaDeck = new PlayerUnitDeck
            {
                playerLevel = 3,
                units = [VersusWorld.Stored(0, 3, -40, 5, 201), VersusWorld.Stored(1, 14, -45, -5, 202)],
            };
        });
        var a = await _world.AccountAsync("Anh", 0, p => p.GetPlayerTutorial(TutorialType.Intro).isDone = true);
        var (aId, bId) = (a.Id, b.Id);
        // The partner has to be on the saga board before the player looks at it.
        await _world.OnBoardAsync(bId, "Saga", 10);
        await VersusWorld.SeeBoardAsync(a, "Saga");
        await VersusWorld.EnterAsync(a, "Saga", TrophyType.Prepare_Attack, bId, 0);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready }, 120, VersusWorld.BattleFrame);
        a.Use();
        var game = a.Game;

        // The partner's units stand as stored (not mirrored, levels at most 12) on the allied side.
        var partner = VersusWorld.Side(0).OrderBy(u => u.realId).ToList();
        // Level 14 becomes 12 and level 3 stays. The x values keep their sign, unlike those of a
        // ladder defence, which is turned onto the enemy half.
        Assert.Equal([(201, 0, 3, -40f), (202, 1, 12, -45f)], partner.Select(u => (u.realId, u.unitId, u.level, u.Transform.Position.X)));
        // Saga level 0 on Easy: an enemy worth 5 x 0 + 40 mana at level 6.
        Assert.Equal(40, LevelEditor.instance!.maxMana);
        // Buildings are left out, as the level 6 applies to the drawn units.
        Assert.All(VersusWorld.Side(2).Where(u => u.unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding)),
            u => Assert.Equal(6, u.level));

        // On the game's rules the saga deploys on the whole field, before and after a tower falls.
        Assert.IsType<GameManagerBattleRules>(BattleManager.instance!.rules);
        Assert.Equal(100f, LevelEditor.instance!.GetEnermyZone());
        var tower = LevelEditor.instance.enemyBuilding.First(u => u.teamId == 2 && u.unitMovementType == UnitMovementType.Bulding);
        // The tower is brought down by hand and no frame is stepped, so the zone is read directly
        // before and after its fall.
        tower.stats.SetValue(StatValueType.Health, 0);
        tower.Dead();
        Assert.Equal(100f, LevelEditor.instance.GetEnermyZone());

        BattleManager.instance!.OnSurrender();
        // At the end the partner's units pass to the player's team, and team 0 no longer exists.
        Assert.All(partner, u => Assert.Equal(1, u.teamId));
        Assert.Null(BattleManager.instance.GetTeam(0));
        // After an attack the player's own saga deck records the cards used and no units.
        Assert.Empty(game.myPlayer.sagaDeck.units);
        Assert.Equal(game.GetPlayerCardDeck().cards, game.myPlayer.sagaDeck.cards.Select(c => c.cardId));

        // The match record and the mail arrive separately, so both are awaited before either is
        // checked.
        await a.Run.StepUntilAsync(() => _world.Histories("Saga").Count == 1 && _world.Mail(bId).Count == 1, 120);
        a.Use();
        var entry = Assert.Single(_world.Histories("Saga"));
        // The partner fought on the player's side, so the defeat is recorded for both of them.
        Assert.Equal([(aId, false), (bId, false)], entry.Match.users.Select(u => (u.userId, u.isWin)));
        var mail = Assert.Single(_world.Mail(bId));
        Assert.Equal(("Naga Battle", game.GetDialog(242, 1).Replace("@@@", "Anh", StringComparison.Ordinal)), mail);
    }

    [Fact]
    public async Task A_ladder_defence_placed_by_spending_its_mana_is_stored_on_the_backend_and_shown_again()
    {
        var a = await _world.AccountAsync("Anh", 1000, p => p.GetPlayerTutorial(TutorialType.Intro).isDone = true);
        var aId = a.Id;
        // Placing a defence has no opponent, hence the empty id and the trophies of 0.
        await VersusWorld.EnterAsync(a, "Trophy", TrophyType.Prepare_Defence, "", 0);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready }, 120, VersusWorld.BattleFrame);
        a.Use();
        var game = a.Game;
        // Placing a defence gives 10 mana more than the ladder maximum.
        Assert.Equal(game.GetMaxTrophyMana() + 10, BattleManager.instance!.GetTeam(1)!.mana);

        await VersusWorld.PlayAsync(a);
        a.Use();
        // Buildings stand on the same side but do not belong to the stored defence.
        var placed = VersusWorld.Side(1).Where(u => u.unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding)).ToList();
        Assert.NotEmpty(placed);
        var deck = game.myPlayer.trophyDefenseDeck;
        // Compared in sequence: the deck lists the units in the order in which they stand on the
        // side, with their positions.
        Assert.Equal(placed.Select(u => (u.unitId, u.Transform.Position.X)), deck.units.Select(u => (u.unitId, u.pos.x)));
        Assert.Equal(game.myPlayer.level, deck.playerLevel);
        Assert.Equal(game.GetPlayerCardDeck().cards, deck.cards.Select(c => c.cardId));
        await a.Run.Runner.StepUntilAsync(() => KestroManager.instance?.notificationPopup.OrNull() is not null, 60, VersusWorld.BattleFrame);
        a.Use();
        Assert.Equal(game.GetDialog(238), KestroManager.instance!.notificationPopup!.description!.Text);
        var stored = await _world.ServerRecordAsync(aId);
        // The condition assigns `stored` on each try, so once it holds, `stored` is the record
        // that matched. A record that is not there yet compares as unequal and the wait goes on.
        await a.Run.StepUntilAsync(async () => (stored = await _world.ServerRecordAsync(aId))?.trophyDefenseDeck.units.Count == deck.units.Count);

        // Its OK leads home; the defence opened again is only shown, where it was placed.
        VersusWorld.Click(a, KestroManager.instance!.notificationPopup!.okButton!.GameObject);
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "Home", 120, VersusWorld.BattleFrame);
        await VersusWorld.EnterAsync(a, "Trophy", TrophyType.Prepare_Defence, "", 0);
        a.Use();
        // Waits for the load and not for Ready: a defence that is already stored opens in the End
        // state, as checked next, so waiting for Ready would time out.
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { isLoad: true }, 120, VersusWorld.BattleFrame);
        a.Use();
        Assert.Equal(GameState.End, BattleManager.instance!.gameState);
        var shown = VersusWorld.Side(1).Where(u => u.unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding)).ToList();
        // The comparison is with the backend's record, y included, which shows that the positions
        // survived both saving and loading.
        Assert.Equal(stored!.trophyDefenseDeck.units.Select(u => (u.unitId, u.pos.x, u.pos.y)),
            shown.Select(u => (u.unitId, u.Transform.Position.X, u.Transform.Position.Y)));
    }

    [Fact]
    public async Task A_clan_war_defence_left_before_its_mana_is_spent_is_discarded_and_kept_once_it_is()
    {
        var a = await _world.AccountAsync("Anh", 1000, p => p.GetPlayerTutorial(TutorialType.Intro).isDone = true);
        var aId = a.Id;
        await VersusWorld.EnterAsync(a, "ClanWar", TrophyType.Prepare_Defence, "", 0);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready }, 120, VersusWorld.BattleFrame);
        a.Use();
        // Places one card, which leaves mana unspent, so the defence is not finished.
        await VersusWorld.DragOneAsync(a);
        a.Use();
        // Until the mana is spent the placed card is held by the match recorder, and the player's
        // own deck stays empty.
        Assert.Single(((GameMatches)a.Run.Runtime.Services.Get<IMatchRecorder>()).PlacedClanWarCards);
        Assert.Empty(a.Game.myPlayer.defenseCardDeck.cards);
        BattleUI.instance!.OnHome();
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "Home", 120, VersusWorld.BattleFrame);
        a.Use();
        // Checked again at home, because leaving the battle must not store the unfinished defence.
        Assert.Empty(a.Game.myPlayer.defenseCardDeck.cards);

        // The second visit reaches Ready like the first one, so nothing of the discarded attempt
        // counts as a finished defence.
        await VersusWorld.EnterAsync(a, "ClanWar", TrophyType.Prepare_Defence, "", 0);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready }, 120, VersusWorld.BattleFrame);
        await VersusWorld.PlayAsync(a);
        a.Use();
        var deck = a.Game.myPlayer.defenseCardDeck;
        Assert.NotEmpty(deck.cards);
        // The defence is stored as the player placed it, with negative x; it is not mirrored at
        // this point.
        Assert.All(deck.cards, c => Assert.True(c.pos.x < 0, "placed on the player's half"));
        Assert.Equal(a.Game.GetPlayerItemDeck().cards, deck.items.Select(i => i.itemId));
        // The local deck is filled first and the backend's copy follows, so the test steps until
        // the card counts agree.
        await a.Run.StepUntilAsync(async () => (await _world.ServerRecordAsync(aId))?.defenseCardDeck.cards.Count == deck.cards.Count);
    }
}
