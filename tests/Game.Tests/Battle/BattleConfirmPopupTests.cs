using BattleKit.Platform;
using BattleKit.Tests.Content;
using BattleKit.Tests.Data;
using BattleKit.Tests.Shell;
using Xunit;

namespace BattleKit.Tests.Battle;

/// <summary>The entry popup of a battle with no free try left: 2 diamonds or a rewarded video.</summary>
public sealed class BattleConfirmPopupTests
{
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

    static ShellWorld World(int diamonds, FixtureVideo? video = null, bool premium = false)
    {
        var world = new ShellWorld();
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

    static bool Gone(BattleConfirmPopup popup) => !popup.IsAlive() || !popup.GameObject.ActiveInHierarchy;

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
        popup.WatchAd();
        Assert.Empty(video.Shown);

        video.Ready = true;
        world.Runner.Step();
        Assert.True(popup.watchAd.Interactable);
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

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void The_video_button_is_hidden_in_the_premium_edition_and_for_a_player_without_ads(bool premium, bool haveAd, bool shown)
    {
        using var world = World(0, new FixtureVideo(ready: true), premium);
        world.Services.Game.myPlayer.haveAd = haveAd;
        world.Services.Game.dataConfiguration.checkNoAd = true;
        var (popup, _) = Open(world);
        Assert.Equal(shown, popup.watchAd!.GameObject.ActiveSelf);
    }
}
