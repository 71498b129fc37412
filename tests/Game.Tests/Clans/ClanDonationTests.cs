/*
 * Plays card requests and gifts between three game sessions and checks the backend's tables, the
 * chat and the card counts against each other. InitializeAsync starts a backend for each test;
 * ClanOfThreeAsync then builds the clan, waits for the chats and member lists and stocks the
 * cards, and both tests start from it. ChatPage and Row find what is on screen, while
 * RequestsAsync, ResponsesAsync, MemberAsync and ClanStatsAsync read the database directly. A
 * request and its gifts are tied together by an id made from the word Request, the requester's
 * user id and the day. Results arrive over several frames, so most checks wait for a state before
 * comparing.
 */
using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Platform;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using Kestro.Models;
using Kestro.Models.Game;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;
using Xunit;
using static BattleKit.Tests.Clans.TradeWorld;

namespace BattleKit.Tests.Clans;

/// <summary>
/// Card donations between three shipped games on one backend on loopback: R asks the clan for a card from the chat
/// page, D gives from the request row, E watches; the backend's rows, the realtime chat and the saved records are
/// read after each step.
/// </summary>
public sealed class ClanDonationTests : IAsyncLifetime
{
    // Shipped cards: Common Alliance 0, Epic Alliance 7.
    const int Common = 0, Epic = 7;

    /// <summary>
    /// Set by InitializeAsync before a test body runs, so the null! values are not seen there.
    /// </summary>
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("donation");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>
    /// The clan with its three sessions: R asks, D gives, E watches and later asks for an Epic
    /// card.
    /// </summary>
    sealed record Clan3(ClanPlayers Players, Clan Clan, FirstSession R, FirstSession D, FirstSession E)
    {
        /// <summary>
        /// Looks the manager up inside the given session, since the static instance differs from
        /// one session to the next.
        /// </summary>
        public ClanManager Clans(FirstSession s) => ClanPlayers.In(s, () => ClanManager.instance!);

        /// <summary>
        /// The client holds the clan id as text; the database queries need the number.
        /// </summary>
        public long ClanId => long.Parse(Clan.id, CultureInfo.InvariantCulture);
    }

    /// <summary>R's clan with D and E in it, every chat read; D holds 20 of the Common card and 3 of the Epic, E none.</summary>
    async Task<Clan3> ClanOfThreeAsync(ClanPlayers players)
    {
        // Needs three started players, taken in the order R, D, E.
        var (r, d, e) = (players.Sessions[0], players.Sessions[1], players.Sessions[2]);
        var clan = await ClanPanelTests.MakeClanAsync(players, r, "Givers");
        ClanPlayers.In(r, () => ClanManager.instance!.SetClan(clan));
        foreach (var s in new[] { d, e })
        {
            ClanMember? joined = null;
            ClanPlayers.In(s, () => KestroEngine.instance!.SendJoinClanRequest(clan.id, "Participant", m => joined = m, null, null));
            // The join has to be confirmed before SetClan, so that the player enters the chat as a
            // member.
            await players.StepUntilAsync(() => joined is not null);
            ClanPlayers.In(s, () => ClanManager.instance!.SetClan(clan));
        }
        var world = new Clan3(players, clan, r, d, e);
        await players.StepUntilAsync(() => new[] { r, d, e }.All(s => world.Clans(s) is { isGetMessage: true } m && m.HaveGroupChat()));
        // Each member list as it stands once all three are in.
        foreach (var s in new[] { r, d, e })
        {
            // A list read while others were still joining may lack them, so all three are read
            // again and waited for until they count 3.
            ClanPlayers.In(s, () => ClanManager.instance!.GetClanMembersData());
        }
        await players.StepUntilAsync(() => new[] { r, d, e }.All(s => world.Clans(s).clanMembersList.Count == 3));
        // These counts are the base of the later sums: R goes from 5 to 13 and D from 20 to 12
        // after eight gifts.
        Stock(r, [Card(Common, 5)], []);
        Stock(d, [Card(Common, 20), Card(Epic, 3)], []);
        Stock(e, [Card(Common, 0), Card(Epic, 0)], []);
        return world;
    }

