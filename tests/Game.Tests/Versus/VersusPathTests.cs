/*
 * Covers what happens around a battle and not the fight itself: opponents that cannot be fought,
 * revenge, surrender, a whole clan-war day and player events. The first clan-war tests register
 * TodaysClanWar, which answers with fixed ids and notes what it is told; the later ones use
 * WarAsync, which builds two real clans on the backend with a loaded ClanManager. Helpers such as
 * PlayedAsync make matches through the engine without a fight, so that limits can be reached
 * quickly. Matches reads the backend's table directly, and its status numbers are 1 for called
 * off, 2 for in progress and 3 for finished.
 */
using BattleKit.Backend.Storage;
using BattleKit.Platform;
using BattleKit.TestKit;
using Kestro.Models.Game;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Versus;

/// <summary>
/// The paths around a battle against another player, on a real backend: an opponent that cannot be fetched or
/// owns too few cards sends the player home (the clan war alone reports a draw), a revenge fights the other side of
/// the avenged match, a clan-war defeat tells the clan, a campaign surrender records no match.
/// </summary>
public sealed class VersusPathTests : IAsyncLifetime
{
    VersusWorld _world = null!;

    public async Task InitializeAsync() => _world = await VersusWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>Today's clan war as the clan manager knows it; counts what the battle asks and tells.</summary>
    sealed class TodaysClanWar : ToldClan, IClanManager
    {
        /// <summary>
        /// Grows with each request for today's schedule. The tests read it as the number of results
        /// that the battle reported to the clan war.
        /// </summary>
        public int scheduleLookups;

        /// <summary>
        /// ToldClan does not declare this method, so a call through IClanManager reaches it only
        /// because this class names the interface again. Without that, the interface's own default
        /// would answer and the count would stay at 0.
        /// </summary>
        public LeagueSchedule? GetMyLeagueScheduleToday()
        {
            scheduleLookups++;
            return new LeagueSchedule { id = "41" };
        }

        /// <summary>
        /// Answers for whatever status is asked, so the battle finds a match to report on at any
        /// moment.
        /// </summary>
        public LeagueMemberMatch? GetMyMatchToday(LeagueMemberMatchStatus status) => new() { id = "42" };

        public Clan? GetOpponentClanToDay() => new() { id = "43" };
    }

    public enum Opponent
    {
        /// <summary>
        /// An id that no account in the test has, so the fetch brings no opponent. The other kind
        /// is a real account that owns just four cards.
        /// </summary>
        Missing,
        FourCards,
    }

