using BattleKit.Backend.Hosting;
using BattleKit.Tests.Clans;
using Kestro.Models.Game;
using KestroSDK.FBLib.Models.Clans;
using Xunit;
using static BattleKit.Tests.Clans.TradeWorld;
using static BattleKit.Tests.Social.SocialPair;

namespace BattleKit.Tests.Social;

/// <summary>
/// Two new players on one backend on loopback (two data directories), from the first start to a clan and a trade,
/// each step through the game's own screens: the guide's first battle, chest and upgrade; level 8 from the cheat
/// panel and arena 4 by campaign battles it wins at once; then the clan made, found and joined, its chat both ways
/// and an order posted, taken and collected on the market.
/// </summary>
public sealed class SocialSessionTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "battlekit-social-" + Guid.NewGuid().ToString("N"));
    BackendHost _backend = null!;

    // Today on the machine's clock: the ladder's season runs, and the clan war's registration with it.
    static readonly DateTime Today = TimeProvider.System.GetUtcNow().UtcDateTime.Date;

    public async Task InitializeAsync()
    {
        _backend = await BackendHost.StartTestHostAsync(Path.Combine(_root, "backend"), s =>
        {
            // A clan-war season whose registration runs today and whose match days follow.
            s.Clans.FirstSeasonStartUtc = Today;
            s.Clans.RegistrationDays = 1;
            s.Clans.CompetitionDays = 2;
            s.Clans.RestDays = 0;
            s.Clans.GroupSize = 2;
        });
    }

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Two_new_players_go_from_the_first_start_to_one_clan_chat_both_ways_and_trade_through_the_market()
    {
        await using var pair = Create(_backend, _root);
        var (a, b) = (pair.A, pair.B);
        await GuidedStartAsync(a, "Anh");
        await GuidedStartAsync(b, "Bao");
        foreach (var s in new[] { a, b })
        {
            // Past the guide's first three steps, the guide is put away as a player past it has it.
            s.PastTheGuide();
            await pair.CheatLevelAsync(s, ClanLevel);
            await CampaignToAsync(s, 4);
        }
        Assert.Equal((4, 4), (In(a, () => a.Player.arenaId), In(b, () => b.Player.arenaId)));

        // A makes a clan with the coins the cheat panel gave; B finds it among the recommended clans and joins.
        await pair.CheatCoinsAsync(a, 50_000);
        var clan = await pair.CreateClanAsync(a, "Wolves");
        CloseClanTab(a);
        await pair.JoinFromRecommendedAsync(b, clan.id);
        CloseClanTab(b);
        var (ma, mb) = (In(a, () => ClanManager.instance!), In(b, () => ClanManager.instance!));

        // They chat both ways, each line once on both sides.
        var pageA = await pair.ChatAsync(a, "hello from Anh");
        await pair.UntilAsync("step at line 83", () => mb.clanChatDatas.Any(l => l.message == "hello from Anh"));
        var pageB = await pair.ChatAsync(b, "hi Anh, Bao here");
        await pair.UntilAsync("step at line 85", () => pageA.chatLines.Any(l => l.data!.message == "hi Anh, Bao here"));
        await pair.Players.StepForAsync(60);
        Assert.Single(ma.clanChatDatas, l => l.message == "hello from Anh" && l.chatUIType == ChatUIType.MyChat);
        Assert.Single(mb.clanChatDatas, l => l.message == "hello from Anh" && l.chatUIType == ChatUIType.Chat);
        Assert.Single(ma.clanChatDatas, l => l.message == "hi Anh, Bao here" && l.chatUIType == ChatUIType.Chat);
        Assert.Single(pageB.chatLines, l => l.data!.message == "hi Anh, Bao here");
        try
        {
            await pair.UntilAsync("the join line at the owner", () => ma.fBMessages.Values.Any(m => m.Type == FBMessageType.JoinApproved));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + $"; A holds [{string.Join(",", ma.fBMessages.Values.Select(m => m.Type))}] chat {ma.HaveGroupChat()} {ma.isGetMessage}, B holds [{string.Join(",", mb.fBMessages.Values.Select(m => m.Type))}] waiting {mb.waitingMessages.Count}");
        }
        CloseClanTab(a);
        CloseClanTab(b);

        // A posts an order, B takes it and A collects: the cards and the tokens each record holds afterwards.
        Stock(a, [Card(Wanted, 0), Card(OfferA, 10), Card(OfferB, 10)], [Item(RareToken, 1)]);
        Stock(b, [Card(Wanted, 10), Card(OfferA, 0), Card(OfferB, 0)], [Item(RareToken, 1)]);
        var order = await pair.PostOrderAsync(a, Wanted, OfferA, OfferB);
        Assert.Equal(Order(Wanted, OfferA, OfferB), order.Detail);
        await pair.TakeOrderAsync(b, order.Id, OfferB);
        var bought = await pair.StoredAsync(b, p => Cards(p, OfferB) == 10);
        Assert.Equal((0, 10, 0), (Cards(bought, Wanted), Cards(bought, OfferB), Items(bought, RareToken)));
        await pair.CollectOrderAsync(a, order.Id);
        var sold = await pair.StoredAsync(a, p => Cards(p, Wanted) == 10);
        Assert.Equal((10, 10, 0, 0), (Cards(sold, Wanted), Cards(sold, OfferA), Cards(sold, OfferB), Items(sold, RareToken)));
    }

    /// <summary>
    /// The same two players, started past the guide at the clan's level (the session above proves the way there),
    /// with the backend stopped once B has joined and started again at its address a stepped minute later.
    /// </summary>
    [Fact]
    public async Task With_the_backend_stopped_after_the_join_the_clan_screens_say_so_nothing_saved_is_lost_and_the_chat_rescan_brings_the_missed_lines()
    {
        var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        await using var pair = Of(_backend, players);
        var (a, b) = (pair.A, pair.B);
        In(a, () =>
        {
            GameManager.instance!.myPlayer.coin = 50_000;
            GameManager.instance.SavePlayer();
            return 0;
        });
        var clan = await pair.CreateClanAsync(a, "Wolves");
        CloseClanTab(a);
        await pair.JoinFromRecommendedAsync(b, clan.id);
        CloseClanTab(b);
        // At the market's arena.
        Stock(a, [], []);
        var (ma, mb) = (In(a, () => ClanManager.instance!), In(b, () => ClanManager.instance!));
        await pair.ChatAsync(a, "before the break");
        await pair.UntilAsync("step at line 232", () => mb.clanChatDatas.Any(l => l.message == "before the break"));
        CloseClanTab(a);
        var savedA = await pair.StoredAsync(a, p => p.playerClan.clanID == clan.id && p.coin == 0);
        var savedB = await pair.StoredAsync(b, p => p.playerClan.clanID == clan.id);

        var url = _backend.BaseUrl;
        await _backend.DisposeAsync();
        await using (new Session.HeldPort(new Uri(url).Port))
        {
            string Dialog282() => In(a, () => GameManager.instance!.GetDialog(TradePanel.TimeoutDialog));
            // The clan tab shows the clan and its chat from memory; the market says the connection failed.
            var page = ClanPanelTests.OpenClanTab(a);
            await pair.Players.StepForAsync(30);
            Assert.Contains(page.chatLines, l => l.data!.message == "before the break");
            CloseClanTab(a);
            a.Runner.Runtime.MakeCurrent();
            HomeUI.instance!.CheckButtons();
            a.Click(HomeUI.instance.buttons[6].GameObject);
            Assert.Equal(Dialog282(), await pair.MessageAsync(a));
            await pair.HomeBareAsync(a);
            // A stepped minute passes on both games.
            await pair.Players.StepForAsync(1800);
            Assert.True(In(a, () => ma.HaveClan()) && In(b, () => mb.HaveClan()), "a player lost his clan while the backend was away");
        }

        _backend = await BackendHost.StartAsync(Path.Combine(_root, "backend"), url, s =>
        {
            s.EnableTestControl = true;
            s.RaiseRateLimitsForTests();
        });
        pair.Backend = _backend;
        // Nothing saved before is lost: both records, the clan and its two members, the chat's earlier line.
        var backA = await pair.StoredAsync(a, p => p.playerClan.clanID == clan.id);
        Assert.Equal((savedA.coin, savedA.arenaId, savedA.level), (backA.coin, backA.arenaId, backA.level));
        var backB = await pair.StoredAsync(b, p => p.playerClan.clanID == clan.id);
        Assert.Equal((savedB.coin, savedB.level), (backB.coin, backB.level));
        Clan? stored = null;
        In(b, () =>
        {
            KestroSDK.Client.KestroEngine.instance!.GetClanInfo(clan.id, true, c => stored = c, null, null);
            return 0;
        });
        await pair.UntilAsync("step at line 277", () => stored is not null);
        Assert.Equal(2, stored!.clan_members.Count);

        // The session goes on: B writes while A's listener is still down; A's next home start rescans and finds it.
        await pair.ChatAsync(b, "missed while away");
        CloseClanTab(b);
        a.Runner.Runtime.MakeCurrent();
        KestroManager.instance!.LoadSceneWithLoading("Home");
        await pair.UntilAsync("step at line 285", () => ma.clanChatDatas.Any(l => l.message == "missed while away"), 120);
        await pair.Players.StepForAsync(90);
        Assert.Single(ma.clanChatDatas, l => l.message == "missed while away");
        Assert.Single(ma.clanChatDatas, l => l.message == "before the break");
        // And the other way: B's next home start finds A's line written since.
        await pair.ChatAsync(a, "back again");
        CloseClanTab(a);
        b.Runner.Runtime.MakeCurrent();
        KestroManager.instance!.LoadSceneWithLoading("Home");
        await pair.UntilAsync("A's line at B", () => mb.clanChatDatas.Any(l => l.message == "back again"), 120);
    }

    /// <summary>The owner of a clan made a moment ago hears the first member's join line as it comes, with no other line after it.</summary>
    [Fact]
    public async Task The_owner_of_a_new_clan_hears_the_first_join_line_without_waiting_for_another()
    {
        var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        await using var pair = Of(_backend, players);
        var (a, b) = (pair.A, pair.B);
        In(a, () =>
        {
            GameManager.instance!.myPlayer.coin = 50_000;
            GameManager.instance.SavePlayer();
            return 0;
        });
        var clan = await pair.CreateClanAsync(a, "Wolves");
        CloseClanTab(a);
        await pair.JoinFromRecommendedAsync(b, clan.id);
        var ma = In(a, () => ClanManager.instance!);
        await pair.UntilAsync("the join line at the owner", () => ma.fBMessages.Values.Any(m => m.Type == FBMessageType.JoinApproved), 30);
        Assert.Single(ma.clanChatDatas, l => l.chatUIType == ChatUIType.JoinApproved);
    }
}
