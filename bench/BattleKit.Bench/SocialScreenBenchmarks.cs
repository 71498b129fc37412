using System.Globalization;
using BattleKit.Backend.Storage;
using BattleKit.Platform;
using BenchmarkDotNet.Attributes;

namespace BattleKit.Bench;

/// <summary>
/// The headless frame of the social screens with long lists, each beside home's frame from the same run: the trade
/// market holding 1000 orders of other players, the clan search showing 100 clans and the clan chat page showing 500
/// lines (as many as the chat reads when the clan is opened). The shipped game through
/// GameHost on the real backend on loopback (see <see cref="ShippedGame"/>); the lists come from the backend as the
/// player opens the screens by taps. One operation is one frame, averaged over sixty.
/// Run: dotnet run -c Release --project bench/BattleKit.Bench -- --filter '*SocialScreen*'
/// </summary>
[MemoryDiagnoser]
public class SocialScreenBenchmarks
{
    /// <summary>Orders on the market and clans in the search's answer.</summary>
    public const int Orders = 1000, Clans = 100, ChatLines = 500;

    private ShippedGame _game = null!;

    [GlobalSetup(Target = nameof(Home))]
    public async Task SetupHome()
    {
        _game = await ShippedGame.AtHomeAsync();
        await _game.SetPlayerAsync(level: 10, arena: 4);
        _game.Runner.Step(300);
    }

    [GlobalSetup(Target = nameof(TradeMarket))]
    public async Task SetupTradeMarket()
    {
        // The market asks for up to 1000 orders; the backend's page is set to give them all.
        _game = await ShippedGame.AtHomeAsync(s => s.Clans.MaxPageSize = Orders);
        await _game.SetPlayerAsync(level: 10, arena: 4);
        var now = BattleKit.Backend.Time.BackendClock.Format(_game.Backend.Clock.UtcNow);
        await _game.Backend.Store.WriteAsync((c, tx) =>
        {
            for (var i = 0; i < Orders; i++)
            {
                var detail = "{\"rareType\":1,\"tokenData\":[{\"cardId\":50,\"type\":0,\"number\":1}],\"requestCardsData\":[{\"cardId\":" + (4 + (i % 3)) +
                    ",\"type\":1,\"number\":10}],\"tradeCardsData\":[{\"cardId\":" + (5 + (i % 2)) + ",\"type\":1,\"number\":10}],\"tradedCardsData\":[]}";
                c.Execute("INSERT INTO transfer_orders(seller_id, order_detail, status, created, updated) VALUES($u, $d, 0, $c, $c)", tx,
                    ("$u", 900_000L + i), ("$d", detail), ("$c", now));
            }
        });
        _game.Runner.Runtime.MakeCurrent();
        _game.Tap(HomeUI.instance!.buttons[6].GameObject);
        TradePanel? market = null;
        await _game.StepUntilAsync(() => (market = UIManager.instance?.tradePanel.OrNull() as TradePanel) is
        {
            GameObject.ActiveSelf: true, isMyTransferOrderLoading: false, isOthersTransferOrderLoading: false,
        });
        _game.Runner.Runtime.MakeCurrent();
        if (market!.currentTransferOrders.Count != Orders)
        {
            throw new InvalidOperationException($"the market holds {market.currentTransferOrders.Count} orders, not {Orders}");
        }
        _game.Runner.Step(300);
    }

    [GlobalSetup(Target = nameof(ClanSearch))]
    public async Task SetupClanSearch()
    {
        _game = await ShippedGame.AtHomeAsync();
        await _game.SetPlayerAsync(level: 10, arena: 4);
        var now = KestroApi.ApiUtils.TimeToString(_game.Backend.Clock.UtcNow);
        await _game.Backend.Store.WriteAsync((c, tx) =>
        {
            for (var i = 0; i < Clans; i++)
            {
                var name = "Bench Clan " + i.ToString("000", CultureInfo.InvariantCulture);
                c.Execute(
                    "INSERT INTO clans(clan_name, name_key, country_name, description, avatar_details, level, join_type, required_member_level, created_at) " +
                    "VALUES($n, $k, '', $d, '', 1, 0, 5, $now)", tx,
                    ("$n", name), ("$k", name.ToLowerInvariant()), ("$d", "A clan of the frame benchmark, number " + i), ("$now", now));
            }
        });
        _game.Runner.Runtime.MakeCurrent();
        _game.Tap(HomeUI.instance!.buttons[7].GameObject);
        ClanPanel? panel = null;
        await _game.StepUntilAsync(() => (panel = UIManager.instance?.clanPanel.OrNull() as ClanPanel) is { GameObject.ActiveSelf: true });
        _game.Runner.Runtime.MakeCurrent();
        var tab = Array.FindIndex(panel!.tabPanels, p => IsUnder(panel.clanSearchAnchor!, p.Transform));
        _game.Tap(panel.tabSelections[tab].GameObject);
        _game.Tap(panel.inputSearchClanName!.GameObject);
        _game.Runner.TypeText("Bench Clan");
        _game.Runner.Step(2);
        _game.Tap(panel.searchButton!.GameObject);
        await _game.StepUntilAsync(() => ClanManager.instance is { searchingClans.Count: Clans } && panel.loadingSearchPanel is { ActiveSelf: false });
        _game.Runner.Step(300);
    }

