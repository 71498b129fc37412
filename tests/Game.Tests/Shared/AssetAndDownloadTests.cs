/*
 * Checks how AssetManager turns indexes, records and names into sprites, and how Utils fetches
 * pictures and clips over HTTP and keeps them. The constructor gives each test case its own
 * harness and AssetManager, and Dispose releases the harness. Lookup tests fill the manager's icon
 * arrays by hand or load the packaged design data. Download tests start a loopback server, place
 * an HttpService in DeviceServices, create Utils and then step frames until a sprite, clip or
 * callback arrives. The server's hit counts tell an answer from the network apart from one out of
 * a cache.
 */
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Data;
using Xunit;

namespace BattleKit.Tests.Shared;

/// <summary>Asset lookup by record, and pictures downloaded once and cached by the hash of their address.</summary>
public sealed class AssetAndDownloadTests : IDisposable
{
    private readonly ServicesHarness _harness = new();
    private readonly AssetManager _assets;

    public AssetAndDownloadTests()
    {
        // The instance is static and outlives a test, so design data loaded by an earlier case
        // would otherwise still answer lookups here.
        DataHolder.instance = null;
        UiSystem.For(_harness.Runtime);
        _assets = _harness.Runtime.CreateObject("AssetManager").AddComponent<AssetManager>();
    }

    public void Dispose()
    {
        _harness.Dispose();
    }

    /// <summary>
    /// The name carries the slot index, so asserting on a name tells which slot was picked:
    /// Named(4, "l") gives l0 to l3.
    /// </summary>
    private static Sprite[] Named(int count, string prefix) =>
        Enumerable.Range(0, count).Select(i => new Sprite(Texture.White, name: prefix + i)).ToArray();

    /// <summary>
    /// The third row shows that a doubled ending is removed completely, not just once, and the last
    /// that an empty address gives an empty name instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/items/sword_01.png", "sword_01")]
    [InlineData("chest_gold.png", "chest_gold")]
    [InlineData("a/b.png.png", "b")]
    [InlineData("", "")]
    public void An_icon_file_name_is_the_last_segment_of_the_address_without_png(string url, string name) =>
        Assert.Equal(name, AssetManager.IconFileName(url));

    /// <summary>
    /// The rows fit slot 5 + (number + 1) / 5000 in whole numbers, held at 9. So 4998 gives 5 + 0,
    /// 4999 gives 5 + 1, 19998 gives 5 + 3, and 1,000,000 stops at p9, the last of the ten icons.
    /// </summary>
    [Theory]
    [InlineData(0, "p5")]
    [InlineData(4998, "p5")]
    [InlineData(4999, "p6")]
    [InlineData(19998, "p8")]
    [InlineData(19999, "p9")]
    [InlineData(1_000_000, "p9")]
    public void Coin_rewards_show_a_bigger_pile_every_5000_coins(int number, string pile)
    {
        _assets.rewardPriceIcons = Named(10, "p");
        Assert.Equal(pile, _assets.GetRewardIcon(0, RewardType.Coin, number)!.Name);
        Assert.Equal("p1", _assets.GetRewardIcon(0, RewardType.Diamond)!.Name);
        // A reward type without a picture in this array answers null, so callers have to cope with
        // a missing sprite.
        Assert.Null(_assets.GetRewardIcon(0, RewardType.Emotion));
    }

    [Fact]
    public void Indexed_icons_wrap_or_clamp_as_their_callers_expect()
    {
        _assets.titleIcons = Named(5, "t");
        _assets.leagueIcons = Named(4, "l");
        _assets.raceIcons = Named(3, "r");
        // Titles wrap around: 7 in an array of five is 7 mod 5 = 2. Leagues count from 1 and stop
        // at the last icon, so 1 gives l0 and 40 gives l3. Races also stop at the end: wrapping 9
        // in three icons would give r0, not r2.
        Assert.Equal("t2", _assets.GetTitleIcon(7)!.Name);
        Assert.Equal("l0", _assets.GetLeagueIcon(1)!.Name);
        Assert.Equal("l3", _assets.GetLeagueIcon(40)!.Name);
        Assert.Equal("r2", _assets.GetCardRaceIcon(9)!.Name);
        Assert.Null(_assets.GetFrameCard(9));
    }