    /// <summary>
    /// Returns as soon as the chat tab is open. Rows may still be loading, so callers wait on Row
    /// before using one.
    /// </summary>
    static ClanPanel ChatPage(ClanPlayers players, FirstSession s)
    {
        var panel = ClanPanelTests.OpenClanTab(s);
        if (panel.currentTabId != 0)
        {
            ClanPlayers.In(s, () => s.Click(panel.tabSelections[0].GameObject));
        }
        return panel;
    }

    /// <summary>
    /// The day of the year by the server's clock, the last part of a request's id: user 12 on 1
    /// February gives Request1232.
    /// </summary>
    static string Day(FirstSession s) => ClanPlayers.In(s, () => KestroEngine.instance!.GetServerTimeStampUTC().DayOfYear.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Null when the request has no visible row, so it can be polled until the row appears.
    /// </summary>
    static ClanChatItemUI? Row(ClanPanel panel, string realId) => panel.clanChatItemUIs.FirstOrDefault(r => r.realID == realId && r.GameObject.ActiveSelf);

    static int Owned(FirstSession s, int card) => ClanPlayers.In(s, () => GameManager.instance!.GetNumberPlayerCard(card));

    /// <summary>
    /// Holds one request row in the order of the columns read by RequestsAsync; the reader goes by
    /// position, so the two must change together.
    /// </summary>
    sealed record StoredRequest(long Id, long Requester, int Asked, int PerDonor, int Status, int Responses, string Detail);

    /// <summary>
    /// Reads the clan's requests in any status, oldest first, straight from the store and not
    /// through a game client.
    /// </summary>
    async Task<List<StoredRequest>> RequestsAsync(long clanId) =>
        await _backend.Store.ReadAsync(c => c.Query(
            "SELECT id, requester_id, asked, per_donor, status, number_of_responses, request_detail FROM clan_transfer_requests WHERE clan_id = $c ORDER BY id", null,
            r => new StoredRequest(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetString(6)), ("$c", clanId)));

    /// <summary>
    /// Ordered by id, so the list is in the order the gifts were stored; the check on the 41st gift
    /// relies on that.
    /// </summary>
    async Task<List<(long Id, long Responder, int Status)>> ResponsesAsync(long requestId) =>
        await _backend.Store.ReadAsync(c => c.Query("SELECT id, responder_id, status FROM clan_transfer_responses WHERE request_id = $r ORDER BY id", null,
            r => (r.GetInt64(0), r.GetInt64(1), r.GetInt32(2)), ("$r", requestId)));

    /// <summary>
    /// The member's donated cards and contribution points. Single throws if the player has no row
    /// in this clan.
    /// </summary>
    async Task<(long Donated, long Contribution)> MemberAsync(long clanId, FirstSession s)
    {
        var user = long.Parse(UserId(s), CultureInfo.InvariantCulture);
        return (await _backend.Store.ReadAsync(c => c.Query("SELECT number_of_donate_cards, total_contribution_point FROM clan_members WHERE clan_id = $c AND user_id = $u", null,
            r => (r.GetInt64(0), r.GetInt64(1)), ("$c", clanId), ("$u", user)))).Single();
    }

    /// <summary>
    /// The clan's own totals, compared beside the member's because one gift must raise both.
    /// </summary>
    async Task<(long Xp, long Donated)> ClanStatsAsync(long clanId) =>
        (await _backend.Store.ReadAsync(c => c.Query("SELECT clan_xp, number_of_donate_cards FROM clans WHERE id = $c", null,
            r => (r.GetInt64(0), r.GetInt64(1)), ("$c", clanId)))).Single();

    /// <summary>A request row written straight into the backend, as an older client or a tool might have left it.</summary>
    async Task<long> InsertRequestAsync(long clanId, FirstSession requester, int asked, int responses, int transferred, FirstSession responder)
    {
        // The same shape as the detail the client stores for a Common request, with the copies
        // asked as its number.
        var detail = "{\"rareType\":0,\"requestCardsData\":[{\"cardId\":" + Common + ",\"type\":1,\"number\":" + asked + "}]}";
        var now = BattleKit.Backend.Time.BackendClock.Format(_backend.Clock.UtcNow);
        var (asker, giver) = (long.Parse(UserId(requester), CultureInfo.InvariantCulture), long.Parse(UserId(responder), CultureInfo.InvariantCulture));
        // The request and its gifts are written in one transaction. The responses count and the
        // number of gift rows are separate arguments, so a request can count 40 gifts and have
        // none stored.
        return await _backend.Store.WriteAsync((c, tx) =>
        {
            // The limit per donor is 8 and the day is fixed at 2000-01-01, so the row does not
            // carry the current day.
            var id = c.Scalar<long>(
                "INSERT INTO clan_transfer_requests(clan_id, requester_id, request_detail, asked, per_donor, day, timestamp, number_of_responses) " +
                "VALUES($c, $u, $d, $a, 8, '2000-01-01', $t, $n) RETURNING id", tx,
                ("$c", clanId), ("$u", asker), ("$d", detail), ("$a", asked), ("$t", now), ("$n", responses));
            // The rows all come from one giver and go past the limit of 8, which is possible
            // because they are written directly to the table.
            for (var i = 0; i < transferred; i++)
            {
                c.Execute("INSERT INTO clan_transfer_responses(request_id, clan_id, responder_id, response_detail, timestamp) VALUES($r, $c, $u, $d, $t)", tx,
                    ("$r", id), ("$c", clanId), ("$u", giver), ("$d", detail), ("$t", now));
            }
            return id;
        });
    }

    /// <summary>R's Common request made from the chat page's button and the picker.</summary>
    static async Task<TradeSelectRequestPanel> OpenPickerAsync(Clan3 w, ClanPanel panel)
    {
        // The picker fills after it opens, so the wait is for its first tile and not just for the
        // panel.
        ClanPlayers.In(w.R, () => w.R.Click(panel.requestCardButton!.GameObject));
        await w.Players.StepUntilAsync(() => ClanPlayers.In(w.R, () => UIManager.instance!.clanSelectRequestCardPanel.OrNull()) is TradeSelectRequestPanel { tradeSelectCardUIs.Count: > 0 });
        return Popup<TradeSelectRequestPanel>(w.R, ui => ui.clanSelectRequestCardPanel);
    }

    /// <summary>
    /// A card id alone may not be enough to pick a tile, so the frame type is matched too. First
    /// throws if the card is not offered.
    /// </summary>
    static TradeSelectCardUI Tile(TradeSelectRequestPanel picker, int card) =>
        picker.tradeSelectCardUIs.First(t => t.cardID == card && t.cardFrameType == CardFrameType.Card);

    /// <summary>
    /// Follows a Common request from the button to eight claimed gifts and a refused ninth, then an
    /// Epic request with its smaller limits.
    /// </summary>
    [Fact]
    public async Task A_Common_request_asks_40_a_donor_gives_up_to_8_each_gift_is_credited_and_claimed_and_an_Epic_asks_4_at_1_per_donor()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 3, 9);
        var w = await ClanOfThreeAsync(players);
        var (r, d, e) = (w.R, w.D, w.E);

