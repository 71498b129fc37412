using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Clans;
using BattleKit.Tests.Clans.War;
using BattleKit.Tests.Session;
using Kestro.Models;
using Kestro.Models.Game;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Social;

/// <summary>
/// Two new players' shipped games on one backend on loopback, each with its own data directory and the cheat panel
/// the executable adds with <c>--panel cheats</c>: the steps a player takes from the first start to a clan, each
/// through the game's own screens, waiting on what they show.
/// </summary>
public sealed class SocialPair : IAsyncDisposable
{
    public static readonly int ClanLevel = 8;

    SocialPair(BackendHost backend, FirstSession a, FirstSession b)
        : this(backend, ClanPlayers.Of(backend, a, b))
    {
    }

    SocialPair(BackendHost backend, ClanPlayers players)
    {
        Backend = backend;
        Players = players;
        (A, B) = (players.Sessions[0], players.Sessions[1]);
    }

    /// <summary>Two players started elsewhere (past the guide, at a level).</summary>
    public static SocialPair Of(BackendHost backend, ClanPlayers players) => new(backend, players);

    /// <summary>The backend in use; a test that stops and starts it again sets the new one.</summary>
    public BackendHost Backend { get; set; }

    public FirstSession A { get; }

    public FirstSession B { get; }

    public ClanPlayers Players { get; }

    public static SocialPair Create(BackendHost backend, string root, Platform.Rendering.IFontMetrics? fonts = null, int language = 0)
    {
        FirstSession Game(string name)
        {
            var s = Cheats.NewGame(backend.BaseUrl, backend.Clock.UtcNow, Path.Combine(root, name), fonts);
            if (language != 0)
                s.Game.Player.Saves.SetInt(KestroManager.LanguageKey, language);
            return s;
        }
        return new SocialPair(backend, Game("a"), Game("b"));
    }

    public static T In<T>(FirstSession s, Func<T> act) => ClanPlayers.In(s, act);

    public static string UserId(FirstSession s) => In(s, KestroEngine.CurrentUserId);

