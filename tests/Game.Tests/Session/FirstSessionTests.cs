using BattleKit.Backend.Hosting;
using BattleKit.Backend.Users;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Services.Dialogs;
using BattleKit.TestKit;
using Kestro.Models;
using Kestro.Models.Users;
using KestroApi.Models.Request;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Session;

/// <summary>
/// A new player's first session against the real backend on loopback: loader, intro and home from a fresh data
/// directory, the free chest once its ten minutes are up (both clocks stepped past them) tapped through its
/// reveal, the first castle on Easy, the battle won by dragging hand cards onto the field, the victory panel's
/// way home, the coins credited once and the won chest counting down in its slot. Then the same with the backend
/// gone after the login and back later.
/// </summary>
public sealed class FirstSessionTests : IAsyncLifetime
{
    static readonly TimeSpan FreeChestWait = TimeSpan.FromSeconds(660);

    readonly string _root = Path.Combine(Path.GetTempPath(), "battlekit-session-" + Guid.NewGuid().ToString("N"));
    BackendHost _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendHost.StartTestHostAsync(Path.Combine(_root, "backend"));

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    void TenMinutesPass(FirstSession session)
    {
        session.Runner.Clock.Advance(FreeChestWait);
        _backend.Clock.Offset += FreeChestWait;
    }

