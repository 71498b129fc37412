/*
 * Drives three game sessions against one backend: a attacks, b is its clan mate and d defends from
 * the opposing clan. State set in one game reaches the others through the backend, so each stage
 * waits until the data it needs has arrived before the next begins. The order matters: clans and
 * D's deck come before enrolment, the clocks move after it, and both chats must be loaded before
 * the battle. DragOne helps to get the battle running, and the check at the end reads b's
 * messages, not a's.
 */
using System.Numerics;
using BattleKit.Backend.Storage;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.Tests.Session;
using KestroSDK.FBLib.Models.Clans;
using Xunit;

namespace BattleKit.Tests.Clans.War;

/// <summary>
/// A clan-war attack won in shipped games on a backend on loopback: the battle chosen from today's list with the
/// real clan manager, the field cleared, and the win told to the attacker's clan in its chat, which a teammate's
/// game hears.
/// </summary>
public sealed class ClanWarChatTests
{
    static T In<T>(FirstSession s, Func<T> f) => ClanPlayers.In(s, f);

    [Fact]
    public async Task A_won_clan_war_battle_tells_the_clan_chat_5_and_a_teammate_hears_it()
    {
        await using var world = await ClanWarWorld.StartAsync(3);
        var (a, b, d) = (world.Sessions[0], world.Sessions[1], world.Sessions[2]);
        var (ma, mb) = (ClanWarWorld.Manager(a), ClanWarWorld.Manager(b));
        var idA = ClanWarWorld.UserId(a);
        var c1 = await world.ClanAsync(a, "Wolves");
        await world.JoinAsync(b, c1);
        await world.AddMembersAsync(c1, 3);
        var c2 = await world.ClanAsync(d, "Bears");
        // D plus four added members make five, the count that the opponent list and the battle
        // panel are awaited with below.
        await world.AddMembersAsync(c2, 4);
        var idD = ClanWarWorld.UserId(d);
        var backend = world.Backend;
        // D defends with a deck of eight, which his game publishes with his record.
        int[] eight = [0, 1, 2, 3, 4, 5, 6, 7];
        ClanPlayers.In(d, () =>
        {
            var game = GameManager.instance!;
            game.myPlayer.playerCards = [.. eight.Select(id => new PlayerCard { cardId = id, level = 1, number = 1 })];
            game.myPlayer.playerCardDecks = [new PlayerDeck(game.myPlayer.deckCardId) { cards = [.. eight] }];
            game.SavePlayer();
        });
        var infoRow = backend.Settings.ApplicationKey + "_PlayerInfo";
        // This reads the stored row instead of D's game, so it passes only once the deck has
        // reached the backend. A missing row gives null, which fails the pattern and keeps the
        // wait going.
        await world.Players.StepUntilAsync(() => backend.Store.ReadNow(c => c.Query("SELECT attr_value FROM user_datas WHERE user_id = $u AND attr_name = $n", null,
            r => r.GetString(0), ("$u", long.Parse(idD, System.Globalization.CultureInfo.InvariantCulture)), ("$n", infoRow))).FirstOrDefault() is { } json
            && Kestro.Models.BaseModel.CreateFromJSON<PlayerInfo>(json)?.attackDeck.Count == 8, 120);
        await ClanWarWorld.EnrolAsync(backend, c1.id, c2.id);
        ClanPlayers.In(a, () =>
        {
            var player = GameManager.instance!.myPlayer;
            // The spread copies the current deck's card ids into a new list for attack deck 0.
            // First throws if no deck has the current id.
            player.attackCardDecks = [new PlayerDeck(0) { cards = [.. player.playerCardDecks.First(k => k.deckId == player.deckCardId).cards] }];
        });

        // The first match day on every clock; A's season, group and today's opponents, and both chats, loaded.
        await world.AllClocksAsync(ClanWarWorld.Day.AddDays(1).AddHours(12));
        await world.Players.StepUntilAsync(() => In(a, () => ServerNow.Utc().Date) == ClanWarWorld.Day.AddDays(1));
        ClanPlayers.In(a, () => ma.GetActiveSeason());
        // B's chat is awaited as well as A's, because the final check looks for the win in B's
        // messages.
        await world.Players.StepUntilAsync(() => ma.GetOpponentClanToDay() is not null && ma.opponentClanMembers.Count == 5 && !ma.isGetSeason
            && ma.HaveGroupChat() && ma.isGetMessage && mb.HaveGroupChat() && mb.isGetMessage);

        // D challenged from today's list with deck 1.
        var ui = In(a, () => UIManager.instance!);
        ClanPlayers.In(a, () => ui.OnClanWarBattlePanel());
        await world.Players.StepUntilAsync(() => ui.clanWarBattlePanel.OrNull() is ClanWarBattlePanel { clanWarBattleUIs.Count: 5 });
        await world.Players.StepForAsync(20);
        // The row is found by user id, so the order of the five opponents does not matter. Single
        // fails if D is absent or listed twice.
        var row = ((ClanWarBattlePanel)ui.clanWarBattlePanel!).clanWarBattleUIs.Single(r => r.clanMember.user_id == idD);
        Assert.True(row.isHaveDefenseDeck);
        a.Click(row.challengeButton!.GameObject);
        await world.Players.StepUntilAsync(() => ui.clanWarChoosingPanel.OrNull() is ClanWarSettingDeckPanel);
        await world.Players.StepForAsync(20);
        var chooser = (ClanWarSettingDeckPanel)ui.clanWarChoosingPanel!;
        Assert.True(chooser.selectDeckButtons[0]!.Interactable, "deck 1 cannot be chosen: " + In(a, () => GameManager.instance!.GetPlayerClanWarAttackCardDeck(0).cards.Count));
        a.Click(chooser.selectDeckButtons[0]!.GameObject);
        // Run is accepted beside Ready, since the battle may already have started when the
        // condition is next checked.
        await world.Players.StepUntilAsync(() => In(a, () => a.Scene == "ClanWar" && BattleManager.instance is { gameState: GameState.Ready or GameState.Run }), 120);

        // The battle under way, then D's side cleared: a win.
        await world.Players.StepUntilAsync(() => In(a, () => BattleManager.instance is { gameState: GameState.Run } || DragOne(a) && false), 120);
        ClanPlayers.In(a, () =>
        {
            // ToArray takes a snapshot, so the loop holds even if a unit leaves the team's list
            // when its health reaches 0.
            foreach (var unit in BattleManager.instance!.GetTeam(2)!.units.ToArray())
            {
                unit.stats.SetValue(StatValueType.Health, 0);
            }
        });
        await world.Players.StepUntilAsync(() => In(a, () => a.Active<WinPanel>() is not null), 120);
        await world.Players.StepUntilAsync(() => mb.fBMessages.Values.Any(m => m.Type == FBMessageType.DoEvent && m.UserID == idA), 120);
        // The wait above ends at the first event message from A. Comparing the whole list also
        // fails on a second one or another text.
        Assert.Equal(["5"], mb.fBMessages.Values.Where(m => m.Type == FBMessageType.DoEvent && m.UserID == idA).Select(m => m.Message));
    }

    /// <summary>One affordable card of the hand dragged onto the field, as a player starts a battle.</summary>
    static bool DragOne(FirstSession s)
    {
        var runner = s.Runner;
        // Returns false, to be tried again at the next check, when there is no own team or hand,
        // no card costs at most the present mana, or the chosen tile has no point that can be hit.
        if (BattleManager.instance?.GetTeam(1) is not { } own || s.Active<BattleHand>() is not { cycle: { } cycle } hand
            || cycle.Row.Select(i => hand.items[i]).FirstOrDefault(t => t.cardMana <= own.mana) is not { } tile
            || runner.Runtime.HitTester!.PointOf(tile.GameObject) is not { } start)
        {
            return false;
        }
        var screen = Camera.Main!.WorldToScreenPoint(new Vector3(-30, -18, 0));
        var field = new Vector2(screen.X, screen.Y);
        // The pointer goes down, halfway, to the field and up with steps between, so the game sees
        // a drag over several frames and not one jump.
        runner.PointerDown(start);
        runner.Step(2);
        runner.PointerMove((start + field) / 2);
        runner.Step(1);
        runner.PointerMove(field);
        runner.Step(1);
        runner.PointerUp(field);
        runner.Step(2);
        return true;
    }
}
