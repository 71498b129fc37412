/*
 * Drives the battle entry popup in a shell world without a display and checks its pay, video and
 * shop buttons. World prepares the player, the video service and the edition; Open then shows the
 * popup and records its two events. Each test presses buttons, steps the runner so that the popup
 * can react, and then looks at the balance, the recorded events and whether the popup has gone.
 */
using BattleKit.Platform;
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using BattleKit.Tests.Shell;
using Xunit;

namespace BattleKit.Tests.Battle;

/// <summary>The entry popup of a battle with no free try left: 2 diamonds or a rewarded video.</summary>
public sealed class BattleConfirmPopupTests
{
    /// <summary>
    /// Records each request and reports success at once, inside the call. It does not look at Ready
    /// itself, so an empty Shown list proves that the popup held the request back.
    /// </summary>
    sealed class FixtureVideo(bool ready) : IRewardVideo
    {
        public bool Ready { get; set; } = ready;

        public List<VideoRewardType> Shown { get; } = [];

        public bool IsVideoAdsReady() => Ready;

        public void ShowVideoAd(VideoRewardType type, Action onSuccess)
        {
            Shown.Add(type);
            onSuccess();
        }
    }

    /// <summary>
    /// The video service is registered only when one is passed, and the premium flag exists only on
    /// a manager created on request. Both are in place before a popup opens.
    /// </summary>
    static ShellWorld World(int diamonds, FixtureVideo? video = null, bool premium = false, bool home = false)
    {
        var world = new ShellWorld(withHome: home);
        DesignData.Load(PackagedContent.Document());
        world.Services.Game.myPlayer.diamond = diamonds;
        if (video is not null)
        {
            world.Runtime.Services.Register<IRewardVideo>(video);
        }
        if (premium)
        {
            world.Runtime.CreateObject("PublishManager").AddComponent<PublishManager>().isPremium = true;
        }
        return world;
    }

    /// <summary>
    /// Steps 30 frames so the popup is up before it is used. The listeners are attached after that,
    /// so the list holds only what is raised from then on, in order.
    /// </summary>
    static (BattleConfirmPopup Popup, List<string> Raised) Open(ShellWorld world)
    {
        world.Manager.OnBattleConfirmPopup();
        world.Runner.Step(30);
        var popup = (BattleConfirmPopup)world.Manager.battleConfirmPopup!;
        var raised = new List<string>();
        popup.payed += () => raised.Add("payed");
        popup.watchedAd += () => raised.Add("watchedAd");
        return (popup, raised);
    }

    /// <summary>
    /// Counts a popup as gone whether it was destroyed or only deactivated. The alive check comes
    /// first so that a destroyed popup's object is not touched.
    /// </summary>
    static bool Gone(BattleConfirmPopup popup) => !popup.IsAlive() || !popup.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The price is 2: a player with 1 keeps it and is refused, one with exactly 2 ends at 0, and
    /// one with 5 ends at 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, true)]
    [InlineData(5, 3, true)]
    public void Paying_takes_2_diamonds_and_closes_or_refuses_with_dialog_85_and_stays_open(int diamonds, int left, bool paid)
    {
        using var world = World(diamonds);
        var (popup, raised) = Open(world);
        Assert.Equal(world.Services.Game.GetDialog(BattleConfirmPopup.DescriptionDialog), popup.description!.Text);
        Assert.Equal("2", popup.price!.Text);

        popup.payButton!.Press();
        world.Runner.Step(60);

        Assert.Equal(left, world.Services.Game.GetDiamond());
        Assert.Equal(paid ? ["payed"] : [], raised);
        Assert.Equal(paid, Gone(popup));
        var notes = world.Runtime.FindObjectsOfType<NotificationPopup>().ToList();
        Assert.Equal(paid ? 0 : 1, notes.Count);
        if (!paid)
        {
            Assert.Equal(world.Services.Game.GetDialog(BattleConfirmPopup.NotEnoughDiamondsDialog), notes[0].description!.Text);
        }
    }

