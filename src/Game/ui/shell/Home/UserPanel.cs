using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The home header: avatar, coins and diamonds easing toward the balances, level and experience bar.</summary>
public partial class UserPanel : Component
{
    public static UserPanel? instance => Runtime.Current?.Services.TryGet<UserPanel>().OrNull();

    public Label? coinText;
    public Label? diamondText;
    public Label? levelText;
    public float time = 2;
    public float coin;
    public float diamond;
    public Image? coinIcon;
    public Image? diamondIcon;
    public Image? expProgress;
    public Image? icon;
    public Button? avatarButton;
    public Button? coinButton;
    public Button? diamondButton;

    [NotSceneField]
    public bool isLoad;

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        avatarButton?.OnClick.AddListener(OnUserInfoPanel);
        coinButton?.OnClick.AddListener(() => OnShopPanel(1));
        diamondButton?.OnClick.AddListener(() => OnShopPanel(0));
    }

    protected override void Start() => StartRoutine(WaitForPlayer());

    private IEnumerator WaitForPlayer()
    {
        while (GameManager.instance is not { isLoad: true })
        {
            yield return Wait.EndOfFrame;
        }
        coin = GameManager.instance.GetCoin();
        diamond = GameManager.instance.GetDiamond();
        Load();
        isLoad = true;
    }

    public void Load()
    {
        if (icon.IsAlive() && GameManager.instance is { } game && AssetManager.instance?.GetAvatarIcon(game.myPlayer.avatarId) is { } avatar)
        {
            icon.Sprite = avatar;
        }
    }

    protected override void Update()
    {
        if (GameManager.instance is not { isLoad: true } game)
        {
            return;
        }
        var f = Math.Min(1, 5 * Runtime.Time.UnscaledDeltaTime);
        coin += (game.GetCoin() - coin) * f;
        diamond += (game.GetDiamond() - diamond) * f;
        Show(coinText, Math.Round(coin));
        Show(diamondText, Math.Round(diamond));
        if (time > 1 && isLoad)
        {
            Check();
            time = 0;
        }
        else
        {
            time += Runtime.Time.UnscaledDeltaTime;
        }
    }

    // The balances ease every frame but show whole numbers: the labels change only when the numbers do. A
    // whole float always fits the buffer.
    private static void Show(Label? label, double value)
    {
        Span<char> text = stackalloc char[64];
        value.TryFormat(text, out var length, "F0", CultureInfo.CurrentCulture);
        ShownText.Show(label, text[..length]);
    }

    /// <summary>The level label and the experience bar toward the next level; full from the top level on.</summary>
    public void Check()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        var player = game.myPlayer;
        var table = game.dataConfiguration.expLevelUp;
        if (expProgress.IsAlive())
        {
            expProgress.FillAmount = player.level >= 12 || table is null || player.level + 1 >= table.Length
                ? 1
                : Math.Clamp((float)(player.exp - table[player.level]) / (table[player.level + 1] - table[player.level]), 0, 1);
        }
        if (levelText.IsAlive())
        {
            levelText.Text = (player.level + 1).ToString(CultureInfo.CurrentCulture);
        }
    }

    public void OnUserInfoPanel() => UIManager.instance?.OnUserInfoPanel();

    /// <summary>The coin counter opens the shop at its coin packs (0.14 down the page), the diamond counter at its top.</summary>
    public void OnShopPanel(int id)
    {
        MusicManager.instance?.PlaySound("Button");
        UIManager.instance?.OnShopPanel();
        if (id is not (0 or 1) || UIManager.instance?.shopPanel.OrNull() is not ShopPanel { scroll: { } scroll })
        {
            return;
        }
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = id == 1 ? CoinPosition : 0f;
    }

    public const float CoinPosition = 0.14f;
}