        // R asks for the Common card from the chat page.
        var rPanel = ChatPage(players, r);
        await players.StepUntilAsync(() => w.Clans(r).isChatUILoaded);
        Assert.True(rPanel.requestCardButton!.GameObject.ActiveSelf);
        var picker = await OpenPickerAsync(w, rPanel);
        ClanPlayers.In(r, Tile(picker, Common).selectAction!.Press);
        // The condition reads the database on each poll, so it ends when the backend has stored
        // the request, not when the button was pressed.
        await players.StepUntilAsync(async () => (await RequestsAsync(w.ClanId)).Count == 1);
        var stored = (await RequestsAsync(w.ClanId)).Single();
        // 40 copies asked, 8 per donor, status 0 for open and no gifts yet.
        Assert.Equal((40, 8, 0, 0), (stored.Asked, stored.PerDonor, stored.Status, stored.Responses));
        Assert.Equal("{\"rareType\":0,\"requestCardsData\":[{\"cardId\":0,\"type\":1,\"number\":40}]}", stored.Detail);

        // The realtime chat holds a Request whose text is the stored request; R's record no longer holds the day's right.
        await players.StepUntilAsync(() => w.Clans(d).fBMessages.Values.Any(m => m.Type == FBMessageType.Request));
        // The message text is the request as JSON, and its request_detail is JSON again, so it is
        // parsed twice to reach the 40.
        var posted = BaseModel.CreateFromJSON<ClanTransferRequest>(w.Clans(d).fBMessages.Values.Single(m => m.Type == FBMessageType.Request).Message)!;
        Assert.Equal((stored.Id.ToString(CultureInfo.InvariantCulture), UserId(r), stored.Detail, 40), (posted.id, posted.requester_id, posted.request_detail,
            BaseModel.CreateFromJSON<PlayerClanRequestCard>(posted.request_detail)!.requestCardsData[0].number));
        // Waits for the saved record, so the used-up right would also hold after a reload.
        await SavedAsync(players, _backend, r, p => !p.playerClan.isActiveClanCardRequest);