    [Fact]
    public void The_video_button_is_not_clickable_until_a_video_is_ready_and_a_watched_video_raises_its_event_once()
    {
        var video = new FixtureVideo(ready: false);
        using var world = World(0, video);
        var (popup, raised) = Open(world);
        Assert.True(popup.watchAd!.GameObject.ActiveSelf);
        Assert.False(popup.watchAd.Interactable);
        // Calls the handler directly, past the disabled button, to show that the popup refuses by
        // itself while no video is ready.
        popup.WatchAd();
        Assert.Empty(video.Shown);

        video.Ready = true;
        // A single frame has to be enough for the open popup to notice that a video became ready.
        world.Runner.Step();
        Assert.True(popup.watchAd.Interactable);
        // Read before the press so that the check is on the increase by one, whatever count the
        // player starts with.
        var shown = world.Services.Game.myPlayer.adDisplayed;
        popup.watchAd.Press();
        world.Runner.Step(60);
        Assert.Equal([VideoRewardType.FreeMatch], video.Shown);
        Assert.Equal(shown + 1, world.Services.Game.myPlayer.adDisplayed);
        Assert.Equal(["watchedAd"], raised);
        Assert.True(Gone(popup));

        // A late reward after the popup has gone raises nothing.
        popup.WatchedAd();
        Assert.Equal(["watchedAd"], raised);
    }

    /// <summary>
    /// Premium hides the button in either setting. Otherwise it is hidden only when checkNoAd is on
    /// and haveAd is off, as in the third row; the fourth has the ad and the fifth has no check, so
    /// both show it.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(false, false, false, true)]
    public void The_video_button_is_hidden_in_the_premium_edition_and_for_a_player_without_ads_when_the_game_says_so(bool premium, bool checkNoAd, bool haveAd, bool shown)
    {
        // The video is ready from the start, so a hidden button can only come from the edition or
        // the player's flags.
        using var world = World(0, new FixtureVideo(ready: true), premium);
        world.Services.Game.myPlayer.haveAd = haveAd;
        world.Services.Game.dataConfiguration.checkNoAd = checkNoAd;
        var (popup, _) = Open(world);
        Assert.Equal(shown, popup.watchAd!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shop_button_clears_the_screens_and_opens_the_shop_at_its_combos_with_the_season_pass()
    {
        using var world = World(0, home: true);
        // A fixed screen size gives the screen rectangles compared below a known layout.
        BattleKit.Platform.UI.UiSystem.For(world.Runtime).ScreenSize = new System.Numerics.Vector2(1280, 720);
        // Opens another panel first, so there is a screen for the shop button to clear.
        world.Manager.OnDeckCardPanel();
        world.Runner.Step(30);
        var (popup, _) = Open(world);

        popup.shopButton!.Press();
        world.Runner.Step(60);

        Assert.True(Gone(popup));
        Assert.False(world.Manager.deckCardPanel.IsAlive() && world.Manager.deckCardPanel!.GameObject.ActiveInHierarchy);
        var shop = Assert.IsType<ShopPanel>(world.Manager.shopPanel);
        Assert.True(shop.GameObject.ActiveInHierarchy);
        // The combos' header stands at the top of the page's view and the season pass tile shows below it.
        var view = shop.scroll!.ViewRect.ScreenRect;
        // The combos' header is found as the sibling directly before the combo anchor, so the
        // check depends on the order of children in the shop page and needs the anchor not to be
        // the first.
        var header = shop.comboAnchor!.Transform.Parent!.GetChild(shop.comboAnchor.Transform.GetSiblingIndex() - 1).GameObject.GetComponent<BattleKit.Platform.UI.RectTransform>()!.ScreenRect;
        // Allows one unit either way between the header's top and the view's top.
        Assert.InRange(header.YMin - view.YMin, -1, 1);
        var season = shop.seasonPass!.GetComponent<BattleKit.Platform.UI.RectTransform>()!.ScreenRect;
        // The whole tile must lie inside the view; one cut off at either edge fails.
        Assert.True(season.YMin >= view.YMin && season.YMax <= view.YMax, $"season pass at {season}, view {view}");
    }
}
