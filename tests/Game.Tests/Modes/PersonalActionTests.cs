using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.Platform.Services.Dialogs;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Modes;

/// <summary>
/// The nudges after a match (closed by the result panel's button) and after a level-up (home's start, the
/// level-up popup's close) in the shipped game against the backend on loopback, for a player past the guide.
/// </summary>
public sealed class PersonalActionTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>A castle battle won or lost (its castle or the player's own falls), closed by the result's button, home again.</summary>
    static async Task MatchAsync(ModesSession s, bool win)
    {
        s.Runner.Runtime.MakeCurrent();
        s.Game.hardType = HardType.Easy;
        KestroManager.instance!.LoadSceneWithLoading("Arena0");
        await s.BattleAsync("Arena0");
        var falls = BattleManager.instance!.GetTeam(win ? 2 : 1)!.mainBuilding!;
        falls.stats.SetValue(StatValueType.Health, 0);
        await s.Runner.StepUntilAsync(() => s.Popup<WinPanel>() is { t: >= 1.1f }, 60);
        s.Runner.Runtime.MakeCurrent();
        s.Click(s.Popup<WinPanel>()!.backButton!.GameObject);
        await s.Runner.StepUntilAsync(() => s.Session.Scene == "Home" && HomeUI.instance is { isLoad: true } && KestroManager.instance is { IsChangingScene: false }, 60);
        s.Runner.StepSeconds(1);
        s.Runner.Runtime.MakeCurrent();
    }

    static bool RatingShown(ModesSession s) => s.Popup<RatingWindow>() is not null;

    static AdOverlayScreen? Ad(ModesSession s) => s.Popup<AdOverlayScreen>();

    async Task CloseAdAsync(ModesSession s)
    {
        if (Ad(s) is not { } ad)
            return;
        _backend.Clock.Offset += TimeSpan.FromSeconds(ad.Remaining + 1);
        s.Runner.AdvanceClock(TimeSpan.FromSeconds(ad.Remaining + 1));
        await s.Runner.StepUntilAsync(() => Ad(s) is not { } a || a.Remaining <= 0, 60);
        if (Ad(s)?.CloseButton is { } close)
            s.Click(close.GameObject);
        s.Runner.Step(10);
    }

    // The ad network loads one when asked; asking again tells whether it has.
    static async Task InterstitialLoadedAsync(ModesSession s) =>
        await s.Runner.StepUntilAsync(() =>
        {
            s.Runner.Runtime.MakeCurrent();
            return RewardVideoAdManager.instance!.IsInterstitialAdsReady();
        }, 60);

    [Fact]
    public async Task After_a_match_a_won_26th_asks_for_a_rating_a_won_27th_shows_an_interstitial_a_flagged_player_always_gets_one_and_a_loss_nothing()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("match"));
        await s.StartAsync();
        await s.HomeWithAsync(p =>
        {
            p.playTime = 5000;
            p.totalWin = 25;
        });
        DeviceServices.For(s.Runner.Runtime).Store!.Delete(RatingWindow.RateUsKey);

        // The 26th win, no rating yet: the rating popup and no ad.
        var ads = s.Player.adDisplayed;
        await MatchAsync(s, win: true);
        Assert.Equal(26, s.Player.totalWin);
        await s.Runner.StepUntilAsync(() => RatingShown(s), 30);
        Assert.Null(Ad(s));
        Assert.Equal(ads, s.Player.adDisplayed);
        s.Popup<RatingWindow>()!.Close();
        s.Runner.StepSeconds(1);

        // The 27th, no purchase, the last ads a day ago, no video today, an interstitial loaded: it shows.
        await InterstitialLoadedAsync(s);
        await MatchAsync(s, win: true);
        await s.Runner.StepUntilAsync(() => Ad(s) is not null, 30);
        Assert.Equal(ads + 1, s.Player.adDisplayed);
        Assert.False(RatingShown(s));
        await CloseAdAsync(s);

        // A player the backend flags gets one whatever else holds: here a paying one who just watched an ad.
        s.Runner.Runtime.MakeCurrent();
        KestroEngine.instance!.GetUser().game_user_type = 1;
        // The ad gate blocks flagged players unless the ads configuration lets them see interstitials; this one does.
        KestroSDK.Client.Helper.KestroAdsHelper.GetInstance().adsConfigurations!.allowHackerViewInterstitialAds = true;
        KestroEngine.instance.GetUserValueProfile()!.totalValue = 10;
        await InterstitialLoadedAsync(s);
        await MatchAsync(s, win: true);
        await s.Runner.StepUntilAsync(() => Ad(s) is not null, 30);
        Assert.Equal(ads + 2, s.Player.adDisplayed);
        await CloseAdAsync(s);

        // A loss: nothing, even at a win count the rating prompt would take.
        s.Runner.Runtime.MakeCurrent();
        s.Player.totalWin = 46;
        s.Game.isRate = false;
        await MatchAsync(s, win: false);
        s.Runner.StepSeconds(2);
        Assert.False(RatingShown(s));
        Assert.Null(Ad(s));
        Assert.Equal(ads + 2, s.Player.adDisplayed);
    }

    static void Purchases(int count)
    {
        var profile = KestroEngine.instance!.GetUserValueProfile()!;
        var product = PurchaseManager.instance!.consumableIds[TutorialManager.StarterOfferProduct];
        profile.purchaseHistories.RemoveAll(h => h.productId == product);
        for (var i = 0; i < count; i++)
            profile.purchaseHistories.Add(new PurchaseHistory { productId = product, value = 5 });
    }

    static (int, int, int) Frame(CardFrameData d) => ((int)d.type, d.cardId, d.number);

    [Fact]
    public async Task A_level_up_builds_both_starter_offers_and_from_level_4_switches_one_on_for_a_payer_after_two_days_and_for_others_after_three()
    {
        await using var s = new ModesSession(_backend, _fixture.NewDirectory("offers"));
        await s.StartAsync();
        s.Runner.Runtime.MakeCurrent();
        Purchases(2);

        // Level 3 at home's start: both offers made, offer 0 grown by the two purchases of its product; none on.
        await s.HomeWithAsync(p =>
        {
            p.level = 3;
            p.playerPurchaseOffers = [];
        });
        await s.Runner.StepUntilAsync(() => s.Player.playerPurchaseOffers.Count == 2, 30);
        var offers = s.Player.playerPurchaseOffers;
        Assert.Equal([0, 1], offers.Select(o => o.id));
        Assert.Equal([(1, 105, 3), (1, 8, 9), (0, 38, 3), (0, 37, 9)], offers[0].cardFrameDatas.Select(Frame));
        Assert.Equal([(1, 23, 5), (1, 38, 5), (1, 44, 5), (1, 69, 5)], offers[1].cardFrameDatas.Select(Frame));
        Assert.All(offers, o => Assert.Equal((10000, 1000, false), (o.coin, o.diamond, o.isEnable)));

        // Level 4, both offers last shown two and a half days ago.
        void ShownAgo(PlayerData p, double days)
        {
            p.level = 4;
            var at = ApiUtils.TimeToString(KestroEngine.instance!.GetServerTimeStamp().AddDays(-days));
            foreach (var o in p.playerPurchaseOffers)
            {
                o.isEnable = false;
                o.lastTime = at;
            }
        }

        // Not paying: it stays off.
        KestroEngine.instance!.GetUserValueProfile()!.totalValue = 0;
        await s.HomeWithAsync(p => ShownAgo(p, 2.5), closeOffer: false);
        s.Runner.StepSeconds(1.5f);
        Assert.All(s.Player.playerPurchaseOffers, o => Assert.False(o.isEnable));
        Assert.Null(UIManager.instance!.userPurchasePanel.OrNull());

        // Paying: the chosen one is on for a day from now, its button shown and its overlay open.
        s.Runner.Runtime.MakeCurrent();
        KestroEngine.instance!.GetUserValueProfile()!.totalValue = 10;
        await s.HomeWithAsync(p => ShownAgo(p, 2.5), closeOffer: false);
        await s.Runner.StepUntilAsync(() => s.Game.GetPlayerPurchaseOffer() is { isEnable: true }, 30);
        var chosen = s.Game.GetPlayerPurchaseOffer()!;
        var now = KestroEngine.instance!.GetServerTimeStamp();
        Assert.InRange((ApiUtils.StringToTime(chosen.endTime) - now).TotalHours, 23.9, 24);
        Assert.InRange((now - ApiUtils.StringToTime(chosen.lastTime)).TotalMinutes, 0, 5);
        Assert.Single(s.Player.playerPurchaseOffers, o => o.isEnable);
        Assert.NotNull(UIManager.instance!.userPurchasePanel.OrNull());
        Assert.True(s.Home.offerUI!.ActiveSelf);

        // The level-up popup's close runs the same routine.
        await s.HomeWithAsync(p => p.level = 3);
        s.Runner.StepSeconds(1.5f);
        s.Runner.Runtime.MakeCurrent();
        ShownAgo(s.Player, 3.5);
        UIManager.instance!.userPurchasePanel.OrNull()?.Close();
        UIManager.instance.OnLevelUpPanel();
        var levelUp = (LevelUpPanel)UIManager.instance.levelUpPanel!;
        s.Runner.StepSeconds(LevelUpPanel.CloseAfter + 0.5f);
        levelUp.Close();
        await s.Runner.StepUntilAsync(() => s.Game.GetPlayerPurchaseOffer() is { isEnable: true }, 30);
    }
}