        // R's page counts down to the server's midnight instead of offering the button.
        await players.StepForAsync(3);
        ClanPlayers.In(r, () =>
        {
            Assert.False(rPanel.requestCardButton.GameObject.ActiveSelf);
            Assert.True(rPanel.timeCooldownObject!.ActiveSelf);
            // The label drops fractions of a second and may be a frame old, so two seconds either
            // way are allowed. At 21:00:00.4 the time left is 02:59:59.6 and the label may read
            // 02:59:59.
            var now = KestroEngine.instance!.GetServerTimeStampUTC();
            var left = now.Date.AddDays(1) - now;
            var shown = TimeSpan.ParseExact(rPanel.timeCooldown!.Text, @"hh\:mm\:ss", CultureInfo.InvariantCulture);
            Assert.InRange((left - shown).TotalSeconds, -2, 2);
        });

        // D's row: 0/40, 20 owned, the button live; E owns none: 0/40 and grey; R's own row has no button.
        var realId = "Request" + UserId(r) + Day(r);
        var dPanel = ChatPage(players, d);
        // The row is usable once its loading cover is gone and it holds a request with an id;
        // before that its numbers are not final.
        await players.StepUntilAsync(() => Row(dPanel, realId) is { loadingPanel.ActiveSelf: false, currentClanTransferRequest.id.Length: > 0 });
        var dRow = Row(dPanel, realId)!;
        // The first figure is gifts received of copies asked, the second the copies D owns against
        // the same 40.
        Assert.Equal(("0/40", "20/40", true), (dRow.numberProgress!.Text, dRow.numberCardHave!.Text, dRow.donateButton!.Interactable));
        var ePanel = ChatPage(players, e);
        await players.StepUntilAsync(() => Row(ePanel, realId) is { loadingPanel.ActiveSelf: false });
        // Owning no copy is enough to turn the button off, though the request is still open.
        Assert.Equal(("0/40", false), (Row(ePanel, realId)!.numberCardHave!.Text, Row(ePanel, realId)!.donateButton!.Interactable));
        await players.StepUntilAsync(() => Row(rPanel, realId) is { } own && own.chatUIType == ChatUIType.MyRequest);
        // The requester's own line gets the MyRequest kind, which offers no way to give to
        // oneself.
        Assert.False(Row(rPanel, realId)!.donateButton!.GameObject.ActiveSelf);

