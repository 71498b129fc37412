/*
 * Drives the clan profile panel as players do and then checks each result on the backend, in the
 * clan chat and on the other devices. ClanOfAllAsync builds a clan whose owner is the first
 * session. The tests open panels with Open, press buttons with Tap and read the backend's view
 * through StandingsAsync. Singletons such as ClanManager.instance belong to one game, so code that
 * reads them runs inside ClanPlayers.In or after MakeCurrent. Requests and chat lines arrive while
 * the players are stepped, so a wait stands between an action and the check of its outcome.
 */
using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Mail;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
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
/// A clan member's profile in shipped games on one backend on loopback: who sees which action, promotion, demotion,
/// the owner's hand-over and the kick with its mail and chat line, as the backend, the chat and both players see them.
/// </summary>
public sealed class ClanMemberProfileTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits InitializeAsync before the
    /// test body, so a test does not see these fields as null.
    /// </summary>
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("profile");
    }

    /// <summary>
    /// The backend came from the fixture and goes with it. Each test's players are disposed at the
    /// end of the test body, before this runs, so the games stop while their backend is still up.
    /// </summary>
    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    static string UserId(FirstSession s) => ClanPlayers.In(s, KestroEngine.CurrentUserId);

    /// <summary>The player's public profile on the backend, in the language given; his member record carries it.</summary>
    internal static async Task SetLanguageAsync(BackendHost backend, FirstSession s, int language)
    {
        // The language has to be set before the next line, which serialises the player as he is at
        // that moment.
        ClanPlayers.In(s, () => GameManager.instance!.myPlayer.languageId = language);
        var info = ClanPlayers.In(s, () => new PlayerInfo(GameManager.instance!.myPlayer).ToJson());
        var row = new BattleKit.Backend.Api.Wire.UserData { attr_name = backend.Settings.ApplicationKey + "_PlayerInfo", attr_value = info };
        // The row goes straight into the backend's store under the user's numeric id, without the
        // game sending it. The kick test does this before the clan is built, so the member record
        // made on joining can carry the language.
        await backend.Store.WriteAsync((c, tx) => AccountStore.UpsertRows(c, tx, long.Parse(UserId(s), CultureInfo.InvariantCulture), [row]));
    }

    /// <summary>An open clan of the first player that the others joined, loaded with its chat on every device.</summary>
    internal static async Task<Clan> ClanOfAllAsync(ClanPlayers players, string name)
    {
        var owner = players.Sessions[0];
        var clan = await ClanPanelTests.MakeClanAsync(players, owner, name);
        // Counts finished joins. The owner holds index 0, so a session's index equals the joins
        // done once it is in: the player at index 1 waits for 1, the one at index 2 for 2. Joins
        // therefore run one after another.
        var done = 0;
        foreach (var s in players.Sessions.Skip(1))
        {
            ClanPlayers.In(s, () => KestroEngine.instance!.SendJoinClanRequest(clan.id, "Participant", _ => done++, null, null));
            await players.StepUntilAsync(() => done == players.Sessions.IndexOf(s));
        }
        // Starts after every join has finished, so each device loads a clan that already holds all
        // its members.
        foreach (var s in players.Sessions)
        {
            var manager = ClanPlayers.In(s, () => ClanManager.instance!);
            ClanPlayers.In(s, () => manager.SetClan(clan));
        }
        foreach (var s in players.Sessions)
        {
            var manager = ClanPlayers.In(s, () => ClanManager.instance!);
            // Waits for the group chat, its messages and the full member list. With three players
            // each device must list 3 members; without this, a lookup by user id in Open could
            // come back null.
            await players.StepUntilAsync(() => manager.HaveGroupChat() && manager.isGetMessage && manager.clanMembersList.Count == players.Sessions.Count);
        }
        return clan;
    }

    /// <summary>
    /// The member is looked up in this session's own loaded list, so the user must already be in
    /// it. Two devices can hold different roles for the same member, and the panel shows what its
    /// own device knows.
    /// </summary>
    static ClanPlayerProfilePanel Open(FirstSession s, string userId, Clan? clan = null) => ClanPlayers.In(s, () =>
    {
        var manager = ClanManager.instance!;
        var member = manager.GetClanMemberByID(userId)!;
        UIManager.instance!.OnClanPlayerProfilePanel(member, clan ?? manager.playerClan);
        return Assert.IsType<ClanPlayerProfilePanel>(UIManager.instance.clanPlayerProfilePanel);
    });

    /// <summary>
    /// Makes the session current before the click, because the button's handler reads singletons
    /// and the last steps may have run another player's game.
    /// </summary>
    static void Tap(FirstSession s, GameObject target)
    {
        s.Runner.Runtime.MakeCurrent();
        s.Click(target);
    }

    /// <summary>
    /// Close may take some steps to finish, so this waits until the panel is gone before the test
    /// opens the next one.
    /// </summary>
    static async Task CloseAsync(ClanPlayers players, FirstSession s, ClanPlayerProfilePanel panel)
    {
        ClanPlayers.In(s, panel.Close);
        await players.StepUntilAsync(() => !panel.IsAlive());
    }

    /// <summary>(shown, interactable) of promote, demote, kick, and whether mail shows.</summary>
    static (bool, bool, bool, bool, bool) Buttons(ClanPlayerProfilePanel p) =>
        (p.promoteButton!.GameObject.ActiveSelf, p.promoteButton.Interactable, p.demoteButton!.Interactable, p.kickButton!.Interactable,
            p.sendMailButton!.GameObject.ActiveSelf);

    /// <summary>
    /// Merges two backend queries into one table by user id. KickedOut is asked last, so it would
    /// overwrite an Approved entry for the same user. A user with neither status is missing, and
    /// indexing him throws.
    /// </summary>
    static async Task<Dictionary<string, (ClanMemberStatus, string)>> StandingsAsync(ClanPlayers players, FirstSession leader, string clanId)
    {
        var seen = new Dictionary<string, (ClanMemberStatus, string)>();
        foreach (var status in new[] { ClanMemberStatus.Approved, ClanMemberStatus.KickedOut })
        {
            List<ClanMember>? list = null;
            // A null answer becomes an empty list, so the wait below ends even when nobody has
            // that status.
            ClanPlayers.In(leader, () => KestroEngine.instance!.GetAllClanMembersOfClan(clanId, status, 20, 1, m => list = m ?? [], null, null));
            await players.StepUntilAsync(() => list is not null);
            foreach (var m in list!)
            {
                seen[m.user_id] = (m.status, m.role);
            }
        }
        return seen;
    }

    [Fact]
    public async Task The_owner_kicks_a_member_who_gets_one_mail_in_his_language_and_one_line_and_his_device_drops_the_clan()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 10);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        var (idA, idB) = (UserId(a), UserId(b));
        // Gives B language 1, so the mail assertions can tell the receiver's language from the
        // sender's.
        await SetLanguageAsync(_backend, b, 1);
        var clan = await ClanOfAllAsync(players, "Wolves");
        var (ma, mb) = (ClanPlayers.In(a, () => ClanManager.instance!), ClanPlayers.In(b, () => ClanManager.instance!));

        // One's own profile in one's own clan: no action at all.
        var own = Open(a, idA);
        // The buttons must be hidden, which is stricter than being grey.
        Assert.All((Button?[])[own.promoteButton, own.demoteButton, own.kickButton, own.sendMailButton], x => Assert.False(x!.GameObject.ActiveSelf));
        await CloseAsync(players, a, own);

        var panel = Open(a, idB);
        Assert.Equal((true, true, true, true, true), Buttons(panel));
        // The next assertion reads GameManager.instance outside ClanPlayers.In, so A's game has to
        // be current.
        a.Runner.Runtime.MakeCurrent();
        Assert.Equal(GameManager.instance!.GetRoleText("Participant"), panel.role!.Text);
        Tap(a, panel.kickButton!.GameObject);
        Assert.True(panel.loadingPanel!.ActiveSelf);
        Assert.False(panel.kickButton.Interactable);
        // A running kick cannot be walked away from.
        panel.Close();
        // Being alive alone would not prove that Close was refused, since a closing panel can live
        // on for some steps. The popup must not have begun to close either.
        Assert.True(panel.IsAlive() && panel.GetComponent<Popup>() is { IsClosing: false });
        // Nothing calls Close again here: the panel goes by itself once the kick is through.
        await players.StepUntilAsync(() => !panel.IsAlive());

        var standing = await StandingsAsync(players, a, clan.id);
        // The kicked member's record stays on the backend with status KickedOut.
        Assert.Equal(ClanMemberStatus.KickedOut, standing[idB].Item1);
        var mail = _backend.Services.GetRequiredService<MailStore>();
        var got = Assert.Single(await mail.ListAsync(idB, false));
        // The expected mail is built from the dialogs in language 1, with the title in capitals
        // and the clan name added in capitals: "Wolves" becomes " WOLVES" at the end of the text.
        var (title, text) = ClanPlayers.In(a, () => (GameManager.instance!.GetDialog(424, 1).ToUpperInvariant(), GameManager.instance.GetDialog(425, 1) + " WOLVES"));
        // Guards the next assertion: if both languages had the same title, a mail in the wrong
        // language would pass.
        Assert.NotEqual(title, ClanPlayers.In(a, () => GameManager.instance!.GetDialog(424, 0).ToUpperInvariant()));
        Assert.Equal((4, idA, title, text, idB), (got.content_type, got.sender_id, got.title, got.message, got.other_details));

        var (nameA, nameB) = ClanPlayers.In(a, () => (GameManager.instance!.GetPlayerName(idA), GameManager.instance.GetPlayerName(idB)));
        await players.StepUntilAsync(() => ma.fBMessages.Values.Any(m => m.Type == FBMessageType.Kick));
        var kick = Assert.Single(ma.fBMessages.Values, m => m.Type == FBMessageType.Kick);
        // The line reads kicked player, dialog 386 in A's language, then the one who kicked, and
        // its details carry the kicked player's id.
        Assert.Equal((nameB + " " + ClanPlayers.In(a, () => GameManager.instance!.GetDialog(386)) + " " + nameA, idB), (kick.Message, kick.OtherDetails));
        // Besides the stored message, the chat must hold exactly one row to draw for it.
        Assert.Single(ma.clanChatDatas, l => l.chatUIType == ChatUIType.Kick);
        await players.StepUntilAsync(() => ma.clanMembersList.Count == 1);
        Assert.DoesNotContain(ma.clanMembersList, m => m.user_id == idB);

        // The kicked player's device hears of it through the mail's push and drops the clan once the backend agrees.
        await players.StepUntilAsync(() => !ClanPlayers.In(b, mb.HaveClan));
        var link = ClanPlayers.In(b, () => GameManager.instance!.myPlayer.playerClan);
        // Leaving clears the player's own link to the clan: an empty id and no pending
        // application.
        Assert.Equal(("", false), (link.clanID, link.isClanApplied));
        var tab = ClanPanelTests.OpenClanTab(b);
        await players.StepForAsync(10);
        ClanPlayers.In(b, () =>
        {
            Assert.Equal(GameManager.instance!.GetDialog(317), tab.lableTabs[0].Text);
            Assert.False(tab.tabSelections[3].GameObject.ActiveSelf);
        });

        // Seen from another clan, a member offers only mail, and nothing on one's own profile.
        var bears = await ClanPanelTests.MakeClanAsync(players, b, "Bears");
        Clan? read = null;
        ClanPlayers.In(a, () => KestroEngine.instance!.GetClanInfo(bears.id, true, c => read = c, null, null));
        await players.StepUntilAsync(() => read is not null);
        // Open cannot serve here, since it looks the member up in A's own clan. The member and the
        // clan both come from the answer to GetClanInfo.
        var other = ClanPlayers.In(a, () =>
        {
            UIManager.instance!.OnClanPlayerProfilePanel(read!.clan_members.Single(m => m.user_id == idB), read);
            return (ClanPlayerProfilePanel)UIManager.instance.clanPlayerProfilePanel!;
        });
        // Reads visibility for all four buttons, because Buttons reports demote and kick by
        // interactability.
        Assert.Equal((false, false, false, true), (other.promoteButton!.GameObject.ActiveSelf, other.demoteButton!.GameObject.ActiveSelf,
            other.kickButton!.GameObject.ActiveSelf, other.sendMailButton!.GameObject.ActiveSelf));
        await CloseAsync(players, a, other);
    }

    [Fact]
    public async Task A_coleader_cannot_touch_his_peers_or_the_owner_and_the_owner_hands_the_clan_over_with_two_lines()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 3, 10);
        // O founds the clan, C rises to Coleader and later to owner, and P is the Participant on
        // whom the refusals are tried.
        var (o, c, p) = (players.Sessions[0], players.Sessions[1], players.Sessions[2]);
        var (idO, idC, idP) = (UserId(o), UserId(c), UserId(p));
        var clan = await ClanOfAllAsync(players, "Ravens");
        var (mo, mc) = (ClanPlayers.In(o, () => ClanManager.instance!), ClanPlayers.In(c, () => ClanManager.instance!));
        var names = ClanPlayers.In(o, () => new[] { idO, idC, idP }.ToDictionary(id => id, id => GameManager.instance!.GetPlayerName(id)));
        var (promoted, demoted) = ClanPlayers.In(o, () => (GameManager.instance!.GetDialog(393), GameManager.instance.GetDialog(395)));

        // The owner makes C a Coleader: one Promote line.
        var panel = Open(o, idC);
        Tap(o, panel.promoteButton!.GameObject);
        await players.StepUntilAsync(() => !panel.IsAlive());
        await players.StepUntilAsync(() => mo.fBMessages.Values.Count(m => m.Type == FBMessageType.Promote) == 1);
        Assert.Equal(names[idC] + " " + promoted + " " + names[idO], mo.fBMessages.Values.Single(m => m.Type == FBMessageType.Promote).Message);
        // C's device must know its new role before its buttons are checked further down, as they
        // depend on what that device has loaded.
        await players.StepUntilAsync(() => ClanPlayers.In(c, () => mc.GetClanMember()?.role) == "Coleader");

        // Demoting a Participant, or a member of blank role, does nothing; promoting a blank role closes unchanged.
        panel = Open(o, idP);
        // The count starts at zero here, so the check for 0 role updates below covers all three
        // taps: demoting the Participant, demoting the blank role and promoting it.
        await ServerRequests.ResetAsync(_backend.BaseUrl);
        Tap(o, panel.demoteButton!.GameObject);
        // There is no event to wait for when nothing should happen, so a few steps give an
        // unwanted close or loading cover time to show.
        await players.StepForAsync(10);
        Assert.True(panel.IsAlive());
        Assert.False(panel.loadingPanel!.ActiveSelf);
        await CloseAsync(players, o, panel);
        // Blanks the role on a clone, so the owner's loaded list keeps P as a Participant. The
        // panel is opened directly, because Open would fetch the listed record.
        var blank = ClanPlayers.In(o, () => BaseModel.Clone(mo.GetClanMemberByID(idP)!)!);
        blank.role = "";
        panel = ClanPlayers.In(o, () =>
        {
            UIManager.instance!.OnClanPlayerProfilePanel(blank, mo.playerClan);
            return (ClanPlayerProfilePanel)UIManager.instance.clanPlayerProfilePanel!;
        });
        Tap(o, panel.demoteButton!.GameObject);
        await players.StepForAsync(10);
        Assert.True(panel.IsAlive());
        Tap(o, panel.promoteButton!.GameObject);
        await players.StepUntilAsync(() => !panel.IsAlive());
        Assert.Equal(0, await ServerRequests.CountAsync(_backend.BaseUrl, "UpdateClanMemberRole"));

        // A Coleader sees promote, demote and kick grey on the owner and on another Coleader.
        var onOwner = Open(c, idO);
        Assert.Equal((true, false, false, false, true), Buttons(onOwner));
        await CloseAsync(players, c, onOwner);
        // Sets P's role through the engine, without a profile panel, then refreshes the owner's
        // member list.
        ClanPlayers.In(o, () => KestroEngine.instance!.UpdateClanMemberRole(clan.id, idP, "Coleader", _ => mo.GetClanMembersData(), null, null));
        await players.StepUntilAsync(() => ClanPlayers.In(c, () =>
        {
            // C's device asks for the members again at each check until P appears as Coleader; its
            // panel would otherwise still see a Participant.
            if (mc.GetClanMemberByID(idP)?.role != "Coleader")
            {
                mc.GetClanMembersData();
                return false;
            }
            return true;
        }), 120);
        var onPeer = Open(c, idP);
        Assert.Equal((true, false, false, false, true), Buttons(onPeer));
        await CloseAsync(players, c, onPeer);

        // The owner promotes a Coleader: the clan is his, the former owner a Coleader, and two lines say so.
        await ServerRequests.ResetAsync(_backend.BaseUrl);
        panel = Open(o, idC);
        Tap(o, panel.promoteButton!.GameObject);
        await players.StepUntilAsync(() => !panel.IsAlive());
        // No message popup may be open, so the hand-over ended without a notice to the owner.
        Assert.False(ClanPlayers.In(o, () => UIManager.instance!.messagePopup.IsAlive()));
        Assert.Equal(2, await ServerRequests.CountAsync(_backend.BaseUrl, "UpdateClanMemberRole"));
        var standing = await StandingsAsync(players, o, clan.id);
        Assert.Equal(((ClanMemberStatus.Approved, "owner"), (ClanMemberStatus.Approved, "Coleader")), (standing[idC], standing[idO]));
        // Two Promote lines in total: C's rise to Coleader and now to owner. Both have the same
        // text, so this count, and not the Contains below, proves that a second one arrived.
        await players.StepUntilAsync(() => mo.fBMessages.Values.Count(m => m.Type == FBMessageType.Promote) == 2 && mo.fBMessages.Values.Any(m => m.Type == FBMessageType.Demote));
        Assert.Contains(mo.fBMessages.Values, m => m.Type == FBMessageType.Promote && m.Message == names[idC] + " " + promoted + " " + names[idO]);
        // The former owner stands on both sides of the Demote line, since he brought about his own
        // demotion.
        Assert.Equal(names[idO] + " " + demoted + " " + names[idO], Assert.Single(mo.fBMessages.Values, m => m.Type == FBMessageType.Demote).Message);
        await players.StepUntilAsync(() => ClanPlayers.In(o, () => mo.GetClanMember()?.role) == "Coleader");

        // A member kicked with no mail to tell him (another device's kick, say) lets go of the clan at his next start,
        // when the members he loads no longer hold him.
        var done = false;
        // C is the owner now and kicks P through the engine, without the panel used in the other
        // kick.
        ClanPlayers.In(c, () => KestroEngine.instance!.UpdateClanMemberStatus(clan.id, idP, ClanMemberStatus.KickedOut, () => done = true, null, null));
        await players.StepUntilAsync(() => done);
        var mp = ClanPlayers.In(p, () => ClanManager.instance!);
        // P's device still holds the clan although the backend has already kicked him, which is
        // the state the reload below must resolve.
        Assert.True(ClanPlayers.In(p, mp.HaveClan));
        ClanPlayers.In(p, () => mp.GetMyClanInfo(true));
        await players.StepUntilAsync(() => !ClanPlayers.In(p, mp.HaveClan));
        Assert.Equal("", ClanPlayers.In(p, () => GameManager.instance!.myPlayer.playerClan.clanID));
    }
}
