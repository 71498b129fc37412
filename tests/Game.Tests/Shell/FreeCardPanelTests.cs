/*
 * Follows a free card from the offer to the saved player record. Opening the popup gives nothing
 * by itself: paying diamonds or finishing a video sets `unlocked`, and only then does `Collect`
 * hand over the copies and close the popup. `FreeCardPanelTests` builds a logged-in game and a
 * services client for each test, and video tests also call `VideosAsync` before opening the popup,
 * then `WatchAsync` to play the ad. `FreeCardOfferTests` covers the step before, where the card is
 * chosen, and the wait that follows a collect.
 */
using BattleKit.Backend.Services;
using BattleKit.Platform;
using BattleKit.Platform.Services;
using BattleKit.Platform.Services.Dialogs;
using BattleKit.TestKit;
using BattleKit.Tests.Collection;
using BattleKit.Tests.Game;
using Kestro.Models.Application;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>
/// The shipped free-card popup through the panel manager, over a player on the backend on loopback whose rewarded
/// videos come from the backend's ad stand-in and are watched to their end on the ad overlay.
/// </summary>
public sealed class FreeCardPanelTests : IAsyncLifetime
{
    /// <summary>
    /// An upper limit for the waits, not a delay: they end as soon as their condition holds.
    /// </summary>
    const double Patience = 60;
    const int HumanGuardian = 4;
    /// <summary>
    /// An item id, whereas HumanGuardian is a card id. Zero is a real item here and does not mean
    /// "none".
    /// </summary>
    const int IronSword = 0;

    readonly LoggedInGame _world = new();
    ServicesClient _services = null!;

