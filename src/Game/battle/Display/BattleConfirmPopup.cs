using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The entry popup for a battle with no free try left: pay 2 diamonds or watch a rewarded video. The screen that
/// opened it subscribes its start-battle action to <see cref="watchedAd"/> and <see cref="payed"/>; each is raised
/// at most once, and raising it closes the popup.
/// </summary>
public sealed class BattleConfirmPopup : UIPanel
{
    public const int DescriptionDialog = 179, NotEnoughDiamondsDialog = 85;
    public const int Price = 2;

    public Label? description;
    public Label? price;
    public Button? payButton;
    public Button? watchAd;
    public Button? shopButton;
    public Button? closeButton;

    private bool _raised;

    public event Action? watchedAd;

    public event Action? payed;

    private static GameManager? Game => GameManager.instance;

    protected override void Awake()
    {
        payButton?.OnClick.AddListener(Pay);
        watchAd?.OnClick.AddListener(WatchAd);
        shopButton?.OnClick.AddListener(OnSeasonPass);
        closeButton?.OnClick.AddListener(Close);
        MusicManager.instance?.PlaySound("Arena");
        if (description.IsAlive())
        {
            description.Text = Game?.GetDialog(DescriptionDialog) ?? "";
        }
        if (price.IsAlive())
        {
            price.Text = Price.ToString(System.Globalization.CultureInfo.CurrentCulture);
        }
        if (watchAd.IsAlive())
        {
            var noAds = Game is { } game && game.dataConfiguration.checkNoAd && !game.myPlayer.haveAd;
            watchAd.GameObject.SetActive(!noAds && PublishManager.instance is not { isPremium: true });
        }
    }

    protected override void Update()
    {
        if (!watchAd.IsAlive() || !watchAd.GameObject.ActiveSelf)
        {
            return;
        }
        var ready = GameSeams.Videos?.IsVideoAdsReady() == true;
        watchAd.Interactable = ready;
        if (!ready)
        {
            UIManager.instance?.SetMaterialGrey(watchAd.GameObject, false);
        }
    }

    public void WatchAd()
    {
        if (_raised || GameSeams.Videos is not { } videos || !videos.IsVideoAdsReady())
        {
            return;
        }
        if (Game is { } game)
        {
            game.myPlayer.adDisplayed++;
        }
        videos.ShowVideoAd(VideoRewardType.FreeMatch, WatchedAd);
    }

    /// <summary>The video's reward; nothing once the popup has gone.</summary>
    public void WatchedAd()
    {
        if (!this.IsAlive() || _raised)
        {
            return;
        }
        _raised = true;
        watchedAd?.Invoke();
        Close();
    }

    public void Pay()
    {
        if (_raised || Game is not { } game)
        {
            return;
        }
        if (game.GetDiamond() < Price)
        {
            KestroManager.instance?.OnNotificationPopup(NotEnoughDiamondsDialog);
            return;
        }
        game.AddDiamond(-Price);
        _raised = true;
        payed?.Invoke();
        Close();
    }

    /// <summary>Leaves for the shop, scrolled to its combo offers and the season pass.</summary>
    public void OnSeasonPass()
    {
        if (UIManager.instance is { } ui)
        {
            ui.UnLoad();
            ui.OnShopPanel();
            ShopPanel.Current?.ShowCombosFromTop();
        }
        Close();
    }
}