    [GlobalSetup(Target = nameof(ClanChat))]
    public async Task SetupClanChat()
    {
        _game = await ShippedGame.AtHomeAsync();
        await _game.SetPlayerAsync(level: 10, arena: 4);
        _game.Runner.Runtime.MakeCurrent();
        Kestro.Models.Game.Clan? clan = null;
        KestroSDK.Client.KestroEngine.instance!.AddGameClan(
            new Kestro.Models.Game.Clan { clan_name = "Bench Chat", join_type = Kestro.Models.Game.ClanJoinType.Open, required_member_level = 0 }, c => clan = c, null, null);
        await _game.StepUntilAsync(() => clan is not null);
        var manager = ClanManager.instance!;
        manager.SetClan(clan!);
        await _game.StepUntilAsync(() => manager.HaveGroupChat() && manager.isGetMessage);
        // The player's own lines, one a frame: a line is known by its sender and its time.
        var sent = 0;
        for (var i = 0; i < ChatLines; i++)
        {
            KestroSDK.Client.KestroEngine.instance!.SendClanMessage(manager.fBMessageGroupInfo!, "Line " + i + " of the frame benchmark's chat", null, () => sent++);
            _game.Runner.Step();
        }
        await _game.StepUntilAsync(() => sent == ChatLines);
        // A live listener takes a line a second; a home start reads the clan's newest lines at once, as a returning
        // member's game does.
        await _game.RestartAsync();
        _game.Runner.Runtime.MakeCurrent();
        manager = ClanManager.instance!;
        await _game.StepUntilAsync(() => manager.isGetMessage && manager.clanChatDatas.Count >= ChatLines,
            () => $"{manager.clanChatDatas.Count} lines in the chat");
        _game.Runner.Runtime.MakeCurrent();
        _game.Tap(HomeUI.instance!.buttons[7].GameObject);
        ClanPanel? panel = null;
        await _game.StepUntilAsync(() => (panel = UIManager.instance?.clanPanel.OrNull() as ClanPanel) is { GameObject.ActiveSelf: true });
        _game.Runner.Runtime.MakeCurrent();
        var tab = Array.FindIndex(panel!.tabPanels, p => IsUnder(panel.clanChatAnchor!, p.Transform));
        if (!panel.tabPanels[tab].ActiveInHierarchy)
        {
            // The chat's page is the clan's own tab page; its toggle is not on the tab bar.
            panel.OnTab(tab);
        }
        await _game.StepUntilAsync(() => panel.clanChatItemUIs.Count > 0 && panel.loadingChatPanel is not { ActiveSelf: true } && manager.ChatLineCount >= ChatLines);
        _game.Runner.Step(300);
    }

    private static bool IsUnder(Transform child, Transform parent)
    {
        for (var t = child; t is not null; t = t.Parent)
        {
            if (t == parent)
            {
                return true;
            }
        }
        return false;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ShippedGame.Frames)]
    public int Home() => _game.StepSecond();

    [Benchmark(OperationsPerInvoke = ShippedGame.Frames)]
    public int TradeMarket() => _game.StepSecond();

    [Benchmark(OperationsPerInvoke = ShippedGame.Frames)]
    public int ClanSearch() => _game.StepSecond();

    [Benchmark(OperationsPerInvoke = ShippedGame.Frames)]
    public int ClanChat() => _game.StepSecond();

    [GlobalCleanup]
    public async Task Cleanup() => await _game.DisposeAsync();
}
