using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;
using BattleKit.Platform.Desktop.Tests.Support;
using Xunit;

namespace BattleKit.Platform.Desktop.Tests;

/// <summary>
/// The trade market in the window at 1280x720, reached with the window system's mouse from home by a player at
/// arena 4: the market with another player's order, the request picker, the give-away picker with two offers
/// chosen by tapping, the market with the player's own order once posted, and the confirmation of taking the other
/// player's order. The screenshots stay in the test's folder.
/// </summary>
public sealed class TradeWindowTests
{
    [Fact]
    public async Task From_home_the_mouse_posts_an_order_through_both_pickers_sees_it_on_the_market_and_takes_another_players_order_to_the_confirmation()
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
                attr_value = """{"userId":"990001","fullname":"Aurora","level":8,"avatar":"2","title":"Knight"}""",
            }]);
            c.Execute("INSERT INTO transfer_orders(seller_id, order_detail, status, created, updated) VALUES($u, $d, 0, $c, $c)", tx,
                ("$u", seller),
                ("$d", """{"rareType":1,"tokenData":[{"cardId":50,"type":0,"number":1}],"requestCardsData":[{"cardId":4,"type":1,"number":10}],"tradeCardsData":[{"cardId":5,"type":1,"number":10},{"cardId":6,"type":1,"number":10}],"tradedCardsData":[]}"""),
                ("$c", BattleKit.Backend.Time.BackendClock.Format(host.Clock.UtcNow)));
        });

        const string request = "TradeSelectRequestCardPanel/CardList/Viewport/Content/Card4";
        const string offers = "TradeSelectGiveAwayCardPanel/OfferList/Viewport/Content";
        const string traded = "TradeSelectTradedCardPanel/OfferList/Viewport/Content";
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
            // Two offers chosen by tapping each tile and its select button: the trade button posts the order.
            "click " + offers + "/Card15",
            "frames 20",
            "click " + offers + "/Card15/Buttons/Select",
            "frames 10",
            "click " + offers + "/Card16",
            "frames 20",
            "click " + offers + "/Card16/Buttons/Select",
            "wait TradeSelectGiveAwayCardPanel/Order/TradeButton/Button",
            "frames 30",
            "shot {dir}/give-away.png",
            "click TradeSelectGiveAwayCardPanel/Order/TradeButton/Button",
            "gone TradeSelectGiveAwayCardPanel/Close",
            "gone TradeSelectRequestCardPanel/Close",
            "wait TradePanel/Own/Cancel",
            "gone TradePanel/Loading",
            "frames 60",
            "shot {dir}/market-own.png",
            // Aurora's order taken: one of her offers chosen, the confirmation shows both sides.
            "click TradePanel/Rows/Viewport/Content/0/Trade",
            "wait " + traded + "/Card5",
            "frames 30",
            "click " + traded + "/Card5",
            "frames 20",
            "click " + traded + "/Card5/Buttons/Select",
            "wait TradeCompletePanel/Confirm",
            "frames 40",
            "shot {dir}/confirm.png",
        ];
        var script = folder.File("trade-steps.txt");
        File.WriteAllLines(script, steps.Select(s => s.Replace("{dir}", folder.Path, StringComparison.Ordinal)));
        var result = await ChildProcess.RunOnOwnDisplayAsync(ChildProcess.BattleKit,
            ["--data-dir", folder.File("player"), "--server", host.BaseUrl, "--scene", "HomeShowcaseTrade", "--frames", "20000", "--drive", script]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("[Error]", result.Stderr);

        var names = new[] { "market-empty", "request", "give-away", "market-own", "confirm" };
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
        var keep = Environment.GetEnvironmentVariable("BATTLEKIT_SHOTS");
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