    /// <summary>
    /// The order is fixed: the backend must be up before its address can be read, and the client
    /// must exist before it is made the current one for the adaptors. xUnit creates the class anew
    /// for each test, so this runs once per test.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _world.InitializeAsync();
        _world.Current();
        _services = new ServicesClient(new ServicesOptions { BaseAddress = new Uri(_world.Backend.Host.BaseUrl + "/"), SessionToken = () => "", RequestTimeout = TimeSpan.FromMinutes(1) });
        AdaptorServices.Current = _services;
    }

    /// <summary>
    /// Closes the client before the backend it talks to.
    /// </summary>
    public async Task DisposeAsync()
    {
        _services.Dispose();
        await _world.DisposeAsync();
    }

    GameManager Game => _world.Game;

    /// <summary>The ads configuration in the application data and the video manager, with a video loaded.</summary>
    async Task<AdOverlay> VideosAsync()
    {
        var list = _world.Run.Engine.GetApplicationDataList();
        // Removes any earlier ads entry first, so that the one added below is the only one under
        // this name.
        list.RemoveAll(r => r.attr_name == KestroEngineSettings.GAME_ENGINE_ADS_UNIT_CONFIGURAIONS);
        list.Add(new ApplicationData(KestroEngineSettings.GAME_ENGINE_ADS_UNIT_CONFIGURAIONS,
            """{"adDistributors":[1],"videoDistributor":1,"interstitialDistributor":1}""", ""));
        // Created after the configuration is in the list, so the manager finds it when it starts.
        // The wait below then holds the test until a video has loaded.
        _world.Run.Runtime.CreateObject("RewardVideoAdManager").AddComponent<RewardVideoAdManager>();
        _world.Run.Runner.Step(1, 0.05f);
        await _world.Run.Runner.StepUntilAsync(() => AdmobAdaptor.GetInstance().rewardedAd?.IsLoaded() == true, Patience, 0.02f);
        var overlay = new AdOverlay(_world.Run.Runtime);
        _services.Ads.Presenter = overlay;
        return overlay;
    }

    /// <summary>Watches the shown ad to its end (the server's clock runs with it) and closes it.</summary>
    async Task WatchAsync(AdOverlay overlay)
    {
        await _world.Run.StepUntilAsync(() => overlay.Current != null, Patience);
        while (overlay.Current!.Remaining > 0)
        {
            _world.Run.Runner.Step(1, 0.5f);
        }
        // Stepping the runner does not move the backend's clock, so it is pushed forward by hand
        // to one second more than the ad's length. This comes before the tap, so that by the
        // server's time the ad has run its full length when it is closed.
        _world.Backend.Host.Clock.Offset += TimeSpan.FromSeconds(_world.Backend.Host.Services.GetRequiredService<ServicesSettings>().AdSeconds + 1);
        _world.Run.Runner.Tap(overlay.Current.CloseButton!.GameObject);
    }

    /// <summary>
    /// The steps after the request give the popup two frames before a test looks at it. `IsType`
    /// also fails on null, so a popup that did not open is caught here.
    /// </summary>
    RewardAdsPanel Open(CardFrameData offer, bool isVip)
    {
        var manager = DeckWorld.Manager(_world.Run);
        manager.OnRewardAdsPanel(offer, isVip);
        _world.Run.Runner.Step(2);
        return Assert.IsType<RewardAdsPanel>(manager.rewardAdsPanel);
    }

    /// <summary>
    /// A button counts as grey when its image carries a material. Without an image the result is
    /// false.
    /// </summary>
    static bool Greyed(BattleKit.Platform.UI.Button button) => button.GetComponent<BattleKit.Platform.UI.Image>()?.Material is not null;

    /// <summary>
    /// Waits until the popup is gone, so callers can read the new card count straight afterwards.
    /// </summary>
    async Task CollectAsync(RewardAdsPanel panel)
    {
        Assert.True(panel.collectButton!.GameObject.ActiveSelf);
        panel.collectButton.OnClick.Invoke();
        await _world.Run.Runner.StepUntilAsync(() => !panel.IsAlive(), Patience);
    }

    /// <summary>
    /// The price at this level is 6, so 6 diamonds are just enough and leave 0, while 5 are one
    /// short.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    public async Task A_vip_at_level_nine_pays_six_diamonds_and_with_fewer_cannot_buy(int diamonds, bool canBuy)
    {
        var p = _world.Fresh(r =>
        {
            r.level = 9;
            r.diamond = diamonds;
        });
        var copies = Game.GetNumberPlayerCard(HumanGuardian);
        var panel = Open(new CardFrameData(HumanGuardian, CardFrameType.Card, 3), isVip: true);

        Assert.Equal(("6", false, true), (panel.priceText!.Text, panel.watchAd!.GameObject.ActiveSelf, panel.buyButton!.GameObject.ActiveSelf));
        Assert.Equal("+3", panel.cardFrameUI!.numberRequest!.Text);
        Assert.Equal(canBuy, panel.buyButton.Interactable);
        Assert.False(panel.collectButton!.GameObject.ActiveSelf);

        // Calls the handler itself, which a greyed button would not do, so the refusal has to come
        // from `OnBuy` and not only from the button's state.
        panel.OnBuy();
        Assert.Equal(canBuy, panel.unlocked);
        if (!canBuy)
        {
            Assert.Equal((5, 0, copies), (p.diamond, p.adDisplayed, Game.GetNumberPlayerCard(HumanGuardian)));
            return;
        }
        // A purchase also adds one to `adDisplayed`, though no video was shown.
        Assert.Equal((0, 1), (p.diamond, p.adDisplayed));
        await CollectAsync(panel);
        Assert.Equal(copies + 3, Game.GetNumberPlayerCard(HumanGuardian));
        var saved = await _world.PushedAsync();
        Assert.Equal((0, 1), (saved.diamond, saved.adDisplayed));
        // Sums over the matching rows, so the check holds however the copies are split between
        // rows, and gives 0 if there is no such card.
        Assert.Equal(copies + 3, saved.playerCards.Where(c => c.cardId == HumanGuardian).Sum(c => c.number));
    }

    [Fact]
    public void The_new_badge_shows_for_a_card_or_item_the_player_holds_no_copy_of()
    {
        // Takes away any sword the new player starts with, so the item case begins from zero
        // copies.
        _world.Fresh(r => r.playerItems.RemoveAll(i => i.itemId == IronSword));
        var owned = Game.myPlayer.playerCards.First().cardId;
        Assert.Equal(0, Game.GetNumberPlayerCard(HumanGuardian));

        Assert.True(Open(new CardFrameData(HumanGuardian, CardFrameType.Card, 1), false).newIcon!.ActiveSelf);
        // Removes the open popup so that the next `Open` is judged on a new one.
        Drop();
        Assert.False(Open(new CardFrameData(owned, CardFrameType.Card, 1), false).newIcon!.ActiveSelf);
        Drop();
        Assert.True(Open(new CardFrameData(IronSword, CardFrameType.Item, 1), false).newIcon!.ActiveSelf);
        Drop();
        Game.AddItem(IronSword, 1);
        Assert.False(Open(new CardFrameData(IronSword, CardFrameType.Item, 1), false).newIcon!.ActiveSelf);
    }

    /// <summary>
    /// Does nothing when there is no manager, no popup, or one already destroyed.
    /// </summary>
    void Drop()
    {
        if (UIManager.instance?.rewardAdsPanel is { } panel && panel.IsAlive())
        {
            _world.Run.Runtime.Destroy(panel.GameObject);
        }
    }

    [Fact]
    public async Task A_watched_video_counts_twice_and_the_collected_card_is_saved()
    {
        var p = _world.Fresh();
        var overlay = await VideosAsync();
        var copies = Game.GetNumberPlayerCard(HumanGuardian);
        var panel = Open(new CardFrameData(HumanGuardian, CardFrameType.Card, 2), isVip: false);
        Assert.True(panel.watchAd!.Interactable);
        Assert.False(panel.buyButton!.GameObject.ActiveSelf);

        panel.watchAd.OnClick.Invoke();
        // The count goes up once when the video starts and once more when its reward arrives,
        // hence 1 here and 2 below.
        Assert.Equal(1, p.adDisplayed);
        Assert.False(panel.watchAd.Interactable);
        // Collecting before the reward must give nothing, as the popup is still locked.
        panel.Collect();
        Assert.Equal(copies, Game.GetNumberPlayerCard(HumanGuardian));

        await WatchAsync(overlay);
        await _world.Run.StepUntilAsync(() => panel.unlocked, Patience);
        Assert.Equal(2, p.adDisplayed);
        Assert.False(panel.watchAd.GameObject.ActiveSelf);
        await CollectAsync(panel);
        Assert.Equal(copies + 2, Game.GetNumberPlayerCard(HumanGuardian));
        var saved = await _world.PushedAsync();
        Assert.Equal(2, saved.adDisplayed);
        Assert.Equal(copies + 2, saved.playerCards.Where(c => c.cardId == HumanGuardian).Sum(c => c.number));
    }

    /// <summary>
    /// `VideosAsync` is not called here, so no video is ever loaded.
    /// </summary>
    [Fact]
    public void Without_a_video_ready_the_video_button_is_grey_and_does_nothing()
    {
        var p = _world.Fresh();
        var panel = Open(new CardFrameData(HumanGuardian, CardFrameType.Card, 2), isVip: false);

        Assert.True(panel.watchAd!.GameObject.ActiveSelf);
        Assert.False(panel.watchAd.Interactable);
        Assert.True(Greyed(panel.watchAd));
        // Calls the handler directly to show that it refuses too, and not just the disabled
        // button.
        panel.WatchAd();
        _world.Run.Runner.Step(5);
        Assert.Equal((0, false), (p.adDisplayed, panel.unlocked));
    }

    [Fact]
    public async Task A_popup_closed_before_the_videos_reward_grants_nothing()
    {
        var p = _world.Fresh();
        var overlay = await VideosAsync();
        var copies = Game.GetNumberPlayerCard(HumanGuardian);
        var panel = Open(new CardFrameData(HumanGuardian, CardFrameType.Card, 2), isVip: false);

        panel.WatchAd();
        // Cancels while the video is still running, so the reward arrives for a popup that has
        // already closed.
        panel.cancelButton!.OnClick.Invoke();
        await WatchAsync(overlay);
        // An ignored reward gives no signal to wait for, so the test runs on for a while to let a
        // late one show itself.
        await _world.Run.Runner.StepForAsync(40, 0.05f);

        Assert.False(panel.unlocked);
        panel.Collect();
        _world.Run.Runner.Step(5);
        // Only the start of the video was counted. The second count, which comes with the reward,
        // is missing, and so are the copies.
        Assert.Equal((1, copies), (p.adDisplayed, Game.GetNumberPlayerCard(HumanGuardian)));
    }
}