    [Fact]
    public void The_packaged_records_find_their_pictures_and_names_cannot_leave_their_folder()
    {
        // The record lookups below read the loaded design data, so a failed load has to stop the
        // test here.
        Assert.True(ServicesShowcase.LoadPackagedDesignData(_harness.Runtime));
        Assert.NotNull(_assets.GetCardIcon(0));
        // The count is one past the last valid index. Together with -1 below it covers both ends
        // of the range, and each gives null instead of throwing.
        Assert.Null(_assets.GetCardIcon(DataHolder.Cards()!.GetDataCount()));
        Assert.Null(_assets.GetCardIcon(-1));
        Assert.NotNull(_assets.GetItemIcon(0));
        Assert.NotNull(_assets.GetChestIcon(0));
        Assert.NotNull(_assets.GetFlagIcon(DataHolder.Nation("12")));
        Assert.NotNull(_assets.GetBackGround("home"));
        Assert.Null(_assets.GetBackGround(""));
        // A name with ".." would resolve to a picture in another folder, so it is answered with
        // null, like the empty name above.
        Assert.Null(_assets.GetBackGround("../UI/Curtain"));
        Assert.Null(_assets.GetAvatarIcon("../../Frames/CardFrame_Rare"));
    }

    [Fact]
    public void Array_mode_serves_the_designers_arrays_and_nothing_by_path()
    {
        // With this flag off, pictures come from the arrays set on the component. Lookups that
        // only have a name or a path to go by then answer null.
        _assets.isResoure = false;
        _assets.cardIcons = Named(2, "c");
        _assets.clanAvatarFrames = Named(2, "f");
        Assert.Equal("c1", _assets.GetCardIcon(1)!.Name);
        Assert.Null(_assets.GetFlagIcon("Austria"));
        Assert.Null(_assets.GetEmoticon(0));
        Assert.Null(_assets.GetAvatarIcon("Knight"));
        Assert.Null(_assets.GetClanWarRewardUIPack(1));
        // The answer is null although clanAvatarFrames holds two sprites, so filling that array
        // does not supply this lookup.
        Assert.Null(_assets.GetClanFrame(0));
    }

    [Fact]
    public void Requests_for_templates_and_clips_by_name_answer_none_at_the_end_of_the_frame()
    {
        // A null answer adds 1 and a real one 100, so a total of 2 means that both callbacks ran
        // once and both got null.
        var answers = 0;
        _assets.GetUnitPrefab("Knight", go => answers += go is null ? 1 : 100);
        _assets.GetAudioClip("Fire", clip => answers += clip is null ? 1 : 100);
        // Neither callback has run inside its call; both arrive during the next step. Code after
        // the request can therefore still finish its own set-up first.
        Assert.Equal(0, answers);
        _harness.Runner.Step();
        Assert.Equal(2, answers);
    }

    [Fact]
    public async Task A_picture_is_fetched_once_cached_under_the_hash_of_its_address_and_a_failure_is_retried()
    {
        // Paths without an entry in Files are answered with 404, which is what the missing picture
        // further down relies on.
        using var server = new LoopbackTestServer { StatusCode = 404, Body = null };
        var picture = new PixelBuffer(4, 2);
        picture.Fill(new Rgba32(200, 10, 10, 255));
        server.Files["/avatars/me.png"] = PngCodec.Encode(picture);
        using var http = new HttpService(new Log(new MemoryLogSink()));
        DeviceServices.For(_harness.Runtime).Http = http;
        var utils = Utils.Create(_harness.Runtime);
        var canvas = UiFactory.CreateCanvas(_harness.Runtime);
        var url = server.BaseUrl + "/avatars/me.png";

        var first = UiFactory.CreateImage(canvas.Transform, "A", new(10, 10));
        utils.LoadImage(url, first);
        // The answer travels over a real socket, so the frames are stepped while waiting instead
        // of for a fixed number.
        await _harness.StepUntilAsync(() => first.Sprite is not null);
        Assert.Equal(4, first.Sprite!.Texture.Width);
        Assert.True(_harness.Store.HasImage(Utils.ImageCacheKey(url)));
        // The cached file must not carry the picture's own name, because its key is derived from
        // the whole address.
        Assert.DoesNotContain(Directory.GetFiles(_harness.Store.Directory, "*", SearchOption.AllDirectories), f => Path.GetFileName(f).Contains("me.png", StringComparison.Ordinal));

        var second = UiFactory.CreateImage(canvas.Transform, "B", new(10, 10));
        utils.LoadImage(url, second);
        // Ten frames without waiting for the network are enough here because the picture comes
        // from the store; the hit count stays at 1.
        _harness.Runner.StepUntil(() => second.Sprite is not null, 10);
        Assert.Equal(1, server.Hits("/avatars/me.png"));

        var missing = server.BaseUrl + "/avatars/gone.png";
        var third = UiFactory.CreateImage(canvas.Transform, "C", new(10, 10));
        utils.LoadImage(32, missing, third);
        await _harness.StepUntilAsync(() => third.Sprite is not null);
        // A failed download still ends with a sprite, a substitute as wide as the size passed in,
        // here 32.
        Assert.Equal(32, third.Sprite!.Texture.Width);
        // The substitute is not stored under the address. If it were, the real picture could not
        // be fetched later.
        Assert.False(_harness.Store.HasImage(Utils.ImageCacheKey(missing)));
        utils.LoadImage(32, missing, third);
        // The image already holds the substitute, so waiting for a sprite would end at once. The
        // second hit is what proves the retry.
        await _harness.StepUntilAsync(() => server.Hits("/avatars/gone.png") == 2);
    }