    /// <summary>
    /// Of the four combinations, the clan war with a missing opponent is the one that reports. A
    /// clan-war opponent that is found but has too few cards reports nothing.
    /// </summary>
    [Theory]
    [InlineData("Trophy", Opponent.Missing, 0)]
    [InlineData("ClanWar", Opponent.Missing, 1)]
    [InlineData("Trophy", Opponent.FourCards, 0)]
    [InlineData("ClanWar", Opponent.FourCards, 0)]
    public async Task Without_a_fightable_opponent_the_player_goes_home_and_only_a_failed_clan_war_fetch_reports_a_draw(string scene, Opponent kind, int drawReports)
    {
        // Created in all four cases, also when the id of a missing opponent is used instead.
        var b = await _world.AccountAsync("Bao", 1100, p => p.playerCards = [.. p.playerCards.Take(4)]);
        var a = await _world.AccountAsync("Anh", 1000);
        var opponentId = kind == Opponent.Missing ? "987654321" : b.Id;
        var clan = new TodaysClanWar();
        // Registered before the scene is entered, so that the battle's set-up already finds this
        // manager.
        a.Use().Run.Runtime.Services.Register<IClanManager>(clan);

        await VersusWorld.EnterAsync(a, scene, TrophyType.Prepare_Attack, opponentId, 1100);
        a.Use();
        var setup = LevelEditor.instance!;
        // The set-up has already given up by the time EnterAsync returns; the way home takes
        // further frames.
        Assert.True(setup.isStopped);
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "Home", 120, VersusWorld.BattleFrame);
        a.Use();
        // The set-up object was taken before the scene changed and shows that the battle was never
        // loaded.
        Assert.False(setup.isLoad);
        Assert.Equal(drawReports, clan.scheduleLookups);
        Assert.Null(a.Game.playerMatch);
    }

    [Fact]
    public async Task A_revenge_fights_the_other_side_of_the_avenged_match_at_the_fetched_opponents_trophies()
    {
        var b = await _world.AccountAsync("Bao", 1234);
        var a = await _world.AccountAsync("Anh", 1000);
        var (aId, bId) = (a.Id, b.Id);
        // Deliberately not the id of the account that is fetched, so the test can tell which
        // values come from the old match and which from the fetched player.
        const string avenger = "555555";
        var game = a.Use().Game;
        // In the avenged match the player was team 2, the defender, so the other side is team 1.
        game.playerMatch = new PlayerMatch { users = [new PlayerMatchUser(avenger) { teamId = 1 }, new PlayerMatchUser(aId) { teamId = 2 }] };

        await VersusWorld.EnterAsync(a, "Trophy", TrophyType.Prepare_Revenge, bId, 0);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready }, 120, VersusWorld.BattleFrame);
        a.Use();
        // EnterAsync was given 0 trophies, so 1234 can only come from the fetched account.
        Assert.Equal(1234, game.opponentTropy);
        BattleManager.instance!.OnSurrender();

        // The opponent's id is taken from the avenged match and not from the fetched account.
        Assert.Equal(avenger, game.opponent.userId);
        // The roles are turned round: the player is now the attacker on team 1 and the avenger
        // defends on team 2.
        Assert.Equal([(aId, 1), (avenger, 2)], game.playerMatch.users.Select(u => (u.userId, u.teamId)));
        Assert.Equal(-game.GetMyLoseTrophyPoint(), game.playerMatch.users[0].score);
    }

    [Fact]
    public async Task A_clan_war_surrender_creates_no_match_reports_the_result_and_tells_the_clan_and_the_defender()
    {
        var b = await _world.AccountAsync("Bao", 1100, p => p.languageId = 1);
        var a = await _world.AccountAsync("Anh", 1000);
        var bId = b.Id;
        var clan = new TodaysClanWar();
        // Has to be in place before the battle is entered, as the battle reports to the manager it
        // finds in the services.
        a.Use().Run.Runtime.Services.Register<IClanManager>(clan);
        await VersusWorld.EnterAsync(a, "ClanWar", TrophyType.Prepare_Attack, bId, 0);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready }, 120, VersusWorld.BattleFrame);
        a.Use();
        // No stored clan-war defence: the enemy is drawn from the defender's deck.
        Assert.Contains(VersusWorld.Side(2), u => u.unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding));

        BattleManager.instance!.OnSurrender();
        // A clan war keeps its result in the clan's own match, so no player match may appear
        // beside it.
        Assert.Null(a.Game.playerMatch);
        Assert.Equal(1, clan.scheduleLookups);
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Services.TryGet<UIManager>()?.losePanel.OrNull() is WinPanel, 120, VersusWorld.BattleFrame);
        a.Use();
        // A defeat still earns 1 for the clan and 1 for the member, and the chat event carries the
        // same number. The order is checked too.
        Assert.Equal(["clan clan_xp +1", "member total_contribution_point +1", "chat DoEvent 1"], clan.told);
        await a.Run.StepUntilAsync(() => _world.Mail(bId).Count > 0, 120);
        var mail = Assert.Single(_world.Mail(bId));
        Assert.Equal(("Clan War", a.Use().Game.GetDialog(436, 1).Replace("@@@", "Anh", StringComparison.Ordinal)), mail);
    }

    /// <summary>The first match day of the season that opens on 2030-03-04 (the backend's default calendar).</summary>
    static readonly DateTime MatchDay = new(2030, 3, 6, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The engine answers through a callback, so the client is stepped until the clan has arrived.
    /// A refusal throws with its code at once instead of ending in a timeout. Anyone may join the
    /// clan, from level 0.
    /// </summary>
    static async Task<Clan> ClanAsync(VersusWorld.Account owner, string name)
    {
        Clan? clan = null;
        owner.Use().Run.Engine.AddGameClan(new Clan { clan_name = name, join_type = ClanJoinType.Open, required_member_level = 0 }, c => clan = c,
            code => throw new InvalidOperationException("no clan: " + code), null);
        await owner.Run.StepUntilAsync(() => clan is not null);
        return clan!;
    }

    /// <summary>Today's member matches as the backend holds them: (attacker, defender, status, winner).</summary>
    List<(long Attacker, long Defender, int Status, long Winner)> Matches() =>
        _world.Backend.Host.Store.ReadNow(c => c.Query("SELECT attacker_id, defender_id, status, winner_member_id FROM league_member_matches ORDER BY id", null,
            r => (r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt64(3))));

    /// <summary>
    /// The match table holds numeric ids while the clients use text.
    /// </summary>
    static long Id(string id) => long.Parse(id, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Match day 1 of the season: C1 (A, the <paramref name="attackers"/> and members made on the backend) against C2 (D
    /// and members made on the backend, one of them E with an 8-card deck), both enrolled, A's clan manager loaded.
    /// </summary>
    async Task<(VersusWorld.Account A, VersusWorld.Account D, ClanManager Clans, List<VersusWorld.Account> Attackers)> WarAsync(params string[] attackers)
    {
        // Noon of the match day, set before the accounts are made so that everything after it
        // happens on that day.
        await Clans.War.ClanWarWorld.ClockAsync(_world.Backend.Host, MatchDay.AddHours(12));
        int[] eight = [0, 1, 2, 3, 4, 5, 6, 7];
        // D owns exactly the eight cards of its deck, which makes it a defender that can be
        // challenged.
        var d = await _world.AccountAsync("Dao", 0, p =>
        {
            p.level = 9;
            p.playerCards = [.. eight.Select(id => new PlayerCard { cardId = id, level = 1, number = 1 })];
            p.playerCardDecks = [new PlayerDeck(p.deckCardId) { cards = [.. eight] }];
        }, withClanManager: true);
        // A's selected deck is copied as attack deck 0, the one attack deck it has. The deck
        // chooser must therefore offer its first button and refuse its second.
        var a = await _world.AccountAsync("Anh", 0, p =>
        {
            p.level = 9;
            p.attackCardDecks = [new PlayerDeck(0) { cards = [.. p.playerCardDecks.First(k => k.deckId == p.deckCardId).cards] }];
        }, withClanManager: true);
        var others = new List<VersusWorld.Account>();
        foreach (var name in attackers)
        {
            others.Add(await _world.AccountAsync(name, 0, p =>
            {
                p.level = 9;
                p.attackCardDecks = [new PlayerDeck(0) { cards = [.. p.playerCardDecks.First(k => k.deckId == p.deckCardId).cards] }];
            }, withClanManager: true));
        }
        var c1 = await ClanAsync(a, "Wolves");
        var c2 = await ClanAsync(d, "Bears");
        // The named attackers join through their own clients, because later they play matches
        // themselves.
        foreach (var other in others)
        {
            ClanMember? joined = null;
            other.Use().Run.Engine.SendJoinClanRequest(c1.id, "Participant", m => joined = m, null, null);
            await other.Run.StepUntilAsync(() => joined is not null);
        }
        // Fills C1 up to five: the owner, the named attackers and the rest. With two attackers, 4
        // - 2 = 2 are added.
        await Clans.War.ClanWarWorld.AddMembersAsync(_world.Backend.Host, c1, 4 - others.Count);
        // D and these four make five, the number of opposing members that the waits below look
        // for.
        var e = await Clans.War.ClanWarWorld.AddMembersAsync(_world.Backend.Host, c2, 4);
        // E has no client, so its deck is written straight into its stored player info. Without
        // that row it would have no deck to be challenged on.
        await _world.Backend.Host.Store.WriteAsync((c, tx) => BattleKit.Backend.Users.AccountStore.UpsertRows(c, tx, Id(e[0]),
            [new BattleKit.Backend.Api.Wire.UserData { attr_name = _world.Backend.Host.Services.GetRequiredService<BattleKit.Backend.Clans.ClanStore>().InfoRow, attr_value = new PlayerInfo { userId = e[0], fullname = "Em", attackDeck = [.. eight] }.ToJson() }]));
        // Both clans must have their members before they are enrolled and the clan managers load
        // the war.
        await Clans.War.ClanWarWorld.EnrolAsync(_world.Backend.Host, c1.id, c2.id);
        // A comes last on purpose: its client is then the current one when the loop ends, and
        // ClanManager.instance below is A's.
        foreach (var (who, clan) in others.Select(o => (o, c1)).Append((d, c2)).Append((a, c1)))
        {
            who.Use();
            var manager = ClanManager.instance!;
            manager.SetClan(clan);
            // Use is called inside the condition for its effect, making this client current again
            // at each try; its result is not in question. The wait ends when the opposing clan and
            // its five members are known.
            await who.Run.StepUntilAsync(() => who.Use() is not null && manager.GetOpponentClanToDay() is not null && manager.opponentClanMembers.Count == 5);
        }
        var clans = ClanManager.instance!;
        Assert.Equal(SeasonStatus.InProgress, clans.currentSeason.status);
        Assert.True(clans.IsHaveLeague());
        // Passed on through a field, as the returned tuple does not carry it.
        _e = e[0];
        return (a, d, clans, others);
    }

    /// <summary>C2's member with a deck whose games never play.</summary>
    string _e = "";

    [Fact]
    public async Task A_clan_war_attack_through_the_clan_manager_starts_on_the_backend_reports_the_winner_and_a_battle_left_unreported_is_lost()
    {
        var (a, d, clans, _) = await WarAsync();
        var (aId, dId) = (a.Id, d.Id);

        // D's row: his deck, 0 of 4 defences, the challenge; deck 0 chosen.
        a.Use();
        var ui = UIManager.instance!;
        ui.OnClanWarBattlePanel();
        // One row for each of the five opposing members.
        await a.Run.StepUntilAsync(() => ui.clanWarBattlePanel.OrNull() is ClanWarBattlePanel { clanWarBattleUIs.Count: 5 });
        a.Run.Runner.Step(20);
        // Found by user id, so the order of the rows does not matter.
        var row = ((ClanWarBattlePanel)ui.clanWarBattlePanel!).clanWarBattleUIs.Single(r => r.clanMember.user_id == dId);
        Assert.True(row.isHaveDefenseDeck, row.clanMember.player_info?.attr_value ?? "no info");
        Assert.Equal("0/4", row.numberDefenseMatch!.Text);
        VersusWorld.Click(a, row.challengeButton!.GameObject);
        await a.Run.StepUntilAsync(() => ui.clanWarChoosingPanel.OrNull() is ClanWarSettingDeckPanel);
        a.Run.Runner.Step(20);
        var chooser = (ClanWarSettingDeckPanel)ui.clanWarChoosingPanel!;
        // A has a single attack deck, so the second button has nothing to offer.
        Assert.True(chooser.selectDeckButtons[0]!.Interactable);
        Assert.False(chooser.selectDeckButtons[1]!.Interactable);
        VersusWorld.Click(a, chooser.selectDeckButtons[0]!.GameObject);
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "ClanWar" && BattleManager.instance is { gameState: GameState.Ready or GameState.Run }, 120, VersusWorld.BattleFrame);
        a.Use();
        // Status 2 with winner 0 is a match that is in progress and not decided.
        Assert.Equal([(Id(aId), Id(dId), 2, 0L)], Matches());
        // Made waiting, then moved to InProgress, as the backend received them.
        var log = (await ServerRequests.ReadAsync(_world.Backend.Host.BaseUrl)).Where(r => r.user == aId && r.name is "CreateLeagueMemberMatch" or "UpdateLeagueMemberMatchStatus");
        Assert.Equal(["CreateLeagueMemberMatch", "UpdateLeagueMemberMatchStatus"], log.Select(r => r.name));
        // The deck counts as used as soon as the battle starts, not when it ends.
        Assert.Equal([0], a.Game.myPlayer.usedDecks);
        Assert.Equal((0, TrophyType.Prepare_Attack, dId), (a.Game.currentClanWarDeckId, a.Game.trophyType, a.Game.opponent.userId));
        // The used deck must reach the backend as well, or it could be chosen again after a
        // restart.
        await a.Run.StepUntilAsync(async () => await _world.ServerRecordAsync(aId) is { usedDecks: [0] });

        // The win: the attacker reported as winner, 5 and 5 to the clan and the member, the defender mailed (the chat
        // line "5" needs the realtime chat, which this client has not; VersusResultTests hears it).
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Run } || VersusWorld.DragOne(a, 0) && false, 120, VersusWorld.BattleFrame);
        a.Use();
        // Worked on a copy, because the team's list may change as units fall. The battle notices
        // the empty health bars in the steps that follow.
        foreach (var unit in BattleManager.instance!.GetTeam(2)!.units.ToArray())
        {
            unit.stats.SetValue(StatValueType.Health, 0);
        }
        // The pattern asks for exactly one match, so a second one made by mistake would keep the
        // wait from ending.
        await a.Run.StepUntilAsync(() => Matches() is [(_, _, 3, _)]);
        Assert.Equal([(Id(aId), Id(dId), 3, Id(aId))], Matches());
        await a.Run.StepUntilAsync(() => _world.Mail(dId).Count > 0);
        Assert.Equal(("Clan War", a.Use().Game.GetDialog(435, 0).Replace("@@@", "Anh", StringComparison.Ordinal)), Assert.Single(_world.Mail(dId)));
        // The points are stored separately from the match result, so both totals are awaited.
        await a.Run.StepUntilAsync(() => Stat("SELECT clan_xp FROM clans WHERE id = $c", Id(clans.LoadedClanId)) == 5
            && Stat("SELECT total_contribution_point FROM clan_members WHERE user_id = $c", Id(aId)) == 5);

        // A battle that never reported (the game closed in the fight) is lost at the next opening of the list.
        a.Use();
        var engine = a.Run.Engine;
        List<LeagueMemberMatch>? made = null;
        // Made through the engine without entering a battle, so nothing on the client will report
        // a result for it.
        engine.CreateLeagueMemberMatch(clans.GetMyLeagueScheduleToday()!.id, clans.LoadedClanId, clans.GetOpponentClanToDay()!.id, dId, (m, _) => made = m, null, null);
        await a.Run.StepUntilAsync(() => made is not null);
        // The answer lists the matches made so far, including the finished one; the waiting status
        // picks out the new one.
        var left = made!.Single(m => m.attacker_id == aId && m.status == LeagueMemberMatchStatus.WaitingForStart);
        var moved = false;
        engine.UpdateLeagueMemberMatchStatus(left.id, LeagueMemberMatchStatus.InProgress, () => moved = true, null, null);
        await a.Run.StepUntilAsync(() => moved);
        // The clan manager did not make this match itself, so it has to fetch the day's matches
        // before it can find it.
        clans.GetLeagueMemberMatchToday();
        await a.Run.StepUntilAsync(() => clans.GetMyMatchToday(LeagueMemberMatchStatus.InProgress) is not null);
        // The open panels are cleared first, because it is the opening of the list that settles
        // the abandoned match.
        UIManager.instance!.UnLoad();
        UIManager.instance.OnClanWarBattlePanel();
        await a.Run.StepUntilAsync(() => Matches().Count == 2 && Matches()[1].Status == 3);
        // The defender is the winner: leaving a battle counts as a defeat.
        Assert.Equal((Id(aId), Id(dId), 3, Id(dId)), Matches()[1]);
        // The manager's own view has to follow the backend, otherwise the match would still look
        // open to the client.
        await a.Run.StepUntilAsync(() => clans.GetMyMatchToday(LeagueMemberMatchStatus.InProgress) is null);
    }

    /// <summary>A match made and started by the player's game through the engine, as a battle would, then reported.</summary>
    static async Task<string> PlayedAsync(VersusWorld.Account who, string defender, string? winner, bool start = true)
    {
        // The three ids come from this player's own clan manager, so it must have been loaded by
        // WarAsync. No scene is entered and no deck is used up.
        var clans = who.Use().Run.Runtime.Services.Get<IClanManager>() as ClanManager;
        var engine = who.Run.Engine;
        var (schedule, mine, theirs) = (clans!.GetMyLeagueScheduleToday()!.id, clans.LoadedClanId, clans.GetOpponentClanToDay()!.id);
        List<LeagueMemberMatch>? made = null;
        engine.CreateLeagueMemberMatch(schedule, mine, theirs, defender, (m, _) => made = m, code => throw new InvalidOperationException("not made: " + code), null);
        await who.Run.StepUntilAsync(() => made is not null);
        // The answer can hold earlier matches of other players or with another status. The last
        // waiting one by this attacker is the one just made.
        var id = made!.Last(m => m.attacker_id == who.Id && m.status == LeagueMemberMatchStatus.WaitingForStart).id;
        // Leaves the match waiting for its start, as after a game that stopped between making it
        // and entering the battle.
        if (!start)
        {
            return id;
        }
        var moved = false;
        engine.UpdateLeagueMemberMatchStatus(id, LeagueMemberMatchStatus.InProgress, () => moved = true, null, null);
        await who.Run.StepUntilAsync(() => moved);
        // Without a winner the match stays in progress. With one, the result is reported and the
        // wait ends when the backend has answered.
        if (winner is not null)
        {
            List<LeagueMemberMatch>? reported = null;
            engine.UpdateLeagueMemberMatchResult(schedule, id, mine, theirs, defender, winner, "", (m, _) => reported = m, null, null);
            await who.Run.StepUntilAsync(() => reported is not null);
        }
        return id;
    }

    /// <summary>Today's matches and the opposing members fetched again; rows of an open battle list rebuilt.</summary>
    static async Task RefreshAsync(VersusWorld.Account who, int matches)
    {
        var clans = (ClanManager)who.Use().Run.Runtime.Services.Get<IClanManager>();
        // Emptied first, so that a count of five proves a new fetch and not the members from
        // before.
        clans.opponentClanMembers = [];
        clans.GetLeagueMemberMatchToday();
        // The caller gives the number of matches it expects in the day so far, which keeps the
        // wait from ending on a stale list.
        await who.Run.StepUntilAsync(() => who.Use() is not null && clans.myLeagueMemberMatchsToday.Count == matches && clans.opponentClanMembers.Count == 5);
        who.Run.Runner.Step(4);
    }

    static async Task<ClanWarBattlePanel> BattleListAsync(VersusWorld.Account who)
    {
        var ui = who.Use().Run.Runtime.Services.Get<UIManager>();
        // A list still open (or still closing) is shut first, so the new one is built afresh.
        ui.clanWarBattlePanel.OrNull()?.Close();
        // Closing takes some frames. Opening the list before the old panel is gone could hand back
        // the old rows.
        await who.Run.StepUntilAsync(() => !ui.clanWarBattlePanel.IsAlive());
        ui.OnClanWarBattlePanel();
        await who.Run.StepUntilAsync(() => ui.clanWarBattlePanel.OrNull() is ClanWarBattlePanel { clanWarBattleUIs.Count: 5 });
        // Lets the new rows settle before a test reads their texts or clicks their buttons.
        who.Run.Runner.Step(20);
        return (ClanWarBattlePanel)ui.clanWarBattlePanel!;
    }

    [Fact]
    public async Task A_clan_war_field_draw_is_lost_three_attacks_end_the_day_four_defences_end_the_challenges_and_a_fifth_is_called_off()
    {
        var (a, d, clans, attackers) = await WarAsync("Binh", "Chi");
        // The matches add up through the test: one fought and two made for A, one for Chi, three
        // for Binh, another for Chi and Binh's last, nine in all. The numbers given to
        // RefreshAsync follow this sum.
        var (b, c) = (attackers[0], attackers[1]);
        var (aId, dId, e) = (a.Id, d.Id, _e);

        // A's first attack ends with only buildings on the field: a draw, reported with the defender as winner.
        var list = await BattleListAsync(a);
        VersusWorld.Click(a, list.clanWarBattleUIs.Single(r => r.clanMember.user_id == dId).challengeButton!.GameObject);
        var ui = UIManager.instance!;
        await a.Run.StepUntilAsync(() => ui.clanWarChoosingPanel.OrNull() is ClanWarSettingDeckPanel);
        a.Run.Runner.Step(20);
        VersusWorld.Click(a, ((ClanWarSettingDeckPanel)ui.clanWarChoosingPanel!).selectDeckButtons[0]!.GameObject);
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "ClanWar" && BattleManager.instance is { gameState: GameState.Ready or GameState.Run }, 120, VersusWorld.BattleFrame);
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Run } || VersusWorld.DragOne(a, 0) && false, 120, VersusWorld.BattleFrame);
        a.Use();
        // Takes the units of both sides and leaves the buildings, so neither side can decide the
        // battle.
        foreach (var unit in BattleManager.instance!.units.Where(u => u.IsAlive() && u.unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding)).ToArray())
        {
            unit.stats.SetValue(StatValueType.Health, 0);
        }
        // Only the clock is left to run out: longer frames, so a loaded machine still plays the minutes in time.
        await a.Run.Runner.StepUntilAsync(() => Matches() is [(_, _, 3, _)], 240, 0.1f);
        // A draw on the field is not stored as one: the defender is entered as winner.
        Assert.Equal([(Id(aId), Id(dId), 3, Id(dId))], Matches());

        // Two more: 3/3 on the home popup, its battle button off.
        await PlayedAsync(a, dId, aId);
        await PlayedAsync(a, dId, dId);
        await RefreshAsync(a, 3);
        ui = a.Use().Run.Runtime.Services.Get<UIManager>();
        ui.UnLoad();
        ui.OnClanWarInfoPanel();
        await a.Run.StepUntilAsync(() => ui.clanWarInfoPanel.OrNull() is ClanWarInfoPanel);
        a.Run.Runner.Step(10);
        var info = (ClanWarInfoPanel)ui.clanWarInfoPanel!;
        Assert.Equal("3/3", info.battleNumber!.Text);
        Assert.True(info.battleButton!.GameObject.ActiveInHierarchy);
        Assert.False(info.battleButton.Interactable);
        // The clan manager itself must refuse a fourth attack too, not just the button.
        Assert.False(clans.CanAttackClanWar());

        // Chi's attack is D's fourth defence: 4/4 and no challenge.
        await PlayedAsync(c, dId, dId);
        await RefreshAsync(a, 4);
        list = await BattleListAsync(a);
        var rowD = list.clanWarBattleUIs.Single(r => r.clanMember.user_id == dId);
        // The drawn battle, A's two further matches and Chi's one make four.
        Assert.Equal("4/4", rowD.numberDefenseMatch!.Text);
        Assert.False(rowD.challengeButton!.Interactable);

        // E: Binh's waiting match called off by his next deck choice, two played; Binh's list shows E at 3 of 4.
        await PlayedAsync(b, e, null, start: false);
        await RefreshAsync(b, 5);
        b.Run.Runner.Step(4);
        var bList = await BattleListAsync(b);
        ChooseDeck(b, bList.clanWarBattleUIs.Single(r => r.clanMember.user_id == e), 0);
        // Calling off sets the waiting match to status 1 and closes the chooser without making a
        // new match, so the count stays at five.
        await b.Run.StepUntilAsync(() => Matches()[^1].Status == 1 && b.Use().Run.Runtime.Services.Get<UIManager>().clanWarChoosingPanel.OrNull() is null);
        await PlayedAsync(b, e, b.Id);
        await PlayedAsync(b, e, e);
        await RefreshAsync(b, 7);
        bList = await BattleListAsync(b);
        var rowE = bList.clanWarBattleUIs.Single(r => r.clanMember.user_id == e);
        // The called-off match still counts: it and the two played ones make three.
        Assert.Equal("3/4", rowE.numberDefenseMatch!.Text);
        Assert.True(rowE.challengeButton!.Interactable);

        // Meanwhile Chi's waiting match lifts E to 4; Binh's challenge makes a fifth, which is called off on the backend.
        await PlayedAsync(c, e, null, start: false);
        // No refresh between Chi's match and Binh's choice: Binh's row must still show three, or
        // its button would be off and the backend's limit would not be tested.
        var before = Matches().Count;
        ChooseDeck(b, rowE, 0);
        await b.Run.StepUntilAsync(() => Matches().Count == before + 1 && Matches()[^1].Status == 1);
        // The fifth challenge is made and then called off, so it stays in the table with status 1
        // and no winner.
        Assert.Equal((Id(b.Id), Id(e), 1, 0L), Matches()[^1]);
        // No battle was entered and the deck was not used up, so Binh loses nothing by the refused
        // challenge.
        Assert.NotEqual("ClanWar", b.Use().Run.Runtime.Scenes.ActiveScene.Name);
        Assert.Empty(b.Game.myPlayer.usedDecks);
    }

    /// <summary>The row's challenge clicked and deck <paramref name="deck"/> chosen in the chooser.</summary>
    static void ChooseDeck(VersusWorld.Account who, ClanWarBattleUI row, int deck)
    {
        // Clicks, steps and clicks again without awaiting, so the chooser must open within the 20
        // frames. The row's button has to be active, and deck is the position of the button in the
        // chooser.
        var ui = who.Use().Run.Runtime.Services.Get<UIManager>();
        VersusWorld.Click(who, row.challengeButton!.GameObject);
        who.Run.Runner.Step(20);
        var chooser = (ClanWarSettingDeckPanel)ui.clanWarChoosingPanel!;
        VersusWorld.Click(who, chooser.selectDeckButtons[deck]!.GameObject);
    }

    /// <summary>
    /// Runs a query that yields a single number. The id is bound to $c, so the query has to use
    /// that name.
    /// </summary>
    long Stat(string sql, long id) => _world.Backend.Host.Store.ReadNow(c => c.Scalar<long>(sql, null, ("$c", id)));

    [Fact]
    public async Task A_campaign_surrender_opens_the_defeat_panel_at_once_and_records_no_match()
    {
        var a = await _world.AccountAsync("Anh", 1000, p => p.GetPlayerTutorial(TutorialType.Intro).isDone = true);
        var game = a.Use().Game;
        KestroManager.instance!.LoadSceneWithLoading("Arena0");
        // A campaign battle is awaited in the Run state, where the battles against players above
        // stop at Ready first.
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "Arena0" && BattleManager.instance is { gameState: GameState.Run }, 120, VersusWorld.BattleFrame);
        a.Use();

        BattleManager.instance!.OnSurrender();
        // No frame is stepped between the surrender and these checks, which is what makes the
        // panel appear "at once".
        Assert.Equal(GameState.End, BattleManager.instance.gameState);
        Assert.True(a.Run.Runtime.Services.Get<UIManager>().losePanel.OrNull() is WinPanel);
        // Gives a record sent by mistake some time to show up before the test looks for none.
        await a.Run.Runner.StepForAsync(30, VersusWorld.BattleFrame);
        a.Use();
        Assert.Null(game.playerMatch);
        // Accepts a missing army as well as one without units; an army with units would fail.
        Assert.Null(game.myPlayer.playerUnitDeck is { units.Count: > 0 } ? game.myPlayer.playerUnitDeck : null);
        Assert.Empty(_world.Histories("Season" + game.dataConfiguration.seasonId));
    }

    [Fact]
    public async Task A_player_against_player_event_draws_the_fetched_opponents_deck_for_the_enemy_at_levels_capped_at_12()
    {
        // Five cards, one more than the four that count as too few in the test above.
        int[] deck = [0, 1, 2, 3, 13];
        var b = await _world.AccountAsync("Bao", 0, p =>
        {
            // Level 15 is above the limit, so a drawn unit at level 12 shows that the limit was
            // applied.
            p.playerCards = [.. deck.Select(id => new PlayerCard { cardId = id, level = 15, number = 1 })];
            p.playerCardDecks = [new PlayerDeck(p.deckCardId) { cards = [.. deck] }];
        });
        // The shipped "Arena Duel" is the player-against-player event; the player takes part in it as event 900.
        const int duel = 6;
        var a = await _world.AccountAsync("Anh", 0, p =>
        {
            p.GetPlayerTutorial(TutorialType.Intro).isDone = true;
            p.playerEvents.Add(new PlayerEvent { eventId = 900, gameEventId = duel });
        });
        var bId = b.Id;
        // The battle finds its event in two steps: 900 leads to the player's event, and that one
        // to the shipped event 6.
        a.Use().Game.eventId = 900;
        // Guards the set-up: if the shipped event 6 were of another type, the rest would test
        // something else.
        Assert.Equal(BattleType.PVP, DataHolder.GameEvent(duel).battleType);

        await VersusWorld.EnterAsync(a, "Event", TrophyType.Prepare_Attack, bId, 0);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Run }, 120, VersusWorld.BattleFrame);
        a.Use();
        Assert.Equal(bId, a.Game.opponent.userId);
        // The units are picked by level 12. Were the limit not applied they would stand at 15,
        // this list would be empty and the next check would fail.
        var drawn = VersusWorld.Side(2).Where(u => u.level == 12).ToList();
        Assert.NotEmpty(drawn);
        // Cards and units are numbered separately, so the deck's card ids are first turned into
        // the ids of their units.
        Assert.All(drawn, u => Assert.Contains(u.unitId, deck.Select(id => DataHolder.Card(id).unitId)));
    }
}