        // D gives one.
        var (memberBefore, clanBefore) = (await MemberAsync(w.ClanId, d), await ClanStatsAsync(w.ClanId));
        // The totals were read just before the click, so the later checks compare differences and
        // not fixed sums.
        ClanPlayers.In(d, () => d.Click(dRow.donateButton.GameObject));
        await players.StepUntilAsync(async () => (await RequestsAsync(w.ClanId)).Single().Responses == 1);
        // D's copy and the row's progress change together: 20 - 1 = 19 owned and 1 of 40 given.
        await players.StepUntilAsync(() => Owned(d, Common) == 19 && dRow.numberProgress.Text == "1/40");
        await players.StepUntilAsync(() => w.Clans(r).fBMessages.Values.Any(m => m.Type == FBMessageType.Response));
        // The Response message carries the request's id as its text, which tells the other clients
        // which row it is about.
        Assert.Equal(realId, w.Clans(r).fBMessages.Values.Single(m => m.Type == FBMessageType.Response).Message);
        // A Common gift is worth 1: one card and one point for the member, one card and one
        // experience for the clan.
        await players.StepUntilAsync(async () => await MemberAsync(w.ClanId, d) == (memberBefore.Donated + 1, memberBefore.Contribution + 1)
            && await ClanStatsAsync(w.ClanId) == (clanBefore.Xp + 1, clanBefore.Donated + 1));
        // R's client claims it.
        await players.StepUntilAsync(async () => (await ResponsesAsync(stored.Id)).Single().Status == 1 && Owned(r, Common) == 6);

        // Seven more; the ninth is refused by the greyed button and by the backend.
        for (var i = 2; i <= 8; i++)
        {
            // The previous gift must be finished before the next click, or the click would fall on
            // a covered or disabled button.
            await players.StepUntilAsync(() => dRow is { loadingPanel.ActiveSelf: false, donateButton.Interactable: true });
            ClanPlayers.In(d, () => d.Click(dRow.donateButton.GameObject));
            // The lambda captures this copy because a for loop's i is one variable shared by its
            // rounds.
            var n = i;
            await players.StepUntilAsync(async () => (await RequestsAsync(w.ClanId)).Single().Responses == n && dRow.numberProgress.Text == n + "/40");
        }
        await players.StepUntilAsync(() => dRow.loadingPanel!.ActiveSelf == false);
        Assert.False(dRow.donateButton.Interactable);
        // Eight gifts in all: 20 - 8 = 12.
        Assert.Equal(12, Owned(d, Common));
        int? refused = null;
        // Sends the ninth gift past the disabled button, so the refusal has to come from the
        // backend. The code reaches the error callback and the stored count stays at 8.
        ClanPlayers.In(d, () => KestroEngine.instance!.AddClanTransferResponse(new ClanTransferResponse().CreateTransferredResponse(stored.Id.ToString(CultureInfo.InvariantCulture), dRow.RequestDetail),
            null, code => refused = code, null));
        await players.StepUntilAsync(() => refused is not null);
        Assert.Equal(8, (await RequestsAsync(w.ClanId)).Single().Responses);
        // Once the eight gifts are claimed, R holds 5 + 8 = 13.
        await players.StepUntilAsync(async () => (await ResponsesAsync(stored.Id)).All(x => x.Status == 1) && Owned(r, Common) == 13);