    [Fact]
    public async Task A_clip_is_fetched_once_and_then_given_from_the_cache()
    {
        using var server = new LoopbackTestServer { StatusCode = 404, Body = null };
        server.Files["/voice/hello.wav"] = File.ReadAllBytes(Path.Combine(BattleKit.TestKit.RepoPaths.Assets, "Resources", "Sounds", "Button.wav"));
        using var http = new HttpService(new Log(new MemoryLogSink()));
        DeviceServices.For(_harness.Runtime).Http = http;
        var utils = Utils.Create(_harness.Runtime);
        var source = _harness.Runtime.CreateObject("Voice").AddComponent<AudioSource>();
        var url = server.BaseUrl + "/voice/hello.wav";

        utils.LoadAudio(url, source);
        await _harness.StepUntilAsync(() => source.clip is not null);
        // The clip keeps its file ending in the name, unlike the icon names above.
        Assert.Equal("hello.wav", source.clip!.name);
        Assert.True(source.clip.length > 0);

        // Cleared so that the old clip cannot satisfy the check. No frame is stepped after the
        // second call, so a cached clip must be set before LoadAudio returns.
        source.clip = null;
        utils.LoadAudio(url, source);
        Assert.NotNull(source.clip);
        Assert.Equal(1, server.Hits("/voice/hello.wav"));
    }

    /// <summary>
    /// The rows are a 200 answer, a 404 answer and a reachable path with the service offline.
    /// Getting some answer is not enough for true.
    /// </summary>
    [Theory]
    [InlineData("/ok", true, true)]
    [InlineData("/missing", true, false)]
    [InlineData("/ok", false, false)]
    public async Task The_connectivity_probe_is_true_only_for_an_answer_of_200(string path, bool online, bool expected)
    {
        using var server = new LoopbackTestServer { StatusCode = 404, Body = null };
        server.Files["/ok"] = [1];
        using var http = new HttpService(new Log(new MemoryLogSink())) { Online = online };
        DeviceServices.For(_harness.Runtime).Http = http;
        var utils = Utils.Create(_harness.Runtime);
        // The address is static, so it is put back in the finally block even when an assertion
        // fails; otherwise later tests would probe a stopped server.
        var saved = Utils.ConnectionCheckUrl;
        Utils.ConnectionCheckUrl = server.BaseUrl + path;
        // A loaded machine may take longer than a player's network to answer on loopback.
        KestroSDK.Client.KestroSceneSettings.Current.ConnectionCheckTimeOut = TimeSpan.FromSeconds(60);
        try
        {
            // Null means no answer yet, which keeps waiting apart from an answer of false.
            bool? answer = null;
            utils.CheckConnection(ok => answer = ok);
            await _harness.StepUntilAsync(() => answer is not null);
            Assert.Equal(expected, answer);
        }
        finally
        {
            Utils.ConnectionCheckUrl = saved;
        }
    }

    [Fact]
    public async Task An_event_icon_is_downloaded_once_and_then_served_from_memory()
    {
        using var server = new LoopbackTestServer { StatusCode = 404, Body = null };
        server.Files["/events/fire.png"] = PngCodec.Encode(new PixelBuffer(3, 3));
        // The document is built here because the server's address is known only once it runs.
        // Event 0 has a picture and event 1 an empty address.
        DesignData.Load(DesignData.Document(("GameEventData", $"[{{\"iconUrl\":\"{server.BaseUrl}/events/fire.png\"}},{{\"iconUrl\":\"\"}}]")));
        using var http = new HttpService(new Log(new MemoryLogSink()));
        DeviceServices.For(_harness.Runtime).Http = http;
        Utils.Create(_harness.Runtime);

        Sprite? got = null;
        _assets.GetEventIcon(0, s => got = s);
        await _harness.StepUntilAsync(() => got is not null);
        Sprite? again = null;
        _assets.GetEventIcon(0, s => again = s);
        // No frame is stepped between the second request and this check, so the callback runs
        // within the call and hands out the same sprite object, not a new copy.
        Assert.Same(got, again);
        Assert.Equal(1, server.Hits("/events/fire.png"));

        var called = false;
        // An event without an address does not call back at all within five frames, not even with
        // null, so a caller must not wait for it.
        _assets.GetEventIcon(1, _ => called = true);
        _harness.Runner.Step(5);
        Assert.False(called);
    }
}
