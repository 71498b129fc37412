/*
 * Runs several game sessions against one backend and checks a join from both ends: in the
 * applicant's own managers, and in what other members or the mail store received. A test starts
 * its sessions with ClanPlayers, has one of them make the clan, then lets ApplyAsync press the
 * button in the applicant's session. The games advance by being stepped, so an action is followed
 * by a wait on its visible effect before anything is asserted. Singletons such as
 * ClanManager.instance are reached through ClanPlayers.In, which says whose game is meant.
 */
using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Mail;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using Kestro.Models;
using Kestro.Models.Game;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>
/// Joining a clan from its details popup in shipped games on one backend on loopback: an open clan at once, a
/// closed one by a request mailed to its owner and Coleader, taken up at the next home start once accepted.
/// </summary>
public sealed class ClanJoinTests : IAsyncLifetime
{
    /// <summary>
    /// xunit awaits InitializeAsync before the test body, so these three fields are set by the time
    /// a test reads them.
    /// </summary>
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("clanjoin");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    static string UserId(FirstSession s) => ClanPlayers.In(s, KestroEngine.CurrentUserId);

    /// <summary>The clan's popup opened and its apply button pressed.</summary>
    static async Task<ClanInfoPanel> ApplyAsync(ClanPlayers players, FirstSession s, string clanId)
    {
        ClanPlayers.In(s, () => UIManager.instance!.OnClanInfoPanel(clanId));
        var panel = ClanPlayers.In(s, () => (ClanInfoPanel)UIManager.instance!.clanInfoPanel!);
        // The popup opens before its clan has arrived; the button's state means something only
        // once the clan is set and the loading panel is gone.
        await players.StepUntilAsync(() => panel.clan is not null && !panel.loadingPanel!.ActiveSelf);
        await players.StepForAsync(20);
        // The check and the click below run outside ClanPlayers.In, so this session's runtime has
        // to be made current by hand.
        s.Runner.Runtime.MakeCurrent();
        Assert.True(panel.applyButton!.Interactable);
        s.Click(panel.applyButton.GameObject);
        return panel;
    }

    [Fact]
    public async Task An_open_clan_is_joined_at_once_and_its_chat_gets_one_join_line_only_after_the_history_was_read()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        var clan = await ClanPanelTests.MakeClanAsync(players, b, "Wolves");
        var mb = ClanPlayers.In(b, () => ClanManager.instance!);
        // B takes the clan and finishes reading its chat before A applies, so B can serve as the
        // witness for A's join line.
        ClanPlayers.In(b, () => mb.SetClan(clan));
        await players.StepUntilAsync(() => mb.HaveGroupChat() && mb.isGetMessage);

        var ma = ClanPlayers.In(a, () => ClanManager.instance!);
        await ApplyAsync(players, a, clan.id);
        await players.StepUntilAsync(() => ma.HaveClan());
        Assert.Equal(clan.id, ClanPlayers.In(a, () => GameManager.instance!.myPlayer.playerClan.clanID));
        // Queued until the clan's chat is known and its history read, then written once.
        await players.StepUntilAsync(() => ma.HaveGroupChat() && ma.isGetMessage && ma.waitingMessages.Count == 0);
        // B's messages come to it through the backend, so this shows that the line reached another
        // member and did not merely leave A's queue.
        await players.StepUntilAsync(() => mb.fBMessages.Values.Any(m => m.Type == FBMessageType.JoinApproved));
        Assert.False(ClanPlayers.In(a, () => UIManager.instance!.clanInfoPanel.IsAlive()));