    /// <summary>
    /// From the loader to home, then as the guide leads a new player: the first castle's battle won by dragging the
    /// cards it points at, the chest guide and the card upgrade guide back home, until the upgrade guide is done.
    /// </summary>
    public static async Task GuidedStartAsync(FirstSession s, string name)
    {
        s.Runner.Runtime.MakeCurrent();
        await s.StartAsync();
        await s.Runner.StepUntilAsync(() => GameManager.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0"), 600);
        s.Player.playerName = name;
        await s.StartFirstCastleOnEasyAsync();
        await s.PlayBattleAsync();
        Assert.True(BattleManager.instance!.isWin, "the guided first battle was lost");
        await s.VictoryHomeAsync();
        var upgrades = s.Player.upgradeCard;
        await s.FollowGuideAsync(() => s.Player.GetPlayerTutorial(TutorialType.UpgradeCard).isDone, 6000, frame =>
        {
            // The chest the guide opens is tapped through its reveal.
            if (frame % 15 == 5 && UIManager.instance?.chestOpeningPanel.OrNull() is ChestOpeningPanel { GameObject.ActiveInHierarchy: true } opening
                && opening.tapArea is { } tap && s.Runner.Runtime.HitTester!.PointOf(tap.GameObject) is not null)
                s.Click(tap.GameObject);
        });
        Assert.True(s.Player.GetPlayerTutorial(TutorialType.Intro).isDone);
        Assert.True(s.Player.GetPlayerTutorial(TutorialType.OpenChest).isDone);
        Assert.True(s.Player.chestOpen >= 1, "the guide opened no chest");
        Assert.True(s.Player.upgradeCard > upgrades, "the guide upgraded no card");
    }

    /// <summary>The cheat panel's level set to <paramref name="level"/>, and the backend's copy holding it.</summary>
    public async Task CheatLevelAsync(FirstSession s, int level)
    {
        s.Runner.Runtime.MakeCurrent();
        Cheats.Open(s);
        Cheats.Press(s, "GetData");
        Cheats.Type(s, "level", level.ToString(CultureInfo.InvariantCulture));
        Cheats.Press(s, "SetPlayerLevel");
        Cheats.Close(s);
        Assert.Equal(level, s.Player.level);
        await StoredAsync(s, p => p.level == level);
    }

    /// <summary>The cheat panel's coins set, and the backend's copy holding them.</summary>
    public async Task CheatCoinsAsync(FirstSession s, int coins)
    {
        s.Runner.Runtime.MakeCurrent();
        Cheats.Open(s);
        Cheats.Press(s, "GetData");
        Cheats.Type(s, "coin", coins.ToString(CultureInfo.InvariantCulture));
        Cheats.Type(s, "diamond", s.Player.diamond.ToString(CultureInfo.InvariantCulture));
        Cheats.Press(s, "SetCoinsAndDiamonds");
        Cheats.Close(s);
        Assert.Equal(coins, s.Player.coin);
        await StoredAsync(s, p => p.coin == coins);
    }

    /// <summary>
    /// Campaign battles from home's current castle on Easy, each ended at once by the cheat panel's WinBattle and
    /// left by the victory panel's way home, until the player stands at <paramref name="arena"/>.
    /// </summary>
    public static async Task CampaignToAsync(FirstSession s, int arena)
    {
        s.Runner.Runtime.MakeCurrent();
        for (var battles = 0; s.Player.arenaId < arena; battles++)
        {
            Assert.True(battles < 60, $"still at arena {s.Player.arenaId} after {battles} battles");
            await s.Runner.StepUntilAsync(() => KestroManager.instance is { IsChangingScene: false } && (s.Scene == "Home" || BattleManager.instance is not null), 120);
            if (s.Scene == "Home")
            {
                await s.Runner.StepUntilAsync(() => HomeUI.instance is { isLoad: true } && KestroManager.instance is { IsChangingScene: false }, 120);
                await CloseHomePopupsAsync(s);
                var castle = s.Runner.Runtime.FindObjectsOfType<ArenaUI>().First(a => a.arenaId == s.Player.arenaId && a.isLoad && a.button is { GameObject.ActiveInHierarchy: true });
                ClickCastle(s, castle);
                await s.Runner.StepUntilAsync(() => s.Active<ArenaInfoPanel>() is { battle: not null }, 60);
                s.Runner.Step(20);
                var popup = s.Active<ArenaInfoPanel>()!;
                s.Click(popup.modes[0].GameObject);
                s.Click(popup.battle!.GameObject);
                s.Runner.Step(20);
                // Every chest slot is taken: the player fights on without the chest.
                if (KestroManager.instance!.confirmationPopup.OrNull() is { GameObject.ActiveInHierarchy: true, okButton: { } ok })
                    s.Click(ok.GameObject);
            }
            await UntilAsync(s, () => BattleManager.instance is { gameState: GameState.Run } && KestroManager.instance is { IsChangingScene: false }, 120, $"battle {battles} running");
            Cheats.Open(s);
            Cheats.Press(s, "WinBattle");
            Cheats.Close(s);
            await s.Runner.StepUntilAsync(() => BattleManager.instance is not { gameState: GameState.Run }, 120);
            Assert.True(BattleManager.instance!.isWin, "a cheat-won battle was lost");
            await s.VictoryHomeAsync();
        }
    }

    /// <summary>The map scrolled to the castle, then the castle clicked.</summary>
    static void ClickCastle(FirstSession s, ArenaUI castle)
    {
        var map = s.Home.map!;
        var width = map.Content!.SizeDelta.X;
        var view = map.ViewRect.Rect.Width;
        // The castle's place on the map, as a share of the map's width.
        var r = castle.button!.GameObject.GetComponent<Platform.UI.RectTransform>()!;
        for (var n = 0; n < 20; n++)
        {
            s.Home.FocusCastle(castle.arenaId);
            s.Runner.Step(2);
            if (s.Runner.Runtime.HitTester!.PointOf(castle.button.GameObject) is not null)
                break;
            // An interstitial after the match may come a moment after home.
            if (s.Active<Platform.Services.Dialogs.AdOverlayScreen>() is { CloseButton: { } adClose })
                s.Click(adClose.GameObject);
            s.Runner.Step(15);
        }
        if (s.Runner.Runtime.HitTester!.PointOf(castle.button.GameObject) is null)
        {
            var ui = Platform.UI.UiSystem.For(s.Runner.Runtime);
            var rect = r.ScreenRect;
            var hit = ui.HitTest(new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
            throw new InvalidOperationException($"castle {castle.arenaId} at {rect} (map {width} in {view}) is covered by {hit?.Path}; {Describe(s)}");
        }
        s.Click(castle.button.GameObject);
    }

    /// <summary>Steps one game until the condition holds; a time-out names what the screen showed.</summary>
    public static async Task UntilAsync(FirstSession s, Func<bool> condition, double seconds, string what)
    {
        try
        {
            await s.Runner.StepUntilAsync(condition, seconds);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{what}: not within {seconds} s; {Describe(s)}");
        }
    }

    /// <summary>Steps both games until the condition holds; a time-out names the step and what both screens showed.</summary>
    public async Task UntilAsync(string what, Func<bool> condition, double seconds = 90)
    {
        try
        {
            await Players.StepUntilAsync(condition, seconds);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{what}: not within {seconds} s; A: {Describe(A)}; B: {Describe(B)}");
        }
    }

    /// <summary>Steps both games until the message popup shows; its text, after it was closed.</summary>
    public async Task<string> MessageAsync(FirstSession s)
    {
        await Players.StepUntilAsync(() => In(s, () => UIManager.instance!.messagePopup.OrNull()) is { description.Text.Length: > 0 });
        var text = In(s, () => UIManager.instance!.messagePopup!.description!.Text);
        await ClanPanelTests.CloseMessageAsync(Players, s);
        return text;
    }

    public static string Describe(FirstSession s)
    {
        s.Runner.Runtime.MakeCurrent();
        var panels = s.Runner.Runtime.FindObjectsOfType<UIPanel>().Where(p => p.GameObject.ActiveInHierarchy).Select(p => p.GameObject.Name);
        return $"scene {s.Scene}, arena {GameManager.instance?.myPlayer.arenaId}, battle {BattleManager.instance?.gameState}, panels [{string.Join(", ", panels)}], speech {s.Speech() is not null}, hand {s.GuideHand() is not null}";
    }

    /// <summary>Whatever home shows over its map after a battle (a level-up, an offer, a prompt) closed by its own button.</summary>
    public static async Task CloseHomePopupsAsync(FirstSession s)
    {
        for (var n = 0; n < 10; n++)
        {
            s.Runner.Step(30);
            // An interstitial the ad rules show after a match closes at any time.
            if (s.Active<Platform.Services.Dialogs.AdOverlayScreen>() is { CloseButton: { } adClose })
            {
                s.Click(adClose.GameObject);
                continue;
            }
            var open = s.Runner.Runtime.FindObjectsOfType<UIPanel>().Where(p => p.GameObject.ActiveInHierarchy).ToList();
            var close = open.SelectMany(p => p.GameObject.GetComponentsInChildren<Platform.UI.Button>())
                .FirstOrDefault(b => b.GameObject.Name is "Close" or "OK" or "Ok" or "Later" or "No" && b.Interactable && s.Runner.Runtime.HitTester!.PointOf(b.GameObject) is not null);
            if (close is null)
                return;
            s.Click(close.GameObject);
        }
        await Task.Yield();
    }

    /// <summary>The player's record as the backend stores it, once it is as expected.</summary>
    public async Task<PlayerData> StoredAsync(FirstSession s, Func<PlayerData, bool> expected)
    {
        var userId = UserId(s);
        var store = Backend.Services.GetRequiredService<AccountStore>();
        var key = Backend.Settings.ApplicationKey + "_PlayerData";
        PlayerData? stored = null;
        await Players.StepUntilAsync(async () =>
        {
            var user = await store.GetUserAsync(userId, includeRows: true);
            var row = user?.user_datas.FirstOrDefault(r => r.attr_name == key);
            stored = row is null ? null : BaseModel.CreateFromJSON<PlayerData>(row.attr_value);
            return stored is not null && expected(stored);
        }, 120);
        return stored!;
    }

    /// <summary>The create tab of home's clan button, the clan's name typed and the create button pressed; the clan once made.</summary>
    public async Task<Clan> CreateClanAsync(FirstSession owner, string name)
    {
        var form = await ClanCreationTests.TypeNameAsync(Players, owner, name);
        owner.Runner.Runtime.MakeCurrent();
        Assert.True(form.createClanButton!.Interactable, "the create button is off");
        owner.Click(form.createClanButton.GameObject);
        var manager = In(owner, () => ClanManager.instance!);
        await Players.StepUntilAsync(() => manager.HaveClan() && manager.HaveGroupChat() && manager.isGetMessage && manager.clanMembersList.Count == 1);
        return manager.playerClan;
    }

    /// <summary>Home's clan button, the clan's row among the recommended ones, its details and their apply button.</summary>
    public async Task JoinFromRecommendedAsync(FirstSession member, string clanId)
    {
        var panel = ClanPanelTests.OpenClanTab(member);
        await Players.StepUntilAsync(() => In(member, () => panel.loadingJoinPanel!.ActiveSelf) == false);
        member.Runner.Runtime.MakeCurrent();
        if (panel.currentTabId != 0)
            member.Click(panel.tabSelections[0].GameObject);
        await Players.StepForAsync(10);
        member.Runner.Runtime.MakeCurrent();
        var row = ClanPanelTests.Rows(panel.clanListAnchor!).Single(r => r.GameObject.ActiveSelf && r.clan?.id == clanId);
        member.Click(row.openButton!.GameObject);
        var details = In(member, () => (ClanInfoPanel)UIManager.instance!.clanInfoPanel!);
        await Players.StepUntilAsync(() => details.clan is not null && !details.loadingPanel!.ActiveSelf);
        await Players.StepForAsync(20);
        member.Runner.Runtime.MakeCurrent();
        Assert.True(details.applyButton!.Interactable, "the apply button is off");
        member.Click(details.applyButton.GameObject);
        var manager = In(member, () => ClanManager.instance!);
        await Players.StepUntilAsync(() => manager.HaveClan() && manager.HaveGroupChat() && manager.isGetMessage && manager.waitingMessages.Count == 0);
        Assert.Equal(clanId, manager.playerClan.id);
    }

    /// <summary>The clan tab's chat page open (home's clan button), the line typed and sent with Enter.</summary>
    public async Task<ClanPanel> ChatAsync(FirstSession s, string line)
    {
        await Players.StepUntilAsync(() => In(s, () => !ClanTabShown()));
        var panel = ClanPanelTests.OpenClanTab(s);
        await Players.StepForAsync(20);
        s.Runner.Runtime.MakeCurrent();
        if (panel.currentTabId != 0)
            s.Click(panel.tabSelections[0].GameObject);
        s.Click(panel.inputChat!.GameObject);
        s.Runner.TypeText(line);
        s.Runner.PressKey(Key.Enter);
        await Players.StepUntilAsync(() => panel.clanChatItemUIs.Any(r => r.content!.Text == line));
        return panel;
    }

    /// <summary>The clan tab's close button (a notice in front of it closed first), until the tab is gone.</summary>
    public static void CloseClanTab(FirstSession s)
    {
        s.Runner.Runtime.MakeCurrent();
        for (var n = 0; n < 20 && ClanTabShown(); n++)
        {
            if (UIManager.instance!.messagePopup.OrNull() is { } notice)
                notice.Close();
            else if (UIManager.instance.clanPanel.OrNull() is ClanPanel { closeButton: { } close } && s.Runner.Runtime.HitTester!.PointOf(close.GameObject) is not null)
                s.Click(close.GameObject);
            s.Runner.Step(30);
        }
        Assert.False(ClanTabShown(), "the clan tab did not close; " + Describe(s));
    }

    static bool ClanTabShown() => UIManager.instance!.clanPanel.OrNull() is { GameObject.ActiveInHierarchy: true };

    /// <summary>
    /// The seller's market from home's Trade button: the wanted card from the request picker, both offers from the
    /// give-away picker, the order posted; the order as the backend holds it.
    /// </summary>
    public async Task<StoredOrder> PostOrderAsync(FirstSession seller, int wanted, params int[] offers)
    {
        var market = await TradeWorld.OpenMarketAsync(Players, seller);
        Assert.True(market.requestButton!.GameObject.ActiveSelf && market.requestButton.Interactable, "the request button is off");
        seller.Click(market.requestButton.GameObject);
        await Players.StepForAsync(20);
        var request = TradeWorld.Popup<TradeSelectRequestPanel>(seller, ui => ui.tradeSelectRequestCardPanel);
        var tile = request.tradeSelectCardUIs.Single(t => t.cardID == wanted && t.cardFrameType == CardFrameType.Card);
        In(seller, () =>
        {
            tile.OnButtonPanel();
            tile.selectAction!.Press();
            return 0;
        });
        await Players.StepForAsync(20);
        var giveAway = TradeWorld.Popup<TradeSelectRequestPanel>(seller, ui => ui.tradeSelectGiveAwayCardPanel);
        In(seller, () =>
        {
            foreach (var id in offers)
                giveAway.tradeSelectCardUIs.Single(t => t.cardID == id).selectAction!.Press();
            return 0;
        });
        Assert.True(giveAway.tradeButtonObject!.ActiveSelf);
        seller.Runner.Runtime.MakeCurrent();
        seller.Click(giveAway.tradeButton!.GameObject);
        await Players.StepUntilAsync(() => In(seller, () => !UIManager.instance!.tradeSelectGiveAwayCardPanel.IsAlive()
            && !UIManager.instance.tradeSelectRequestCardPanel.IsAlive() && market is { myTransferOrder: not null, isMyTransferOrderLoading: false }));
        var stored = Assert.Single(await TradeWorld.OrdersAsync(Backend));
        In(seller, () =>
        {
            market.Close();
            return 0;
        });
        await Players.StepForAsync(20);
        return stored;
    }

    /// <summary>The buyer's market: the order's row, its trade button, the offer chosen and the confirmation's button.</summary>
    public async Task TakeOrderAsync(FirstSession buyer, long orderId, int offer)
    {
        var market = await TradeWorld.OpenMarketAsync(Players, buyer);
        var row = market.tradeUIs.Single(r => r.GameObject.ActiveSelf && r.transferOrder?.id == orderId.ToString(CultureInfo.InvariantCulture));
        Assert.True(row.tradeButton!.Interactable, "the order's trade button is off");
        buyer.Runner.Runtime.MakeCurrent();
        buyer.Click(row.tradeButton.GameObject);
        await Players.StepForAsync(20);
        var offers = TradeWorld.Popup<TradeSelectRequestPanel>(buyer, ui => ui.tradeSelectTradedCardPanel);
        In(buyer, () =>
        {
            offers.tradeSelectCardUIs.Single(t => t.cardID == offer).selectAction!.Press();
            return 0;
        });
        await Players.StepForAsync(20);
        var confirm = TradeWorld.Popup<TradeCompletePanel>(buyer, ui => ui.tradeCompletePanel);
        buyer.Runner.Runtime.MakeCurrent();
        buyer.Click(confirm.completeButton!.GameObject);
        await Players.StepUntilAsync(async () => (await TradeWorld.OrdersAsync(Backend)).Single(o => o.Id == orderId).Status == 1);
        await Players.StepUntilAsync(() => !confirm.IsAlive() || !confirm.GameObject.ActiveInHierarchy);
        In(buyer, () =>
        {
            market.Close();
            return 0;
        });
        await Players.StepForAsync(20);
    }

    /// <summary>The seller's market again and its collect button; the order once collected.</summary>
    public async Task CollectOrderAsync(FirstSession seller, long orderId)
    {
        var market = await TradeWorld.OpenMarketAsync(Players, seller);
        Assert.Equal(TransferOrderStatus.Accepted, market.myTransferOrder!.status);
        Assert.True(market.collectButton!.GameObject.ActiveSelf);
        seller.Runner.Runtime.MakeCurrent();
        seller.Click(market.collectButton.GameObject);
        await Players.StepUntilAsync(async () => (await TradeWorld.OrdersAsync(Backend)).Single(o => o.Id == orderId).Status == 3);
        await Players.StepUntilAsync(() => market is { isMyTransferOrderLoading: false, myTransferOrder: null });
        In(seller, () =>
        {
            market.Close();
            return 0;
        });
        await Players.StepForAsync(20);
    }

    /// <summary>Home's ladder building clicked (the map scrolled to it); the season popup once open.</summary>
    public async Task<TrophyInfoPanel> SeasonPopupAsync(FirstSession s)
    {
        s.Runner.Runtime.MakeCurrent();
        await CloseHomePopupsAsync(s);
        var building = s.Home.trophyUI!;
        ClanWarSeasonTests.ClickOnMap(s, building.button!);
        await Players.StepUntilAsync(() => In(s, () => UIManager.instance!.trophyInfoPanel.OrNull()) is TrophyInfoPanel { GameObject.ActiveInHierarchy: true } p
            && p.Transform.LocalScale.X > 0.99f);
        await Players.StepForAsync(10);
        return In(s, () => (TrophyInfoPanel)UIManager.instance!.trophyInfoPanel!);
    }

    /// <summary>The season popup's battle button: the opponent list once loaded.</summary>
    public async Task<TrophyPanel> OpponentsAsync(FirstSession s)
    {
        var info = await SeasonPopupAsync(s);
        s.Runner.Runtime.MakeCurrent();
        s.Click(info.battle!.GameObject);
        await UntilAsync("the opponent list", () => In(s, () => UIManager.instance!.trophyPanel.OrNull()) is TrophyPanel { loadingPannel.ActiveSelf: false });
        var list = In(s, () => (TrophyPanel)UIManager.instance!.trophyPanel!);
        await Players.StepForAsync(20);
        return list;
    }

    /// <summary>The season popup's history button: the history once its rows are in.</summary>
    public async Task<TrophyHistoryPanel> HistoryAsync(FirstSession s, int rows)
    {
        var info = await SeasonPopupAsync(s);
        s.Runner.Runtime.MakeCurrent();
        s.Click(info.history!.GameObject);
        await UntilAsync("the history", () => In(s, () => UIManager.instance!.trophyHistoryPanel.OrNull()) is TrophyHistoryPanel { loadingPanel.ActiveSelf: false } p && p.items.Count == rows);
        var panel = In(s, () => (TrophyHistoryPanel)UIManager.instance!.trophyHistoryPanel!);
        await Players.StepForAsync(20);
        return panel;
    }

    /// <summary>The season popup's ranking button: the season's board once loaded.</summary>
    public async Task<RankPanel> BoardAsync(FirstSession s, Func<RankPanel, bool> loaded)
    {
        var info = await SeasonPopupAsync(s);
        s.Runner.Runtime.MakeCurrent();
        s.Click(info.ranking!.GameObject);
        await UntilAsync("the board", () => In(s, () => UIManager.instance!.rankPanel.OrNull()) is RankPanel { loadingPanel.ActiveSelf: false } p && loaded(p));
        var panel = In(s, () => (RankPanel)UIManager.instance!.rankPanel!);
        await Players.StepForAsync(20);
        return panel;
    }

    /// <summary>Whatever panel is open closed by the panel manager, as the close buttons do, until home shows bare.</summary>
    public async Task HomeBareAsync(FirstSession s)
    {
        s.Runner.Runtime.MakeCurrent();
        UIManager.instance!.UnLoad();
        await Players.StepForAsync(30);
    }

    /// <summary>A battle running: the cheat panel's WinBattle, then the victory panel's way home.</summary>
    public async Task WinRunningBattleAsync(FirstSession s)
    {
        await Players.StepUntilAsync(() => In(s, () => BattleManager.instance is { gameState: GameState.Run } && KestroManager.instance is { IsChangingScene: false }), 120);
        s.Runner.Runtime.MakeCurrent();
        Cheats.Open(s);
        Cheats.Press(s, "WinBattle");
        Cheats.Close(s);
        await Players.StepUntilAsync(() => In(s, () => BattleManager.instance is not { gameState: GameState.Run }));
        Assert.True(In(s, () => BattleManager.instance!.isWin), "a cheat-won battle was lost");
        await Players.StepUntilAsync(() => In(s, () => s.Active<WinPanel>() is { t: >= 1.1f }), 120);
        s.Runner.Runtime.MakeCurrent();
        s.Click(s.Active<WinPanel>()!.backButton!.GameObject);
        await Players.StepUntilAsync(() => In(s, () => s.Scene == "Home" && HomeUI.instance is { isLoad: true } && KestroManager.instance is { IsChangingScene: false }), 120);
        await Players.StepForAsync(30);
    }

    /// <summary>A battle running: its surrender button and the popup's OK, then the defeat panel's way home.</summary>
    public async Task SurrenderRunningBattleAsync(FirstSession s)
    {
        await Players.StepUntilAsync(() => In(s, () => BattleManager.instance is { gameState: GameState.Run } && BattleUI.instance is { isLoad: true } && KestroManager.instance is { IsChangingScene: false }), 120);
        await Players.StepForAsync(30);
        s.Runner.Runtime.MakeCurrent();
        s.Click(BattleUI.instance!.surrender!.GameObject);
        await Players.StepUntilAsync(() => In(s, () => s.Runner.Runtime.FindObjectsOfType<ConfirmationPopup>().Any(p => p.GameObject.ActiveInHierarchy)));
        await Players.StepForAsync(20);
        s.Runner.Runtime.MakeCurrent();
        s.Click(s.Runner.Runtime.FindObjectsOfType<ConfirmationPopup>().First(p => p.GameObject.ActiveInHierarchy).okButton!.GameObject);
        await Players.StepUntilAsync(() => In(s, () => s.Active<WinPanel>() is { t: >= 1.1f, isBack: false } || s.Scene == "Home"), 120);
        if (In(s, () => s.Active<WinPanel>()) is { backButton: { } back })
            s.Click(back.GameObject);
        await Players.StepUntilAsync(() => In(s, () => s.Scene == "Home" && HomeUI.instance is { isLoad: true } && KestroManager.instance is { IsChangingScene: false }), 120);
        await Players.StepForAsync(30);
    }

    /// <summary>Puts a user on a board with a score, written in the backend's own process.</summary>
    public async Task OnBoardAsync(FirstSession s, string board, int score)
    {
        var id = long.Parse(UserId(s), CultureInfo.InvariantCulture);
        await Backend.Store.WriteAsync((c, tx) => BattleKit.Backend.Leaderboards.LeaderboardStore.Write(c, tx, id,
            new BattleKit.Backend.Leaderboards.LeaderboardStore.Keys(board, "0", 0, 0, 0), score, add: false, Backend.Clock.UtcNow));
    }

    /// <summary>
    /// A clan made by the backend's in-process code: an owner and <paramref name="members"/> more accounts that never
    /// play; the first member has a public profile with a defence deck, so he can be challenged. Its id and his.
    /// </summary>
    public async Task<(string ClanId, string Defender)> BackendClanAsync(string name, int members)
    {
        var accounts = Backend.Services.GetRequiredService<AccountStore>();
        var clans = Backend.Services.GetRequiredService<BattleKit.Backend.Clans.ClanStore>();
        var ids = new List<long>();
        for (var i = 0; i <= members; i++)
        {
            var (user, _) = await accounts.LoginAsync(LoginProvider.Device, "war-" + Guid.NewGuid().ToString("N"), "device-" + Guid.NewGuid().ToString("N"), "1", "", "");
            ids.Add(long.Parse(user.id, CultureInfo.InvariantCulture));
        }
        var now = KestroApi.ApiUtils.TimeToString(Backend.Clock.UtcNow);
        var changes = new List<BattleKit.Backend.Clans.MemberChange>();
        var clanId = await clans.WriteAsync((c, tx) =>
        {
            var id = c.Scalar<long>("INSERT INTO clans(clan_name, name_key, level, join_type, created_at) VALUES($n, $k, 1, 0, $now) RETURNING id", tx,
                ("$n", name), ("$k", name.ToLowerInvariant()), ("$now", now));
            for (var i = 0; i < ids.Count; i++)
            {
                clans.SetMember(c, tx, id, ids[i], BattleKit.Backend.Clans.ClanCodes.Approved,
                    i == 0 ? BattleKit.Backend.Clans.ClanCodes.Owner : BattleKit.Backend.Clans.ClanCodes.Participant, now, changes);
            }
            return id;
        });
        clans.Publish(changes);
        var defender = ids[1].ToString(CultureInfo.InvariantCulture);
        int[] eight = [0, 1, 2, 3, 4, 5, 6, 7];
        await Backend.Store.WriteAsync((c, tx) => AccountStore.UpsertRows(c, tx, ids[1],
            [new BattleKit.Backend.Api.Wire.UserData { attr_name = clans.InfoRow, attr_value = new PlayerInfo { userId = defender, fullname = "Em", attackDeck = [.. eight] }.ToJson() }]));
        return (clanId.ToString(CultureInfo.InvariantCulture), defender);
    }

    /// <summary>Home's clan-war tower clicked once the season answer unlocked it; its popup once loaded.</summary>
    public async Task<ClanWarInfoPanel> TowerAsync(FirstSession s)
    {
        s.Runner.Runtime.MakeCurrent();
        await CloseHomePopupsAsync(s);
        await Players.StepUntilAsync(() => In(s, () => HomeUI.instance?.towerUI is { isLock: false, isLoad: true }));
        ClanWarSeasonTests.ClickOnMap(s, In(s, () => HomeUI.instance!.towerUI!.button!));
        await Players.StepUntilAsync(() => In(s, () => UIManager.instance?.clanWarInfoPanel.OrNull()) is ClanWarInfoPanel { GameObject.ActiveInHierarchy: true });
        await Players.StepForAsync(20);
        return In(s, () => (ClanWarInfoPanel)UIManager.instance!.clanWarInfoPanel!);
    }

    public async ValueTask DisposeAsync() => await Players.DisposeAsync();
}
