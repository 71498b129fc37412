/*
 * Offers a random coin or diamond prize for watching a video and paces the offers with a player
 * timer. Start launches a routine that waits for the game to load, fetches the timer and rolls the
 * first offer. From then on Update calls Refresh about once a second to set the caption and open
 * or close the button. WatchAd shows the video, and its callback WatchedAd pays the offer, rolls
 * another and restarts the timer.
 */
using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The ad reward box on home: coins or diamonds for a rewarded video, then a cooldown that grows with each video
/// watched today.
/// </summary>
public sealed class AdFreePanel : Component
{
    public const string TimerName = "FreeAd";
    public const int WatchDialog = 71;
    /// <summary>"No Ad", in the player's language.</summary>
    public const int NoAdDialog = 668;

    public Button? watchAd;
    public Label? watchAdText;
    public Label? time;
    public List<GameObject> priceIcons = [];

    [NotSceneField]
    public PlayerTime? playerTime;

    [NotSceneField]
    public PriceType priceType = PriceType.Coin;

    [NotSceneField]
    public int value;

    /// <summary>
    /// Unscaled seconds since the last Refresh. Starting at 1 makes the first Update refresh at
    /// once.
    /// </summary>
    [NotSceneField]
    public float t = 1;

    protected override void Awake() => watchAd?.OnClick.AddListener(WatchAd);

    protected override void Start() => StartRoutine(StartBox());

    private static GameManager? Game => GameManager.instance;

    private IEnumerator StartBox()
    {
        // The pattern also fails while there is no game manager, so the routine waits for both the
        // instance and its loaded data.
        while (Game is not { isLoad: true })
        {
            yield return null;
        }
        var game = Game!;
        playerTime = game.myPlayer.GetPlayerTime(TimerName, Cooldown(game, game.myPlayer.todayAd));
        Load();
    }

    /// <summary>Seconds until the next video after <paramref name="watched"/> today.</summary>
    public static float Cooldown(GameManager game, int watched) => (game.dataConfiguration.adTimeStep * watched) + 5;

    /// <summary>Rolls the offer: coins seven times in ten, else a few diamonds (more in the China edition).</summary>
    public void Load()
    {
        if (Game is not { } game)
        {
            return;
        }
        var random = Runtime.Random;
        if (random.Range(0, 100) >= 30)
        {
            priceType = PriceType.Coin;
            // Coins grow with the arena: arena 3 offers 130.
            value = (10 * game.myPlayer.arenaId) + 100;
        }
        else
        {
            priceType = PriceType.Diamond;
            value = PublishManager.instance is { publisher: Publisher.China } ? random.Range(5, 15) : random.Range(3, 10);
        }
        // priceIcons is read by position: 0 is the coin icon, 1 the diamond icon.
        ShowIcon(0, priceType == PriceType.Coin);
        ShowIcon(1, priceType == PriceType.Diamond);
    }

    private void ShowIcon(int i, bool on)
    {
        if (i < priceIcons.Count && priceIcons[i].IsAlive())
        {
            priceIcons[i].SetActive(on);
        }
    }

    protected override void Update()
    {
        if (watchAdText.IsAlive())
        {
            watchAdText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
        if (t < 1)
        {
            t += Runtime.Time.UnscaledDeltaTime;
            return;
        }
        t = 0;
        Refresh();
    }

    public void Refresh()
    {
        // Null until StartBox has fetched the timer; the button and caption stay untouched until
        // then.
        if (playerTime is null)
        {
            return;
        }
        string caption;
        bool open;
        // The button opens only when the cooldown is over and a video is ready. If no video is
        // ready, or there is no video service, the caption says so; during the cooldown it shows
        // the time left.
        if (playerTime.IsOverTime())
        {
            open = GameSeams.Videos?.IsVideoAdsReady() == true;
            caption = Game?.GetDialog(open ? WatchDialog : NoAdDialog) ?? "";
        }
        else
        {
            open = false;
            caption = playerTime.GetTimeTextRemain();
        }
        if (time.IsAlive())
        {
            time.Text = caption;
        }
        if (watchAd.IsAlive())
        {
            watchAd.Interactable = open;
        }
    }

    public void WatchAd() => GameSeams.Videos?.ShowVideoAd(VideoRewardType.Chest, WatchedAd);

    /// <summary>The video's reward: the amount offered, a new roll, and the next, longer cooldown.</summary>
    public void WatchedAd()
    {
        // The callback may arrive after the panel is gone, and then nothing is paid or counted.
        if (!this.IsAlive() || Game is not { } game)
        {
            return;
        }
        var player = game.myPlayer;
        // Raised before the cooldown is computed, so the video just watched counts towards the
        // next wait.
        player.todayAd++;
        if (priceType == PriceType.Coin)
        {
            game.AddCoin(value);
        }
        else
        {
            game.AddDiamond(value);
        }
        // Must follow the payment, because the roll overwrites priceType and value.
        Load();
        playerTime ??= player.GetPlayerTime(TimerName, Cooldown(game, player.todayAd));
        playerTime.SetDuration(Cooldown(game, player.todayAd), false);
        playerTime.OnReset();
        game.SavePlayer();
        // Lets the next Update refresh at once instead of leaving the button open for up to a
        // second.
        t = 1;
    }
}