        // The clan loaded a second time (a home start): nothing more is written.
        ClanPlayers.In(a, () => ma.GetMyClanInfo(true));
        // The first wait gives a wrongly repeated line time to be written, the second lets B's
        // fresh read finish. Without them the single-line checks could pass too early.
        await players.StepForAsync(150);
        ClanPlayers.In(b, mb.GetClanChatMessages);
        await players.StepForAsync(150);
        Assert.Single(mb.fBMessages.Values, m => m.Type == FBMessageType.JoinApproved);
        Assert.Single(ma.fBMessages.Values, m => m.Type == FBMessageType.JoinApproved);
    }

    [Fact]
    public async Task A_closed_clan_is_asked_by_mail_in_its_owners_language_and_the_accepted_player_has_the_clan_at_the_next_home_start()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 3, 9);
        var (o, c, p) = (players.Sessions[0], players.Sessions[1], players.Sessions[2]);
        var (idO, idC, idP) = (UserId(o), UserId(c), UserId(p));
        // The owner plays in Vietnamese; his public profile says so.
        ClanPlayers.In(o, () => GameManager.instance!.myPlayer.languageId = 1);
        var info = ClanPlayers.In(o, () => new PlayerInfo(GameManager.instance!.myPlayer).ToJson());
        // The profile goes straight into the owner's account row, named by the application key
        // plus "_PlayerInfo", so the test does not depend on the game saving it.
        var row = new BattleKit.Backend.Api.Wire.UserData { attr_name = _backend.Settings.ApplicationKey + "_PlayerInfo", attr_value = info };
        await _backend.Store.WriteAsync((cn, tx) => AccountStore.UpsertRows(cn, tx, long.Parse(idO, CultureInfo.InvariantCulture), [row]));

        var clan = await ClanPanelTests.MakeClanAsync(players, o, "Ravens", ClanJoinType.Close);
        // Counts finished backend calls over the whole test: 1 after C's request, 2 after the
        // approval, 3 after the promotion, 4 after P's approval. Waiting for the exact number
        // keeps these dependent steps in order.
        var done = 0;
        // C joins by a direct call instead of the popup. The single mail expected for the owner
        // further down relies on this request leaving none in his box.
        ClanPlayers.In(c, () => KestroEngine.instance!.SendJoinClanRequest(clan.id, "Participant", _ => done++, null, null));
        await players.StepUntilAsync(() => done == 1);
        ClanPlayers.In(o, () => KestroEngine.instance!.UpdateClanMemberStatus(clan.id, idC, ClanMemberStatus.Approved, () => done++, null, null));
        await players.StepUntilAsync(() => done == 2);
        ClanPlayers.In(o, () => KestroEngine.instance!.UpdateClanMemberRole(clan.id, idC, "Coleader", _ => done++, null, null));
        await players.StepUntilAsync(() => done == 3);

        await ApplyAsync(players, p, clan.id);
        var mail = _backend.Services.GetRequiredService<MailStore>();
        // Owner and Coleader have separate mailboxes, so both must be filled before either is
        // inspected.
        await players.StepUntilAsync(async () => (await mail.ListAsync(idO, false)).Count > 0 && (await mail.ListAsync(idC, false)).Count > 0);
        await players.StepForAsync(30);
        // A pending request marks the player as applied but gives no clan yet; both halves are
        // checked.
        Assert.True(ClanPlayers.In(p, () => GameManager.instance!.myPlayer.playerClan.isClanApplied));
        Assert.False(ClanPlayers.In(p, () => ClanManager.instance!.HaveClan()));
        // Null means that the answer is still out. An empty list would end the wait and then fail
        // the single-member check.
        List<ClanMember>? pending = null;
        ClanPlayers.In(o, () => KestroEngine.instance!.GetAllClanMembersOfClan(clan.id, ClanMemberStatus.JoinPending, 20, 1, m => pending = m, null, null));
        await players.StepUntilAsync(() => pending is not null);
        Assert.Equal(idP, Assert.Single(pending!).user_id);

        var name = ClanPlayers.In(p, () => GameManager.instance!.GetPlayerName(GameManager.instance.myPlayer.userId));
        // Builds the expected mail from the dialog table with language 1, the languageId given to
        // the owner above: dialog 358 in capitals as title, the applicant's name, a space and
        // dialog 357 as text.
        var (title, text) = ClanPlayers.In(p, () => (GameManager.instance!.GetDialog(358, 1).ToUpperInvariant(), name + " " + GameManager.instance.GetDialog(357, 1)));
        // Guards the comparison: if languages 0 and 1 had the same title, a match would say
        // nothing about the language chosen.
        Assert.NotEqual(title, ClanPlayers.In(p, () => GameManager.instance!.GetDialog(358, 0).ToUpperInvariant()));
        // The Coleader's language was never changed here, yet his mail is expected in the owner's
        // language too.
        foreach (var receiver in new[] { idO, idC })
        {
            var got = Assert.Single(await mail.ListAsync(receiver, false));
            Assert.Equal((1, idP, title, text), (got.content_type, got.sender_id, got.title, got.message));
            // The mail carries the membership itself as JSON, still JoinPending, naming the
            // applicant and the clan.
            var member = BaseModel.CreateFromJSON<ClanMember>(got.other_details)!;
            Assert.Equal((idP, clan.id, ClanMemberStatus.JoinPending), (member.user_id, member.clan_id, member.status));
        }

        // Accepted meanwhile: the next home start finds the clan.
        ClanPlayers.In(o, () => KestroEngine.instance!.UpdateClanMemberStatus(clan.id, idP, ClanMemberStatus.Approved, () => done++, null, null));
        // Home is loaded only after the approval is confirmed; an earlier start could still find
        // the membership pending.
        await players.StepUntilAsync(() => done == 4);
        ClanPlayers.In(p, () => p.Runner.Runtime.Scenes.Load("Home"));
        var mp = ClanPlayers.In(p, () => ClanManager.instance!);
        await players.StepUntilAsync(() => mp.HaveClan() && mp.playerClan.id == clan.id);
        Assert.Equal(clan.id, ClanPlayers.In(p, () => GameManager.instance!.myPlayer.playerClan.clanID));
    }
}