        // E asks for the Epic card: 4 copies, 1 per donor, 10 experience each.
        ClanTransferRequest? epic = null;
        // E's request goes through the engine and not the picker, so the callback has to post it
        // to the chat itself. It waits for the backend's answer because the message needs the
        // stored request with its id.
        ClanPlayers.In(e, () =>
        {
            var detail = new PlayerClanRequestCard
            {
                rareType = RareType.Epic,
                requestCardsData = [new CardFrameData { cardId = Epic, type = CardFrameType.Card, number = GameManager.instance!.GetAmountRequireTradeCards(RareType.Epic) }],
            };
            KestroEngine.instance!.AddClanTransferRequest(new ClanTransferRequest().CreateTransferRequest(w.Clan.id, detail), made =>
            {
                epic = made;
                ClanManager.instance!.SendPlayerCardRequest(made);
            }, null, null);
        });
        await players.StepUntilAsync(() => epic is not null);
        // Picked out by id, because the Common request is still in the table.
        Assert.Equal((4, 1), (await RequestsAsync(w.ClanId)).Where(x => x.Id.ToString(CultureInfo.InvariantCulture) == epic!.id).Select(x => (x.Asked, x.PerDonor)).Single());
        var epicId = "Request" + UserId(e) + Day(e);
        // D's page has stayed open, so the new row has to arrive there without reopening it.
        await players.StepUntilAsync(() => Row(dPanel, epicId) is { loadingPanel.ActiveSelf: false, donateButton.Interactable: true });
        var epicRow = Row(dPanel, epicId)!;
        // None of 4 given yet, and D owns 3 of the Epic card.
        Assert.Equal(("0/4", "3/4"), (epicRow.numberProgress!.Text, epicRow.numberCardHave!.Text));
        (memberBefore, clanBefore) = (await MemberAsync(w.ClanId, d), await ClanStatsAsync(w.ClanId));
        ClanPlayers.In(d, () => d.Click(epicRow.donateButton!.GameObject));
        await players.StepUntilAsync(() => epicRow is { numberProgress.Text: "1/4", loadingPanel.ActiveSelf: false });
        // One gift reaches the Epic limit per donor, so the button goes off although D still has
        // copies.
        Assert.False(epicRow.donateButton!.Interactable);
        // The experience and the points rise by 10, but the donated cards by 1, so the two counts
        // are kept apart.
        await players.StepUntilAsync(async () => await MemberAsync(w.ClanId, d) == (memberBefore.Donated + 1, memberBefore.Contribution + 10)
            && await ClanStatsAsync(w.ClanId) == (clanBefore.Xp + 10, clanBefore.Donated + 1));
        // 3 - 1 = 2.
        Assert.Equal(2, Owned(d, Epic));
    }

    /// <summary>
    /// Takes screens away while an answer is on its way, then uses rows written directly to the
    /// database to reach totals the clients would not produce.
    /// </summary>
    [Fact]
    public async Task A_gift_or_a_request_whose_screen_closed_is_still_applied_a_claim_takes_only_the_copies_asked_and_a_full_request_is_closed()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 3, 9);
        var w = await ClanOfThreeAsync(players);
        var (r, d, e) = (w.R, w.D, w.E);

        // R's clan screen goes (as leaving home takes it) before the backend stores the request: it is posted and counted.
        var rPanel = ChatPage(players, r);
        await players.StepUntilAsync(() => w.Clans(r).isChatUILoaded);
        var picker = await OpenPickerAsync(w, rPanel);
        // The press and the destroy run with no step between them, so the panel is gone before the
        // answer can be handled.
        ClanPlayers.In(r, () =>
        {
            Tile(picker, Common).selectAction!.Press();
            r.Runner.Runtime.Destroy(rPanel.GameObject);
        });
        // The line reaching D proves that the request was both stored and posted after R's panel
        // had gone.
        await players.StepUntilAsync(() => w.Clans(d).clanChatDatas.Any(l => l.chatUIType == ChatUIType.Request));
        await SavedAsync(players, _backend, r, p => !p.playerClan.isActiveClanCardRequest);
        var stored = (await RequestsAsync(w.ClanId)).Single();

        // D's screen goes between the press and the answer: the copy, the Response and the credits still follow.
        var realId = "Request" + UserId(r) + Day(r);
        var dPanel = ChatPage(players, d);
        await players.StepUntilAsync(() => Row(dPanel, realId) is { loadingPanel.ActiveSelf: false, donateButton.Interactable: true });
        var (memberBefore, clanBefore) = (await MemberAsync(w.ClanId, d), await ClanStatsAsync(w.ClanId));
        // The chat line is held as well as the row, because the row goes with the panel while the
        // line stays in the manager and can still be checked.
        var line = w.Clans(d).clanChatDatas.Single(l => l.realId == realId);
        ClanPlayers.In(d, () =>
        {
            // Invoked directly and followed by the destroy in the same call, so the gift's answer
            // finds no row to return to.
            Row(dPanel, realId)!.donateButton!.OnClick.Invoke();
            d.Runner.Runtime.Destroy(dPanel.GameObject);
        });
        await players.StepUntilAsync(() => Owned(d, Common) == 19);
        await players.StepUntilAsync(() => w.Clans(r).fBMessages.Values.Any(m => m.Type == FBMessageType.Response && m.Message == realId));
        await players.StepUntilAsync(async () => await MemberAsync(w.ClanId, d) == (memberBefore.Donated + 1, memberBefore.Contribution + 1)
            && await ClanStatsAsync(w.ClanId) == (clanBefore.Xp + 1, clanBefore.Donated + 1));
        // The line was updated without its row: it is loaded and its request counts one gift.
        Assert.True(line.isLoaded);
        Assert.Equal(1, line.clanTransferRequest!.number_of_responses);
        // The claim on R's side is unaffected by D's closed screen: 5 + 1 = 6.
        await players.StepUntilAsync(async () => (await ResponsesAsync(stored.Id)).Single().Status == 1 && Owned(r, Common) == 6);

        // 41 gifts to a 40-copy request: the claim takes the first 40 in order.
        var crowded = await InsertRequestAsync(w.ClanId, r, 40, 41, 41, d);
        // The rows were written without a chat message to announce them, so the claim is started
        // by hand. It takes 40 of the 41: 6 + 40 = 46.
        ClanPlayers.In(r, () => ClanManager.instance!.GetResponseMyRequestCard());
        await players.StepUntilAsync(async () => (await ResponsesAsync(crowded)).Count(x => x.Status == 1) == 40 && Owned(r, Common) == 46);
        // Leaves time for a 41st claim to show up before the count is checked again.
        await players.StepForAsync(60);
        var gifts = await ResponsesAsync(crowded);
        // The last gift by id stays unclaimed at status 0, which shows that the claim went in
        // order.
        Assert.Equal(0, gifts[^1].Status);
        Assert.All(gifts.Take(40), x => Assert.Equal(1, x.Status));
        Assert.Equal(46, Owned(r, Common));

        // A request already holding 40 of 40 is closed on the backend by the first row that shows it.
        var full = await InsertRequestAsync(w.ClanId, e, 40, 40, 0, d);
        // A row written directly has no chat line, so E reads it by id and posts it for D's page
        // to show.
        ClanPlayers.In(e, () => KestroEngine.instance!.GetClanTransferRequestById(full.ToString(CultureInfo.InvariantCulture),
            request => ClanManager.instance!.SendPlayerCardRequest(request), null, null));
        var fullId = "Request" + UserId(e) + Day(e);
        // D's earlier panel was destroyed, so the page is opened again and the new panel used from
        // here.
        dPanel = ChatPage(players, d);
        await players.StepUntilAsync(() => Row(dPanel, fullId) is { loadingPanel.ActiveSelf: false, numberProgress.Text: "40/40" });
        // 40 of 40 fills the bar to 1.
        Assert.Equal(1f, Row(dPanel, fullId)!.cardProgressFill!.FillAmount);
        Assert.False(Row(dPanel, fullId)!.donateButton!.Interactable);
        // Status 1 is closed. The request has no stored gifts, so its count of 40 alone is what
        // closes it.
        await players.StepUntilAsync(async () => (await RequestsAsync(w.ClanId)).Single(x => x.Id == full).Status == 1);
    }
}
