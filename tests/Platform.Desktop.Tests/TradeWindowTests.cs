using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The trade market in the window at 1280x720, reached with the window system's mouse from home by a player at
/// arena 4: the market with another player's order, the request picker and, for the card chosen there, the
/// give-away picker. The screenshots stay in the test's folder.
/// </summary>
public sealed class TradeWindowTests
{
    [Fact]
    public async Task From_home_the_mouse_reaches_the_market_beside_another_players_order_and_the_request_and_give_away_pickers()
    {
        ChildProcess.RequireDisplay();
        using var folder = new TempFolder();
        await using var host = await BackendHost.StartAsync(folder.File("server"));
        // Another player's waiting order: he wants the Rare card 4 and offers the Rare cards 5 and 6.
        const long seller = 990001;
        var key = host.Settings.ApplicationKey;
        await host.Store.WriteAsync((c, tx) =>
        {
            AccountStore.UpsertRows(c, tx, seller, [new BattleKit.Backend.Api.Wire.UserData
            {
                attr_name = key + "_PlayerInfo",
                attr_value = """{"userId":"990001","playerName":"Aurora","level":8,"avatar":"2","title":"Knight"}""",
            }]);
            c.Execute("INSERT INTO transfer_orders(seller_id, order_detail, status, created, updated) VALUES($u, $d, 0, $c, $c)", tx,
                ("$u", seller),
                ("$d", """{"rareType":1,"tokenData":[{"cardId":50,"type":0,"number":1}],"requestCardsData":[{"cardId":4,"type":1,"number":10}],"tradeCardsData":[{"cardId":5,"type":1,"number":10},{"cardId":6,"type":1,"number":10}],"tradedCardsData":[]}"""),
                ("$c", BattleKit.Backend.Time.BackendClock.Format(host.Clock.UtcNow)));
        });

        const string request = "TradeSelectRequestCardPanel/CardList/Viewport/Content/Card4";
        string[] steps =
        [
            "wait Canvas/Tabs/Trade",
            "frames 60",
            "click Canvas/Tabs/Trade",
            "wait TradePanel/Own/Request",
            "gone TradePanel/Loading",
            "frames 60",
            "shot {dir}/market-empty.png",
            "click TradePanel/Own/Request",
            "wait " + request,
            "frames 40",
            "click " + request,
            "frames 20",
            "shot {dir}/request.png",
            "click " + request + "/Buttons/Select",
            "wait TradeSelectGiveAwayCardPanel/Close",
            "frames 60",
            "shot {dir}/give-away.png",
        ];
        var script = folder.File("trade-steps.txt");
        File.WriteAllLines(script, steps.Select(s => s.Replace("{dir}", folder.Path, StringComparison.Ordinal)));
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--server", host.BaseUrl, "--scene", "HomeShowcaseTrade", "--frames", "20000", "--drive", script]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);

        var names = new[] { "market-empty", "request", "give-away" };
        var shots = names.ToDictionary(n => n, n => Picture.Load(folder.File(n + ".png")));
        foreach (var (name, picture) in shots)
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours(0, 0, 1280, 720) > 50, name + " is not drawn");
        }
        for (var i = 1; i < names.Length; i++)
        {
            Assert.NotEqual(shots[names[i - 1]].Region(240, 120, 800, 480), shots[names[i]].Region(240, 120, 800, 480));
            Assert.True(shots[names[i]].InkShare(240, 120, 800, 480) > 0.02, names[i] + " shows no text or icons");
        }
        var keep = Environment.GetEnvironmentVariable("BATTLEKIT_TRADE_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var name in names)
            {
                File.Copy(folder.File(name + ".png"), Path.Combine(keep, name + ".png"), overwrite: true);
            }
        }
    }
}
