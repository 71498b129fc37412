using System.Collections;
using BattleKit.Platform;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// Developer scene for the shop without a backend: a player in arena 2 at level 6 with the day's deals drawn from a
/// fixed seed (one bought), an enabled personal offer, then home with the shop open at a scroll position, or one
/// of the shop's popups over it.
/// </summary>
public sealed class ShopShowcase : Component
{
    /// <summary>Where the page is scrolled: 1 the top, 0 the bottom.</summary>
    public float scroll = 1;

    /// <summary>"" for the page alone, or "confirm", "offer", "giftcode"; "home" leaves the shop closed.</summary>
    public string popup = "";

    public bool china;

    public int language = -1;

    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (china)
        {
            (PublishManager.instance ?? Runtime.CreateObject("PublishManager").AddComponent<PublishManager>()).publisher = Publisher.China;
        }
        yield return ShowcaseArrival.ArriveHome(Runtime, language, SetUpPlayer);
        var game = GameManager.instance!;
        var end = (KestroEngine.instance?.GetServerTimeStampUTC() ?? Runtime.Clock.UtcNow).AddHours(5).AddMinutes(12);
        game.myPlayer.playerPurchaseOffers =
        [
            new PlayerPurchaseOffer
            {
                id = 0, coin = 20000, diamond = 300, isEnable = true, endTime = KestroApi.ApiUtils.TimeToString(end),
                cardFrameDatas = [new CardFrameData(1, CardFrameType.Card, 20), new CardFrameData(3, CardFrameType.Card, 10),
                    new CardFrameData(5, CardFrameType.Card, 4), new CardFrameData(49, CardFrameType.Item, 5)],
            },
        ];
        game.myPlayer.offerId = 0;
        while (HomeUI.instance is not { isLoad: true })
        {
            yield return null;
        }
        // Home's arrival may have drawn the day's deals: the sample's own, with one bought, replace them.
        DailyDeals.Draw(game, new RandomSource(7), DayOfWeek.Monday);
        game.myPlayer.dailyDealCardIds[2].isBuy = true;
        HomeUI.instance.CheckPlayerOffer();
        var ui = UIManager.instance!;
        switch (popup)
        {
            case "offer":
                ui.OnUserPurChasePanel();
                yield break;
            case "giftcode":
                ui.OnActivationCodePanel();
                yield break;
            case "home":
                yield break;
        }
        HomeUI.instance.OnShopPanel();
        for (var i = 0; i < 3; i++)
        {
            yield return null;
        }
        if (ShopPanel.Current is { scroll: { } page })
        {
            page.VerticalNormalizedPosition = scroll;
        }
        if (popup == "confirm" && ShopPanel.Current is { coins.Count: > 0 } shop)
        {
            shop.coins[0].Buy();
        }
    }

    private static void SetUpPlayer(PlayerData player)
    {
        player.userId = "100001";
        player.playerName = "Showcase";
        player.coin = 24800;
        player.diamond = 640;
        player.collectedDiamond = 640;
        player.level = 6;
        player.exp = 30;
        player.arenaId = 2;
        player.totalWin = 12;
        player.playerArenas = [new PlayerArena(0) { level = 3 }, new PlayerArena(1) { level = 2 }, new PlayerArena(2)];
        player.playerCards = [new PlayerCard { cardId = 1, number = 3, level = 1 }];
    }
}