/// <summary>The home screen's free card: which card it offers, and the wait it starts once collected.</summary>
public sealed class FreeCardOfferTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    [Fact]
    public void It_offers_the_rare_card_held_fewest_and_after_a_collect_waits_four_hours()
    {
        var p = world.Fresh(r =>
        {
            r.arenaId = 2;
            r.diamond = 20;
            r.level = 4;
        });
        var game = world.Game;
        // As a VIP the player can unlock the popup with diamonds, so this test needs no video.
        game.GetPlayerSeason().isVip = true;
        // Gathers the rare unit cards of arenas 0 to 2, the last being the player's own. Negative
        // ids are skipped before the card lookup, repeats are dropped, and sorting by id makes
        // `rare[0]` and `rare[1]` the same on every run.
        var rare = Enumerable.Range(0, 3).SelectMany(a => DataHolder.Arena(a).cardIds ?? [])
            .Where(id => id >= 0 && DataHolder.Card(id) is { isAvailable: true, cardType: CardType.Unit, rareType: RareType.Rare })
            .Distinct().OrderBy(id => id).ToList();
        Assert.True(rare.Count >= 2);
        // The others held five times over, the first twice, the second not at all: the second is offered; then the
        // first, once the second is held more.
        foreach (var id in rare.Skip(2))
        {
            game.AddCard(id, 5);
        }
        game.AddCard(rare[0], 2);
        Assert.Equal((rare[1], CardFrameType.Card, FreeCardOffer.CopiesOffered), Offered());
        // The first card is held twice, so this gives the second 2 + 1 = 3 copies. With the others
        // at 5, the first is now the one held fewest.
        game.AddCard(rare[1], game.GetNumberPlayerCard(rare[0]) + 1);
        Assert.Equal(rare[0], Offered().Id);

        var manager = DeckWorld.Manager(world.Run);
        // Builds the offer's button and label by hand and assigns them before `Refresh`, which
        // sets the button's state.
        var home = world.Run.Runtime.CreateObject("FreeCard");
        home.AddComponent<BattleKit.Platform.UI.RectTransform>();
        var button = home.AddComponent<BattleKit.Platform.UI.Button>();
        var offer = home.AddComponent<FreeCardOffer>();
        offer.button = button;
        offer.time = world.Run.Runtime.CreateObject("Time", home.Transform).AddComponent<BattleKit.Platform.UI.Label>();
        offer.Refresh();
        Assert.True(button.Interactable);

        offer.Open();
        var panel = Assert.IsType<RewardAdsPanel>(manager.rewardAdsPanel);
        Assert.Equal(rare[0], panel.cardFrameData.cardId);
        // Read before the purchase, so the gain can be compared with `CopiesOffered`.
        var copies = game.GetNumberPlayerCard(rare[0]);
        panel.OnBuy();
        panel.Collect();
        world.Run.Runner.StepSeconds(2);

        Assert.Equal(copies + FreeCardOffer.CopiesOffered, game.GetNumberPlayerCard(rare[0]));
        Assert.False(button.Interactable);
        // Some time has passed since the collect, so the remaining wait may be up to ten seconds
        // short of the full cooldown. The label has likewise dropped just below four hours.
        Assert.InRange(p.GetPlayerTime(FreeCardOffer.TimerName)!.GetTimeRemain(), FreeCardOffer.Cooldown - 10, FreeCardOffer.Cooldown);
        Assert.StartsWith("03:59:", offer.time.Text);
        // During the wait `Open` must do nothing, so the manager's popup is still the one that
        // closed.
        offer.Open();
        world.Run.Runner.Step(2);
        Assert.False(manager.rewardAdsPanel.IsAlive());
        // Puts the season's VIP flag back, since the game belongs to the shared fixture.
        game.GetPlayerSeason().isVip = false;

        (int Id, CardFrameType Type, int Number) Offered() =>
            FreeCardOffer.Offer(game) is { } o ? (o.cardId, o.type, o.number) : (-1, CardFrameType.Card, 0);
    }
}
