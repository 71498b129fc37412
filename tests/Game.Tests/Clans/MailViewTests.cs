/*
 * Drives MailOpenPanel and ClanSentMessengePanel with taps and typed keys, and checks the result
 * in three places: the panel, the backend's store and the other player's mail. The first test
 * walks one owner through a chain of join requests, where each case relies on the clan, members
 * and request counter the case before left behind. The second covers a rejection and mail
 * pictures, the third the composer and a reply. The helpers send, open and look up mail; they make
 * the right game current before touching it, as the singletons belong to the current runtime.
 */
using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Mail;
using BattleKit.Backend.Storage;
using BattleKit.Platform;
using BattleKit.Platform.Imaging;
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
/// The mail view and the composer in shipped games on one backend on loopback: join requests accepted and turned
/// away with every answer of the backend, the answer mails in the applicant's language, pictures, and writing mail.
/// </summary>
public sealed class MailViewTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own backend,
    /// and clans or mail from one test cannot reach another.
    /// </summary>
    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("mailview");
    }

    /// <summary>
    /// The tests hold their players with await using, so the games are shut down before the backend
    /// they talk to.
    /// </summary>
    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    static string UserId(FirstSession s) => ClanPlayers.In(s, KestroEngine.CurrentUserId);

    MailStore Mail => _backend.Services.GetRequiredService<MailStore>();

    /// <summary>
    /// Makes the player's game current before the click. Arguments are evaluated before that, so a
    /// target has to come from a panel already held, not from a singleton looked up in the call.
    /// </summary>
    static void Tap(FirstSession s, GameObject target)
    {
        s.Runner.Runtime.MakeCurrent();
        s.Click(target);
    }

    /// <summary>The player's mail fetched again and the one of that title opened, as its mailbox row opens it.</summary>
    static async Task<MailOpenPanel> OpenMailAsync(ClanPlayers players, FirstSession s, string title)
    {
        // Both the wait and the pick ask for status New, so an already read mail of the same title
        // is never opened by mistake. The panel is opened directly through UIManager, without
        // going through the mailbox and its row.
        var manager = ClanPlayers.In(s, () => MessageManager.instance!);
        ClanPlayers.In(s, manager.GetInfoMyMails);
        await players.StepUntilAsync(() => manager.playerMessages.Any(m => m.title == title && m.status == Kestro.Models.Users.MessageStatus.New));
        var panel = ClanPlayers.In(s, () =>
        {
            UIManager.instance!.OnMailOpenPanel(manager.playerMessages.Last(m => m.title == title && m.status == Kestro.Models.Users.MessageStatus.New));
            return Assert.IsType<MailOpenPanel>(UIManager.instance.mailOpenPanel);
        });
        await players.StepUntilAsync(() => ClanPlayers.In(s, () => panel.GetComponent<Popup>() is { IsOpen: true }));
        // Past the opening animation, so a tap lands where the button is drawn.
        await players.StepForAsync(30);
        return panel;
    }

    /// <summary>
    /// Gives an empty text when no popup is alive, so callers can wait for "not empty" as the sign
    /// that a message appeared. That works only if the previous popup was closed first.
    /// </summary>
    static string PopupText(FirstSession s) => ClanPlayers.In(s, () => UIManager.instance!.messagePopup.OrNull()?.description?.Text ?? "");

    /// <summary>
    /// The language is an index, 0 unless given; the tests use 1 for the applicant whose language
    /// was changed, whichever game does the lookup.
    /// </summary>
    static string Dialog(FirstSession s, int id, int language = 0) => ClanPlayers.In(s, () => GameManager.instance!.GetDialog(id, language));

    /// <summary>A join request mail to the owner as the clan details popup writes it, for a membership record.</summary>
    async Task RequestMailAsync(string ownerId, ClanMember applicant, string title) =>
        await Mail.SendAsync(applicant.user_id, [long.Parse(ownerId, CultureInfo.InvariantCulture)], 3, 1, title, "asks", "", applicant.ToJson());

    /// <summary>
    /// Sends the request from the player's own game and returns the membership record the backend
    /// answers with. No error callback is passed, so a refused request shows up as a timeout of the
    /// wait.
    /// </summary>
    static async Task<ClanMember> ApplyAsync(ClanPlayers players, FirstSession s, string clanId)
    {
        ClanMember? answer = null;
        ClanPlayers.In(s, () => KestroEngine.instance!.SendJoinClanRequest(clanId, "Participant", m => answer = m, null, null));
        await players.StepUntilAsync(() => answer is not null);
        return answer!;
    }

    /// <summary>Whether the receiver's delivery of the mail of that title (or of that content type) has status 3.</summary>
    async Task<bool> DeletedAsync(string userId, string title = "", int contentType = -1)
    {
        // An empty title and a content type of -1 switch their filter off. With contentType 1 and
        // no title, for example, the query finds the receiver's join request whatever it is
        // called. The delivery row is read directly, so the check does not depend on what the mail
        // list returns.
        var status = await _backend.Store.ReadAsync(c => c.Scalar<long>(
            "SELECT d.status FROM message_deliveries d JOIN messages m ON m.id = d.message_id " +
            "WHERE d.user_id = $u AND (m.title = $t OR $t = '') AND (m.content_type = $k OR $k = -1)", null,
            ("$u", long.Parse(userId, CultureInfo.InvariantCulture)), ("$t", title), ("$k", contentType)));
        return status == MailStore.StatusDeleted;
    }

    /// <summary>
    /// Counts the requests the backend has received since the last ResetAsync, so a case that
    /// expects an exact number has to know where the counting began.
    /// </summary>
    async Task<int> StatusCallsAsync() => await ServerRequests.CountAsync(_backend.BaseUrl, "UpdateClanMemberStatus");

    [Fact]
    public async Task A_join_request_is_accepted_or_turned_away_by_what_the_backend_answers_and_an_unreadable_one_changes_nothing()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 3, 10);
        var (o, p, q) = (players.Sessions[0], players.Sessions[1], players.Sessions[2]);
        var (idO, idP, idQ) = (UserId(o), UserId(p), UserId(q));
        // P gets another language than the owner, which lets the answer mail show whose language
        // it was written in.
        await ClanMemberProfileTests.SetLanguageAsync(_backend, p, 1);
        var clan = await ClanPanelTests.MakeClanAsync(players, o, "Ravens", ClanJoinType.Close);
        var mo = ClanPlayers.In(o, () => ClanManager.instance!);
        ClanPlayers.In(o, () => mo.SetClan(clan));
        // The chat and the member list load over several frames. Accepting posts to that chat and
        // looks in that list, so both have to be there, with the owner as its one member, before a
        // request is handled.
        await players.StepUntilAsync(() => mo.HaveGroupChat() && mo.isGetMessage && mo.clanMembersList.Count == 1);

        // P asks from the clan's popup, which mails the owner.
        ClanPlayers.In(p, () => UIManager.instance!.OnClanInfoPanel(clan.id));
        var info = ClanPlayers.In(p, () => (ClanInfoPanel)UIManager.instance!.clanInfoPanel!);
        await players.StepUntilAsync(() => info.clan is not null && !info.loadingPanel!.ActiveSelf);
        await players.StepForAsync(20);
        Tap(p, info.applyButton!.GameObject);
        var requestTitle = Dialog(o, 358).ToUpperInvariant();
        await players.StepUntilAsync(async () => (await Mail.ListAsync(idO, false)).Any(m => m.content_type == 1));

        // Clan mails go out as push notifications, the request as well as the answers.
        Assert.Equal(3, (await Mail.ListAsync(idO, false)).Single(m => m.content_type == 1).message_type);
        var view = await OpenMailAsync(players, o, requestTitle);
        ClanPlayers.In(o, () =>
        {
            Assert.Equal(requestTitle, view.title!.Text);
            Assert.Equal((Dialog(o, 355), Dialog(o, 399)), (view.acceptButtonText!.Text, view.cancelButtonText!.Text));
            Assert.All([view.deletedButton, view.collectButton, view.replyButton], b => Assert.False(b!.GameObject.ActiveSelf));
            Assert.True(view.senderObjects[1]!.ActiveSelf);
            Assert.Equal(idP, view.clanMemberSender!.user_id);
        });
        Tap(o, view.acceptButton!.GameObject);
        await players.StepUntilAsync(() => !view.IsAlive());
        // Asks the backend afresh instead of reading the owner's loaded list, so this proves the
        // membership was stored and not just shown.
        var accepted = await ClanMemberProfileTests_Standing(players, o, clan.id, idP);
        Assert.Equal(ClanMemberStatus.Approved, accepted);
        await players.StepUntilAsync(async () => (await Mail.ListAsync(idP, false)).Any(m => m.content_type == 3));
        var answer = Assert.Single(await Mail.ListAsync(idP, false), m => m.content_type == 3);
        Assert.Equal((Dialog(o, 410, 1).ToUpperInvariant(), Dialog(o, 412, 1), idO, 3), (answer.title, answer.message, answer.sender_id, answer.message_type));
        // Guards the check above: if both languages had the same text, a mail in the owner's
        // language would pass unnoticed.
        Assert.NotEqual(Dialog(o, 410, 0).ToUpperInvariant(), answer.title);
        var pName = ClanPlayers.In(o, () => GameManager.instance!.GetPlayerName(idP));
        await players.StepUntilAsync(() => mo.fBMessages.Values.Any(m => m.Type == FBMessageType.JoinApproved));
        Assert.Equal(pName + " " + Dialog(o, 388), mo.fBMessages.Values.Single(m => m.Type == FBMessageType.JoinApproved).Message);
        await players.StepUntilAsync(async () => await DeletedAsync(idO, contentType: 1));
        // The next case needs P in the owner's loaded list, so this wait is a precondition for it
        // as well as a check.
        await players.StepUntilAsync(() => mo.GetClanMemberByID(idP) is { status: ClanMemberStatus.Approved });

        // A request of a player the loaded list already holds: 349 and the mail goes, without asking the backend.
        await ServerRequests.ResetAsync(_backend.BaseUrl);
        // A copy is changed, because setting the status on the record itself would turn the
        // approved member in the owner's list back to pending.
        var pending = BaseModel.Clone(mo.GetClanMemberByID(idP)!)!;
        pending.status = ClanMemberStatus.JoinPending;
        await RequestMailAsync(idO, pending, "AGAIN");
        view = await OpenMailAsync(players, o, "AGAIN");
        Tap(o, view.acceptButton!.GameObject);
        await players.StepUntilAsync(() => !view.IsAlive());
        Assert.Equal(Dialog(o, 349), PopupText(o));
        await ClanPanelTests.CloseMessageAsync(players, o);
        await players.StepUntilAsync(async () => await DeletedAsync(idO, "AGAIN"));
        // The count was reset at the start of this case, so zero proves the answer came from the
        // loaded list alone.
        Assert.Equal(0, await StatusCallsAsync());

        // A request whose membership does not read: neither button changes anything.
        await Mail.SendAsync(idQ, [long.Parse(idO, CultureInfo.InvariantCulture)], 3, 1, "BROKEN", "asks", "", "{not a member");
        view = await OpenMailAsync(players, o, "BROKEN");
        // Both buttons are tapped on the same open view, which works because an unreadable
        // membership leaves the view open and the buttons enabled after the first tap.
        Tap(o, view.acceptButton!.GameObject);
        Tap(o, view.cancelButton!.GameObject);
        await players.StepForAsync(20);
        Assert.True(view.IsAlive());
        Assert.True(view.acceptButton.Interactable && view.cancelButton.Interactable);
        Assert.Equal(0, await StatusCallsAsync());
        Assert.NotEqual(MailStore.StatusDeleted, (await Mail.ListAsync(idO, false)).Single(m => m.title == "BROKEN").status);
        // Neither button closed the view, so the test has to do it before the next mail is opened.
        ClanPlayers.In(o, view.Close);
        await players.StepUntilAsync(() => !view.IsAlive());

        // Q asks; the clan is full meanwhile: a code the view does not know keeps the mail, both buttons off.
        var qPending = await ApplyAsync(players, q, clan.id);
        await RequestMailAsync(idO, qPending, "FULL");
        // Only the stored member count is raised to 6; the clan still has two members, O and P.
        // The backend therefore refuses the approval while the request itself stays valid.
        await _backend.Store.WriteAsync((c, tx) => c.Execute("UPDATE clans SET number_of_members = 6 WHERE id = $c", tx, ("$c", long.Parse(clan.id, CultureInfo.InvariantCulture))));
        view = await OpenMailAsync(players, o, "FULL");
        Tap(o, view.acceptButton!.GameObject);
        // The counter has stood at 0 since its reset, so 1 means this tap reached the backend. The
        // 30 frames after it give the answer time to be handled, as nothing visible marks that
        // moment.
        await players.StepUntilAsync(async () => await StatusCallsAsync() == 1);
        await players.StepForAsync(30);
        Assert.True(view.IsAlive());
        // The expression is false only if both buttons are off, which sets this case apart from
        // the timeout below, where both come back.
        Assert.False(view.acceptButton.Interactable || view.cancelButton!.Interactable);
        Assert.False(ClanPlayers.In(o, () => UIManager.instance!.messagePopup.IsAlive()));
        // Puts the count back to the real number of members, so later requests to this clan are
        // not refused for being full.
        await _backend.Store.WriteAsync((c, tx) => c.Execute("UPDATE clans SET number_of_members = 2 WHERE id = $c", tx, ("$c", long.Parse(clan.id, CultureInfo.InvariantCulture))));
        ClanPlayers.In(o, view.Close);
        await players.StepUntilAsync(() => !view.IsAlive());

        // A listener that never answers: 282, and both buttons back.
        using (var silent = new LoopbackTestServer { Silent = true })
        {
            // The engine is fetched inside the owner's game and kept, so its address can be
            // switched without touching the other two players.
            var engine = ClanPlayers.In(o, () => KestroEngine.instance!);
            var api = engine.ApiUrl;
            // The mail left over from the full clan is opened again; the helper finds it only
            // because it still counts as new. It has to be opened before the address changes,
            // since the helper fetches from the real backend.
            view = await OpenMailAsync(players, o, "FULL");
            engine.ApiUrl = silent.BaseUrl;
            engine.TimeOut = 1;
            Tap(o, view.acceptButton!.GameObject);
            await players.StepUntilAsync(() => PopupText(o) != "", 120);
            // The real address goes back as soon as the popup shows, so whatever the owner's game
            // asks from here on reaches the backend again.
            engine.ApiUrl = api;
            Assert.Equal(Dialog(o, 282), PopupText(o));
            Assert.True(view.acceptButton.Interactable && view.cancelButton!.Interactable);
            await ClanPanelTests.CloseMessageAsync(players, o);
            ClanPlayers.In(o, view.Close);
            await players.StepUntilAsync(() => !view.IsAlive());
        }

        // Q withdrew: 37 reads "joined another clan" on accept, "already a member" on reject; both delete.
        var done = false;
        // Q cancels his own application from his own game, so the pending record in qPending no
        // longer matches the backend. The two mails below carry that outdated record on purpose.
        ClanPlayers.In(q, () => KestroEngine.instance!.UpdateClanMemberStatus(clan.id, idQ, ClanMemberStatus.Cancelled, () => done = true, null, null));
        await players.StepUntilAsync(() => done);
        // The same refusal reads differently by button: accepting GONE1 shows dialog 347,
        // rejecting GONE2 shows 349. Each round sends its own mail under its own title, so the
        // deletion check cannot be met by the other one.
        foreach (var (title, accept, dialog) in new[] { ("GONE1", true, 347), ("GONE2", false, 349) })
        {
            await RequestMailAsync(idO, qPending, title);
            view = await OpenMailAsync(players, o, title);
            Tap(o, (accept ? view.acceptButton : view.cancelButton)!.GameObject);
            await players.StepUntilAsync(() => !view.IsAlive());
            Assert.Equal(Dialog(o, dialog), PopupText(o));
            await ClanPanelTests.CloseMessageAsync(players, o);
            await players.StepUntilAsync(async () => await DeletedAsync(idO, title));
        }

        // Q asks again and starts a clan of his own: 41 on accept turns his application away too.
        qPending = await ApplyAsync(players, q, clan.id);
        await ClanPanelTests.MakeClanAsync(players, q, "Crows");
        // His application here still open while he founded his own clan, as a race between the two can leave it.
        await _backend.Store.WriteAsync((c, tx) => c.Execute("UPDATE clan_members SET status = 0 WHERE clan_id = $c AND user_id = $u", tx,
            ("$c", long.Parse(clan.id, CultureInfo.InvariantCulture)), ("$u", long.Parse(idQ, CultureInfo.InvariantCulture))));
        // The request mail carries the fresh application from above, and the membership row was
        // set back to status 0, so the backend sees an open request from a player who already has
        // a clan.
        await RequestMailAsync(idO, qPending, "TAKEN");
        await ServerRequests.ResetAsync(_backend.BaseUrl);
        view = await OpenMailAsync(players, o, "TAKEN");
        Tap(o, view.acceptButton!.GameObject);
        await players.StepUntilAsync(() => !view.IsAlive());
        Assert.Equal(Dialog(o, 347), PopupText(o));
        // Two calls are expected since the reset: the approval that is refused, and a second one
        // that turns the application away. With one call the application would still be open.
        await players.StepUntilAsync(async () => await StatusCallsAsync() == 2);
        await players.StepUntilAsync(async () => await DeletedAsync(idO, "TAKEN"));
    }

    /// <summary>
    /// Asks for approved members through the leader's engine and returns the status found, or null
    /// if the player is not among them. A null answer is turned into an empty list, since otherwise
    /// the wait would never see that the reply had come.
    /// </summary>
    static async Task<ClanMemberStatus?> ClanMemberProfileTests_Standing(ClanPlayers players, FirstSession leader, string clanId, string userId)
    {
        List<ClanMember>? list = null;
        ClanPlayers.In(leader, () => KestroEngine.instance!.GetClanMemberByIdList(clanId, [userId], ClanMemberStatus.Approved, 1, 1, m => list = m ?? [], null, null));
        await players.StepUntilAsync(() => list is not null);
        return list!.FirstOrDefault(m => m.user_id == userId)?.status;
    }

    [Fact]
    public async Task A_turned_away_applicant_is_told_in_his_language_and_mail_pictures_come_only_over_http()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 10);
        var (o, p) = (players.Sessions[0], players.Sessions[1]);
        var (idO, idP) = (UserId(o), UserId(p));
        await ClanMemberProfileTests.SetLanguageAsync(_backend, p, 1);
        var clan = await ClanPanelTests.MakeClanAsync(players, o, "Owls", ClanJoinType.Close);
        var mo = ClanPlayers.In(o, () => ClanManager.instance!);
        ClanPlayers.In(o, () => mo.SetClan(clan));
        await players.StepUntilAsync(() => mo.HaveGroupChat() && mo.isGetMessage && mo.clanMembersList.Count == 1);
        var pending = await ApplyAsync(players, p, clan.id);
        // The rejected answer reads the profile cache: the applicant is known from his request.
        ClanPlayers.In(o, () => GameManager.instance!.AddPlayerInfo(pending));
        // The mail is sent by the test and not through the clan popup, so its title is plain
        // "ASKS" and it can be opened by that.
        await RequestMailAsync(idO, pending, "ASKS");
        var view = await OpenMailAsync(players, o, "ASKS");
        Tap(o, view.cancelButton!.GameObject);
        await players.StepUntilAsync(() => !view.IsAlive());
        await players.StepUntilAsync(async () => (await Mail.ListAsync(idP, false)).Any(m => m.content_type == 2));
        var answer = Assert.Single(await Mail.ListAsync(idP, false), m => m.content_type == 2);
        Assert.Equal((Dialog(o, 409, 1).ToUpperInvariant(), Dialog(o, 411, 1)), (answer.title, answer.message));
        // Null means P is not among the approved members; together with the missing chat notice
        // below it shows the rejection had none of the effects of an approval.
        Assert.Null(await ClanMemberProfileTests_Standing(players, o, clan.id, idP));
        Assert.DoesNotContain(mo.fBMessages.Values, m => m.Type == FBMessageType.JoinApproved);

        // Pictures: a served one shows; a file address, a missing picture and bytes that are no picture show the placeholder.
        using var pictures = new LoopbackTestServer();
        // The odd size of 4 by 3 serves as a mark: the sprite's measures later prove that this
        // very picture was decoded and shown.
        var png = new PixelBuffer(4, 3);
        pictures.Files["/pics/ok.png"] = PngCodec.Encode(png);
        pictures.Files["/pics/bad.png"] = [1, 2, 3, 4];
        var me = long.Parse(idO, CultureInfo.InvariantCulture);
        // The last value of each case says whether the placeholder is expected. The file address,
        // the unknown path and the four stray bytes each fail at a different stage, and all have
        // to end in the same look.
        var cases = new[]
        {
            ("PIC OK", pictures.BaseUrl + "/pics/ok.png", false),
            ("PIC FILE", "file:///etc/hostname", true),
            ("PIC MISSING", pictures.BaseUrl + "/pics/none.png", true),
            ("PIC BAD", pictures.BaseUrl + "/pics/bad.png", true),
        };
        foreach (var (title, url, placeholder) in cases)
        {
            await Mail.SendAsync("0", [me], 3, 0, title, "<color=#FF0000>look</color>", url, "");
            view = await OpenMailAsync(players, o, title);
            // The picture object stays hidden until loading has ended one way or the other, so its
            // becoming active is the signal for success and failure alike.
            await players.StepUntilAsync(() => view.image!.GameObject.ActiveSelf);
            ClanPlayers.In(o, () =>
            {
                Assert.Equal(placeholder, view.image!.Sprite == view.placeholder);
                if (!placeholder)
                {
                    Assert.Equal((4f, 3f), (view.image.Sprite!.Rect.Width, view.image.Sprite.Rect.Height));
                }
                // Mail text is the sender's: never markup.
                Assert.False(view.content!.RichText);
                Assert.Equal("<color=#FF0000>look</color>", view.content.Text);
                Assert.True(view.replyButton!.GameObject.ActiveSelf);
            });
            ClanPlayers.In(o, view.Close);
            await players.StepUntilAsync(() => !view.IsAlive());
        }
        // The local path was not asked of the picture server either, so the file address was not
        // rewritten into a web request.
        Assert.Equal(0, pictures.Hits("/etc/hostname"));
    }

    [Fact]
    public async Task The_composer_writes_to_a_player_or_the_clan_and_sends_only_a_mail_with_a_text_and_a_receiver()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 10);
        var (o, p) = (players.Sessions[0], players.Sessions[1]);
        var (idO, idP) = (UserId(o), UserId(p));
        var clan = await ClanPanelTests.MakeClanAsync(players, o, "Larks");
        var mo = ClanPlayers.In(o, () => ClanManager.instance!);
        ClanPlayers.In(o, () => mo.SetClan(clan));
        await players.StepUntilAsync(() => mo.HaveGroupChat() && mo.isGetMessage && mo.clanMembersList.Count == 1);

        // The player alone in his clan: nobody receives a clan mail, so send stays off whatever is typed.
        var composer = await OpenComposerAsync(players, o, MailEditType.ClanMail, "");
        Assert.Equal(ClanSentMessengePanel.TitleLimit, composer.intputTitleMail!.CharacterLimit);
        // The second receiver panel belongs to clan mail and the first to mail for one player, as
        // the next composer shows.
        Assert.True(composer.receiverPanels[1]!.ActiveSelf);
        await TypeBodyAsync(players, o, composer, "hello all");
        Assert.False(composer.sendMail!.Interactable);
        // The composer is cancelled and gone before the next one opens, so the text typed here
        // cannot count towards the player mail.
        ClanPlayers.In(o, composer.CancelMail);
        await players.StepUntilAsync(() => !composer.IsAlive());

        // To one player: a title alone cannot be sent; with a text it goes, the title upper-cased.
        composer = await OpenComposerAsync(players, o, MailEditType.PlayerMail, idP);
        Assert.True(composer.receiverPanels[0]!.ActiveSelf);
        Tap(o, composer.intputTitleMail!.GameObject);
        o.Runner.TypeText("Meet <b>at</b> dawn");
        o.Runner.PressKey(Key.Enter);
        await players.StepForAsync(3);
        // Upper-casing covers the whole typed text, tags included, so "<b>" becomes "<B>" and is
        // kept as plain characters. P later looks the mail up by exactly this title.
        Assert.Equal("MEET <B>AT</B> DAWN", composer.message.title);
        Assert.False(composer.sendMail!.Interactable);
        await TypeBodyAsync(players, o, composer, "Bring <color=#FF0000>cards</color>");
        Assert.False(composer.messageMailText!.RichText);
        // Title, text and receiver are now all present; the same button was still off one step
        // earlier, when just the text was missing.
        Assert.True(composer.sendMail.Interactable);
        Tap(o, composer.sendMail.GameObject);
        await players.StepUntilAsync(async () => (await Mail.ListAsync(idP, false)).Count == 1);
        var got = Assert.Single(await Mail.ListAsync(idP, false));
        // Content type 0 marks an ordinary mail, against 1 for a join request, 2 for a rejection
        // and 3 for an approval in the tests above.
        Assert.Equal((0, idO, "MEET <B>AT</B> DAWN", "Bring <color=#FF0000>cards</color>"), (got.content_type, got.sender_id, got.title, got.message));

        // P answers it: the reply opens the composer addressed to O.
        var view = await OpenMailAsync(players, p, "MEET <B>AT</B> DAWN");
        Tap(p, view.replyButton!.GameObject);
        await players.StepUntilAsync(() => ClanPlayers.In(p, () => UIManager.instance!.clanSentMessengePanel.OrNull()) is ClanSentMessengePanel);
        var reply = ClanPlayers.In(p, () => (ClanSentMessengePanel)UIManager.instance!.clanSentMessengePanel!);
        // The receiver is taken from the sender of the opened mail; P entered nothing.
        Assert.Equal([idO], reply.receiverIds);
        Assert.False(view.replyButton.Interactable);
    }

    /// <summary>
    /// Opens the composer through UIManager and waits until its popup counts as open. For clan mail
    /// the receiver is passed as an empty text, because the receivers come from the clan.
    /// </summary>
    static async Task<ClanSentMessengePanel> OpenComposerAsync(ClanPlayers players, FirstSession s, MailEditType type, string receiver)
    {
        var panel = ClanPlayers.In(s, () =>
        {
            UIManager.instance!.OnClanSentMessengePanel(type, receiver);
            return Assert.IsType<ClanSentMessengePanel>(UIManager.instance.clanSentMessengePanel);
        });
        await players.StepUntilAsync(() => ClanPlayers.In(s, () => panel.GetComponent<Popup>() is { IsOpen: true }));
        // Past the opening animation, so a tap lands where the button is drawn.
        await players.StepForAsync(30);
        return panel;
    }

    /// <summary>
    /// The text field exists on screen only while writing: the button shows it, Enter hides it and
    /// hands the text to the label. Checking both states ensures later taps do not land on a field
    /// that is still open.
    /// </summary>
    static async Task TypeBodyAsync(ClanPlayers players, FirstSession s, ClanSentMessengePanel composer, string text)
    {
        Tap(s, composer.openMessageButton!.GameObject);
        Assert.True(composer.intputMessageMail!.GameObject.ActiveSelf);
        s.Runner.TypeText(text);
        s.Runner.PressKey(Key.Enter);
        await players.StepForAsync(3);
        s.Runner.Runtime.MakeCurrent();
        Assert.False(composer.intputMessageMail.GameObject.ActiveSelf);
        Assert.Equal(text, composer.messageMailText!.Text);
    }
}