    [Fact]
    public async Task A_new_player_opens_the_free_chest_wins_the_first_battle_on_easy_and_the_chest_won_counts_down()
    {
        await using var session = new FirstSession(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"));
        await session.StartAsync();
        // The free chest's caption counts down from the first frame home is ready.
        Assert.Matches(@"^(09:[0-5]\d|10:00)$", session.Home.freeChest!.Text);
        // So does the free-coin counter.
        Assert.Matches(@"^\d+/\d+$", session.Home.coinCollector!.coinText!.Text);
        session.Runner.Step(30);
        // The start as a player meets it: the loader, the intro, home (the status screen only while the login waits).
        Assert.Equal(["Loader", "Intro"], session.Scenes.Take(2));
        Assert.Equal("Home", session.Scenes[^1]);
        Assert.False(session.Home.collectFreeChest!.Interactable);

        TenMinutesPass(session);
        var coinsAtHome = session.Player.coin;
        var opening = await session.OpenFreeChestAsync();
        var chestCoins = opening.roll!.coins;
        Assert.True(chestCoins > 0 || opening.cardIds.Count > 0, "the free chest gave nothing");
        Assert.Equal(coinsAtHome + chestCoins, session.Player.coin);
        Assert.Empty(session.Player.playerChests);
        // The summary shows the coins won beside the coin's own picture.
        if (chestCoins > 0)
            Assert.Contains(session.SummaryPictures, name => name.EndsWith("Coin", StringComparison.Ordinal));
        Assert.DoesNotContain("\u25CF", opening.summaryText!.Text);

        await session.StartFirstCastleOnEasyAsync();
        var coinsBefore = session.Player.coin;
        var deployed = await session.PlayBattleAsync();
        Assert.True(BattleManager.instance!.isWin, "the first battle was lost");
        Assert.True(deployed >= 3, $"only {deployed} cards deployed");
        var winCoins = await session.VictoryHomeAsync();
        Assert.True(winCoins > 0);

        var (first, later) = await session.ChestCountdownAsync();
        Assert.Equal(coinsBefore + winCoins, session.Player.coin);
        Assert.Single(session.Player.playerChests);
        Assert.Matches(@"^\d\d:\d\d(:\d\d)?$", first);
        Assert.True(string.CompareOrdinal(later, first) < 0, $"the countdown went from {first} to {later}");
    }

    [Fact]
    public async Task With_the_backend_gone_after_the_login_the_session_plays_on_and_reaches_the_backend_once_it_is_back()
    {
        await using var session = new FirstSession(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"));
        await session.StartAsync();
        await session.Runner.StepUntilAsync(() => KestroEngine.instance?.IsLogin() == true, 120);
        var userId = KestroEngine.CurrentUserId();
        var url = _backend.BaseUrl;
        await _backend.DisposeAsync();
        int coinsBefore, winCoins;
        // While the backend is gone its port is held, or another server of the run could be given it meanwhile.
        await using (new HeldPort(new Uri(url).Port))
        {
            // Offline the battle is played and won, its coins credited and its chest counting down.
            await session.StartFirstCastleOnEasyAsync();
            coinsBefore = session.Player.coin;
            await session.PlayBattleAsync();
            Assert.True(BattleManager.instance!.isWin, "the first battle was lost");
            winCoins = await session.VictoryHomeAsync();
            var (first, later) = await session.ChestCountdownAsync();
            Assert.True(string.CompareOrdinal(later, first) < 0, $"the countdown went from {first} to {later}");
            Assert.Equal(coinsBefore + winCoins, session.Player.coin);
        }

        // The backend comes back at its address; the player's record there catches up, nothing lost.
        _backend = await BackendHost.StartAsync(Path.Combine(_root, "backend"), url, s =>
        {
            s.EnableTestControl = true;
            s.RaiseRateLimitsForTests();
        });
        var stored = await StoredPlayerAsync(session, p => p.playerChests.Count == 1 && p.coin == session.Player.coin, userId);
        Assert.Equal(coinsBefore + winCoins, stored.coin);
        Assert.Equal(session.Player.playerArenas[0].hp, stored.playerArenas[0].hp);

        // Online again, the free chest's time check passes once its ten minutes are up.
        TenMinutesPass(session);
        var coinsAfterBattle = session.Player.coin;
        var opening = await session.OpenFreeChestAsync();
        Assert.Equal(coinsAfterBattle + opening.roll!.coins, session.Player.coin);
    }

    /// <summary>
    /// The home ad box with the game's own ad stand-in: each video watched to its end and closed pays the amount
    /// the box announced, once, and the backend's copy of the player holds both rewards.
    /// </summary>
    [Fact]
    public async Task Two_rewarded_videos_watched_from_home_pay_two_announced_rewards_and_the_backend_holds_both()
    {
        await using var session = new FirstSession(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"));
        await session.StartAsync();
        var runner = session.Runner;
        // The guide's first speeches read and closed, as a new player does: their box covers the ad box.
        await session.FollowGuideAsync(() => session.GuideHand() is not null, 1200);
        // The first video is the one the network loaded before the login.
        await runner.StepUntilAsync(() => KestroEngine.instance?.IsLogin() == true, 120);
        runner.Step(45);
        var box = session.Home.adFreePanel!;
        var (coins, diamonds) = (session.Player.coin, session.Player.diamond);
        for (var view = 1; view <= 2; view++)
        {
            // Ready once the ad network has a video loaded and the cooldown is over.
            await runner.StepUntilAsync(() => box.watchAd!.Interactable, 120);
            var (type, value) = (box.priceType, box.value);
            Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), box.watchAdText!.Text);
            session.Click(box.watchAd!.GameObject);
            await runner.StepUntilAsync(() => session.Active<AdOverlayScreen>() is not null, 60);
            // The ad's countdown runs on the game's frames and on the backend's clock alike.
            _backend.Clock.Offset += TimeSpan.FromSeconds(session.Active<AdOverlayScreen>()!.Remaining + 1);
            await runner.StepUntilAsync(() => session.Active<AdOverlayScreen>() is { Remaining: <= 0 }, 60);
            var overlay = session.Active<AdOverlayScreen>()!;
            Assert.Equal("Reward earned", overlay.CountdownText);
            session.Click(overlay.CloseButton!.GameObject);
            if (type == PriceType.Coin)
                coins += value;
            else
                diamonds += value;
            await runner.StepUntilAsync(() => session.Player.todayAd == view, 60);
            runner.Step(30);
            Assert.Equal((coins, diamonds), (session.Player.coin, session.Player.diamond));
            // The cooldown after a video is over before the next one.
            runner.AdvanceClock(TimeSpan.FromSeconds(AdFreePanel.Cooldown(GameManager.instance!, view) + 2));
            _backend.Clock.Offset += TimeSpan.FromSeconds(AdFreePanel.Cooldown(GameManager.instance!, view) + 2);
        }
        var stored = await StoredPlayerAsync(session, p => p.todayAd == 2 && p.coin == coins && p.diamond == diamonds);
        Assert.Equal((coins, diamonds, 2), (stored.coin, stored.diamond, stored.todayAd));
    }

    [Theory]
    [InlineData(Publisher.Kestro, false)]
    [InlineData(Publisher.China, true)]
    public async Task In_chinese_the_chest_opening_and_the_hand_name_castle_and_cards_in_chinese_only_in_the_china_edition(Publisher publisher, bool chinese)
    {
        // The shipped first scene sets the default edition; the China edition is a build whose scene says so.
        using var edition = new EditionAssets("publisher: Kestro", "publisher: " + publisher);
        await using var session = new FirstSession(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"), assetsRoot: edition.Root);
        session.Game.Player.Saves.SetInt(KestroManager.LanguageKey, 2);
        await session.StartAsync();
        Assert.Equal(2, KestroManager.instance!.currentLanguage);
        Assert.Equal(publisher, PublishManager.instance!.publisher);
        TenMinutesPass(session);
        var opening = await session.OpenFreeChestAsync();
        Assert.True(Chinese(opening.arenaText!.Text) == chinese, opening.arenaText.Text);
        if (opening.cardIds.Count > 0)
            Assert.True(Chinese(opening.cardNameText!.Text) == chinese, opening.cardNameText.Text);

        await session.StartFirstCastleOnEasyAsync();
        var hand = session.Active<BattleHand>()!;
        Assert.All(hand.cycle!.Row.Select(i => hand.items[i].cardName!.Text), name => Assert.True(Chinese(name) == chinese, name));
    }

    /// <summary>
    /// The whole session in each of the nine languages (Chinese also in the China edition), home's menus browsed at
    /// its end, measured with the fonts the window draws with: on every
    /// screen each text is in the chosen language (names by the edition's rule) and stays inside its box.
    /// </summary>
    [Theory]
    [InlineData(0, Publisher.Kestro)]
    [InlineData(1, Publisher.Kestro)]
    [InlineData(2, Publisher.Kestro)]
    [InlineData(2, Publisher.China)]
    [InlineData(3, Publisher.Kestro)]
    [InlineData(4, Publisher.Kestro)]
    [InlineData(5, Publisher.Kestro)]
    [InlineData(6, Publisher.Kestro)]
    [InlineData(7, Publisher.Kestro)]
    [InlineData(8, Publisher.Kestro)]
    public async Task In_every_language_every_screen_of_the_session_shows_its_texts_in_that_language_inside_their_boxes(int language, Publisher publisher)
    {
        using var fonts = FontStack.FromMachine(warning => Assert.Fail(warning));
        using var edition = new EditionAssets("publisher: Kestro", "publisher: " + publisher);
        await using var session = new FirstSession(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"), new FontStashMetrics(fonts), edition.Root);
        session.Game.Player.Saves.SetInt(KestroManager.LanguageKey, language);
        var texts = new ShownTexts(language);
        session.Looking = screen => texts.Look(screen, session.Runner.Runtime);
        await session.StartAsync();
        Assert.Equal(publisher, PublishManager.instance!.publisher);
        Assert.Equal(language, KestroManager.instance!.currentLanguage);
        // The new player's record names the language its screens show.
        Assert.Equal(language, session.Player.languageId);

        await PlayThroughAsync(session);
        var stored = await StoredPlayerAsync(session, p => p.playerChests.Count == 1);
        Assert.Equal(language, stored.languageId);
        await session.BrowseHomeAsync();

        Assert.Superset(new HashSet<string> { "Loader", "Intro", "Home", "chest reveal", "castle choice", "battle", "victory", "Settings", "Avatar",
            "Shop", "Deck", "Items", "Achievements" }, texts.Screens);
        Assert.True(texts.Overflowing.Count == 0, "texts out of their boxes:\n" + string.Join('\n', texts.Overflowing));
        Assert.True(texts.Foreign.Count == 0, "texts not in the chosen language:\n" + string.Join('\n', texts.Foreign));
    }

    [Fact]
    public async Task Two_new_players_on_one_backend_both_finish_the_session_and_each_finds_the_other_on_the_ladder_board()
    {
        var sessions = new List<FirstSession>();
        try
        {
            foreach (var name in new[] { "one", "two" })
            {
                var session = new FirstSession(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, name));
                sessions.Add(session);
                session.Runner.Runtime.MakeCurrent();
                await session.StartAsync();
                session.Player.playerName = name;
                await PlayThroughAsync(session);
            }
            var ids = sessions.Select(s => Use(s).Player.userId).ToList();
            Assert.NotEqual(ids[0], ids[1]);

            for (var i = 0; i < sessions.Count; i++)
            {
                // The ladder's list: the season board around the player, as the opponent list asks for it.
                var session = Use(sessions[i]);
                List<LeaderBoardItem>? board = null;
                var failed = false;
                KestroEngine.instance!.GetNearByLeaderBoards(ids[i], GameManager.instance!.SeasonBoardName(), SortType.Descendent, 50,
                    items => board = items, () => failed = true, () => failed = true);
                await session.Runner.StepUntilAsync(() => board is not null || failed, 600);
                Assert.False(failed, "the ladder board could not be read");
                Assert.Contains(board!, e => e.user_id == ids[i]);
                var other = Assert.Single(board!, e => e.user_id == ids[1 - i]);
                // The list shows only entries with a profile.
                Assert.Equal(ids[1 - i], other.GetPlayerInfo<PlayerInfo>()?.userId);
            }

            // The season's leaderboard popup, the second player first: each finds the other's row by name.
            foreach (var i in new[] { 1, 0 })
            {
                var session = Use(sessions[i]);
                var boardName = GameManager.instance!.SeasonBoardName();
                var before = await ServerRequests.CountAsync(_backend.BaseUrl, "GetLeaderBoard", ids[i], boardName);
                UIManager.instance!.OnRankPanel(LeaderBoardType.Trophy, GameManager.instance!.dataConfiguration.seasonId);
                var panel = (RankPanel)UIManager.instance.rankPanel!;
                await session.Runner.StepUntilAsync(async () => panel.loadingPanel is { ActiveSelf: false } &&
                    await ServerRequests.CountAsync(_backend.BaseUrl, "GetLeaderBoard", ids[i], boardName) == before + 1, 600);
                var row = Assert.Single(panel.items, r => r.leaderBoardItem!.user_id == ids[1 - i]);
                Assert.Equal(i == 1 ? "one" : "two", row.playerMatchUserUI!.playerName!.Text);
                Assert.Equal(ids[i], panel.myItem!.leaderBoardItem!.user_id);
            }
        }
        finally
        {
            foreach (var session in sessions)
                await Use(session).DisposeAsync();
        }
    }

    static FirstSession Use(FirstSession session)
    {
        session.Runner.Runtime.MakeCurrent();
        return session;
    }

    /// <summary>From home: the free chest once its ten minutes are up, the first castle on Easy won, home again with the won chest counting down.</summary>
    async Task PlayThroughAsync(FirstSession session)
    {
        TenMinutesPass(session);
        await session.OpenFreeChestAsync();
        await session.StartFirstCastleOnEasyAsync();
        await session.PlayBattleAsync();
        Assert.True(BattleManager.instance!.isWin, "the first battle was lost");
        await session.VictoryHomeAsync();
        await session.ChestCountdownAsync();
    }

    /// <summary>The player's record as the backend stores it, once it is as expected.</summary>
    async Task<PlayerData> StoredPlayerAsync(FirstSession session, Func<PlayerData, bool> expected, string? userId = null)
    {
        userId ??= KestroEngine.CurrentUserId();
        var store = _backend.Services.GetRequiredService<AccountStore>();
        var key = KestroEngine.instance!.ApplicationKey + "_PlayerData";
        PlayerData? stored = null;
        await session.Runner.StepUntilAsync(async () =>
        {
            var user = await store.GetUserAsync(userId, includeRows: true);
            var row = user?.user_datas.FirstOrDefault(r => r.attr_name == key);
            stored = row is null ? null : BaseModel.CreateFromJSON<PlayerData>(row.attr_value);
            return stored is not null && expected(stored);
        }, 600, framesPerCheck: 30);
        return stored!;
    }

    static bool Chinese(string text) => text.Any(c => c is >= '\u4e00' and <= '\u9fff');
}
