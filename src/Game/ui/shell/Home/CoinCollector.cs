using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The free-coin store on home: it fills on the server clock at a rate the castle levels give, up to a cap the
/// player level gives, and pays out only when full and only after the backend's time check.
/// </summary>
public sealed class CoinCollector : Component
{
    public const string DeviceKey = "ArenaFreeCoin";

    public Image? progress;
    public Label? coinText;
    public GameObject? glow;

    [NotSceneField]
    public float coinRate;

    [NotSceneField]
    public float time;

    [NotSceneField]
    public int coin;

    [NotSceneField]
    public int maxCoin;

    [NotSceneField]
    public PlayerTime? playerTime;

    [NotSceneField]
    public float duration = 3600;

    [NotSceneField]
    public bool isLoad;

    [NotSceneField]
    public bool isBusy;

    [NotSceneField]
    public Button? collectButton;

    protected override void Awake()
    {
        if (progress.IsAlive())
        {
            progress.FillAmount = 0;
        }
        if (coinText.IsAlive())
        {
            coinText.Text = "";
        }
        if (glow.IsAlive())
        {
            glow.SetActive(false);
        }
        collectButton = GetComponent<Button>();
        if (collectButton is not null)
        {
            collectButton.Interactable = false;
            collectButton.OnClick.AddListener(OnCollect);
        }
        Grey(true);
    }

    private static GameManager? Game => GameManager.instance;

    /// <summary>The cap from the level, the rate from the castles, and the seconds from empty to full.</summary>
    public void CheckDuration()
    {
        if (Game is not { } game)
        {
            return;
        }
        maxCoin = (100 * game.myPlayer.level) + 100;
        duration = game.GetFreeCoinDuration();
        coinRate = duration > 0 ? maxCoin / duration : 0;
    }

    public void Load()
    {
        if (Game is not { } game)
        {
            return;
        }
        CheckDuration();
        var player = game.myPlayer;
        var store = DeviceServices.For(Runtime).Store;
        if (store is not null && store.Has(DeviceKey))
        {
            playerTime = player.GetPlayerTime(GameManager.ArenaFreeCoinTimer);
        }
        else
        {
            // This device has not started the collector yet: it starts empty.
            playerTime = player.GetPlayerTime(GameManager.ArenaFreeCoinTimer, duration);
            playerTime.OnReset();
            store?.SetBool(DeviceKey, true);
        }
        playerTime ??= player.GetPlayerTime(GameManager.ArenaFreeCoinTimer, duration);
        isLoad = true;
        // The counter reads right from the first frame, not only after the first second's check.
        Check();
    }

    protected override void Update()
    {
        if (time > 1 && isLoad && !isBusy)
        {
            time = 0;
            Check();
        }
        else
        {
            time += Runtime.Time.UnscaledDeltaTime;
        }
    }

    public void Check()
    {
        CheckDuration();
        if (playerTime is null)
        {
            if (glow.IsAlive())
            {
                glow.SetActive(false);
            }
        }
        else
        {
            var f = duration > 0 ? 1 - (playerTime.GetTimeRemain() / duration) : 1;
            if (progress.IsAlive())
            {
                progress.FillAmount = Math.Clamp(f, 0, 1);
            }
            coin = Math.Max(0, (int)(f * maxCoin));
            var full = coin >= maxCoin;
            if (full)
            {
                coin = maxCoin;
            }
            if (glow.IsAlive())
            {
                glow.SetActive(full);
            }
            if (collectButton is not null)
            {
                collectButton.Interactable = full;
            }
            Grey(!full);
        }
        ShowCoins();
    }

    private void ShowCoins()
    {
        // Checked every second: the label changes only when the count does. Two whole numbers always fit.
        Span<char> text = stackalloc char[32];
        text.TryWrite(CultureInfo.InvariantCulture, $"{coin:F0}/{maxCoin}", out var length);
        ShownText.Show(coinText, text[..length]);
    }

    private void Grey(bool grey)
    {
        if (!progress.IsAlive() || UIManager.instance is not { } ui)
        {
            return;
        }
        if (grey)
        {
            ui.SetMaterialGrey(progress.GameObject, false);
        }
        else
        {
            ui.SetMaterialNull(progress.GameObject);
        }
    }

    /// <summary>The collector's button: pays only once the backend's time service answers; otherwise 282.</summary>
    public void OnCollect()
    {
        if (isBusy)
        {
            return;
        }
        isBusy = true;
        if (KestroSDK.Client.KestroEngine.instance is not { } engine)
        {
            Failed();
            return;
        }
        engine.CheckConnection(_ =>
        {
            if (this.IsAlive())
            {
                CollectCoinOffline();
            }
        }, Failed, Failed);
    }

    private void Failed()
    {
        if (!this.IsAlive())
        {
            return;
        }
        isBusy = false;
        UIManager.instance?.OnMessagePopup(HomeUI.ConnectionFailedDialog);
    }

    /// <summary>Pays what the store holds and starts it again empty; nothing is paid when it holds nothing.</summary>
    public void CollectCoinOffline()
    {
        if (Game is not { } game)
        {
            isBusy = false;
            return;
        }
        Check();
        var timer = game.myPlayer.GetPlayerTime(GameManager.ArenaFreeCoinTimer, duration);
        timer.SetDuration(duration, false);
        timer.OnReset();
        playerTime = timer;
        if (coin == 0)
        {
            isBusy = false;
            return;
        }
        game.myPlayer.freeCoinCollected += coin;
        MusicManager.instance?.PlaySound("CoinCollect");
        game.AddCoin(coin);
        isBusy = true;
        StartRoutine(Drain());
    }

    private IEnumerator Drain()
    {
        var t = 0f;
        UIManager.instance?.SpawnCoin(coin, Transform.Position);
        while (t < 1)
        {
            var dt = Runtime.Time.UnscaledDeltaTime;
            coin = Math.Max(0, coin - (int)(dt * maxCoin));
            ShowCoins();
            if (progress.IsAlive() && maxCoin > 0)
            {
                progress.FillAmount = coin / (float)maxCoin;
            }
            t += dt;
            yield return null;
        }
        isBusy = false;
    }

    /// <summary>After a level-up: the new cap at once, the running fill stretched to the new duration.</summary>
    public void Reset()
    {
        CheckDuration();
        Runtime.Log.Info("game", "Free Coin " + duration.ToString(CultureInfo.InvariantCulture));
        playerTime?.SetDuration(duration, false);
    }

    /// <summary>Makes the store full at once (the tutorial's shortcut).</summary>
    public void ResetCollect()
    {
        if (Game is not { } game)
        {
            return;
        }
        playerTime ??= game.myPlayer.GetPlayerTime(GameManager.ArenaFreeCoinTimer, duration);
        playerTime.OnOver();
    }
}
