using BattleKit.Backend.Hosting;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.TestKit;
using Kestro.Models;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Session;

/// <summary>
/// The game as shipped, from its first scene through the composition root against the real backend on loopback:
/// the edition object the first scene holds, a first login that finds the device's other accounts, a premium
/// build's scene document, and the free chest kept as a held chest when its opening is closed early.
/// </summary>
public sealed class ShippedStartTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "battlekit-shipped-" + Guid.NewGuid().ToString("N"));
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

    FirstSession Session(string player, string? assetsRoot = null) =>
        new(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, player), assetsRoot: assetsRoot);

    void TimePasses(FirstSession session, TimeSpan span)
    {
        session.Runner.Clock.Advance(span);
        _backend.Clock.Offset += span;
    }

    [Fact]
    public async Task The_first_scene_holds_the_default_edition_and_a_device_with_other_accounts_gets_the_chooser_at_its_first_login()
    {
        await using var session = Session("player");
        // The player signed in with another account on this device before (an earlier install): the backend knows it.
        var deviceId = session.Game.Player.Device.DeviceId;
        var accounts = _backend.Services.GetRequiredService<AccountStore>();
        var (other, _) = await accounts.LoginAsync(LoginProvider.Google, "google-subject-of-this-player", deviceId, "1.0", "", "");

        session.Game.LoadFirstScene();
        var seen = false;
        await session.Runner.StepUntilAsync(() =>
            (seen |= UIManager.instance?.userLoginPanel.OrNull() is { GameObject.ActiveInHierarchy: true })
            || session.Game.Player.Saves.Has(ApiManager.CheckFirstLoginKey) || GameManager.instance is { isLogin: true }, 300);
        Assert.Single(KestroEngine.instance!.GetUser().related_accounts);
        session.Runner.Step(60);
        Assert.True(seen || UIManager.instance?.userLoginPanel.OrNull() is { GameObject.ActiveInHierarchy: true }, "no account chooser");

        Assert.NotNull(PublishManager.instance);
        Assert.Equal((Publisher.Kestro, false), (PublishManager.instance!.publisher, PublishManager.instance.isPremium));
        Assert.True(session.Game.Player.Saves.GetBool(ApiManager.CheckFirstLoginKey));
        Assert.False(GameManager.instance!.isLogin);
        var related = KestroEngine.instance!.GetUser().related_accounts;
        Assert.Equal([other.id], related.Select(r => r.id));
        Assert.NotEqual(other.id, KestroEngine.instance.GetUser().id);
        // Only the id, the name and the sign-in kind of the other account reach the device.
        Assert.Equal(("", ""), (related[0].uuid, related[0].email));
    }

    [Fact]
    public async Task A_premium_scene_document_gives_a_new_player_10100_coins_and_no_ad_buttons()
    {
        using var assets = new EditionAssets("isPremium: false", "isPremium: true");
        await using var session = Session("premium", assets.Root);
        await session.StartAsync();
        await session.Runner.StepUntilAsync(() => GameManager.instance is { isLogin: true }, 120);

        Assert.True(PublishManager.instance!.isPremium);
        Assert.Equal(10100, session.Player.coin);
        // The home screen's ad box is gone, and so is a chest's video speed-up.
        var box = session.Home.adFreePanel!.Transform.Parent!.GameObject;
        Assert.False(box.ActiveSelf);
        var timer = new PlayerTime("Chest99", 3600);
        timer.OnReset();
        UIManager.instance!.OnChestInfoPanel(new PlayerChest { realId = 99, chestId = 1, arena = 0, state = ChestState.Opening, time = timer });
        session.Runner.Step(2);
        var popup = (ChestInfoPanel)UIManager.instance.chestInfoPanel!;
        Assert.False(popup.adButton!.GameObject.ActiveSelf);
        // Not a device with other accounts: no chooser, and the first login is marked.
        Assert.True(session.Game.Player.Saves.GetBool(ApiManager.CheckFirstLoginKey));
        Assert.Null(UIManager.instance.userLoginPanel.OrNull());
    }

    [Fact]
    public async Task A_new_players_first_guide_darkens_home_and_draws_the_first_castle_and_its_bubble_above_the_overlay()
    {
        await using var session = Session("player");
        await session.StartAsync();
        var castle = session.Runner.Runtime.FindObjectsOfType<ArenaUI>().Single(a => a.arenaId == 0);
        var bubble = castle.guide!.Transform.Parent!.GameObject;
        await session.Runner.StepUntilAsync(() => bubble.ActiveInHierarchy, 60);
        Assert.Equal(GameManager.instance!.GetDialog(11), castle.guide.Text);
        Assert.True(castle.fade!.ActiveInHierarchy);

        // Drawn in this order: home, the overlay over all of it, then the castle and its bubble.
        var commands = BattleKit.Platform.UI.UiSystem.For(session.Runner.Runtime).BuildDrawList().Commands.ToArray().ToList();
        var fade = commands.FindIndex(c => c.Kind == BattleKit.Platform.Rendering.DrawCommandKind.Quad && c.Dest.Width >= 1280 && c.Dest.Height >= 720 && c.Color.A is > 0.5f and < 0.7f);
        var picture = commands.FindIndex(c => c.Kind == BattleKit.Platform.Rendering.DrawCommandKind.Quad && c.Texture == castle.BG!.Sprite!.Texture);
        // The bubble's text, in as many lines as it wraps to.
        var text = commands.FindIndex(c => c.Kind == BattleKit.Platform.Rendering.DrawCommandKind.Text && c.Text is { Length: > 0 } line
            && castle.guide.Text.Contains(line.Trim(), StringComparison.Ordinal));
        Assert.True(fade >= 0 && picture > fade && text > fade, $"overlay {fade}, castle {picture}, bubble {text}");

        // Under the overlay nothing is blocked; the castle's popup opens above both, its battle button in reach
        // (once the guide's first speeches are read and closed: their box sits over the popup's lower edge).
        // The guide's hand then sits on the castle: the tap on the castle lands on it.
        await session.FollowGuideAsync(() => session.GuideHand() is not null, 1200);
        Assert.Equal(castle.button!.GameObject, session.GuideHand()!.parent!.GameObject);
        session.Click(session.GuideHand()!.okButton!.GameObject);
        await session.Runner.StepUntilAsync(() => session.Active<ArenaInfoPanel>() is { battle: not null } p
            && session.Runner.Runtime.HitTester!.PointOf(p.battle.GameObject) is not null, 60);
        Assert.True(castle.fade.ActiveInHierarchy);
    }

    [Fact]
    public async Task The_facebook_sign_in_dialog_stops_the_games_time_until_it_ends()
    {
        await using var session = Session("player");
        await session.StartAsync();
        Assert.Equal(1f, session.Runner.Runtime.Time.TimeScale);
        var ended = false;
        KestroEngine.instance!.LoginToFacebook(null, () => ended = true, null);
        // Covered by the dialog: the game's time stands still while it is open.
        Assert.Equal(0f, session.Runner.Runtime.Time.TimeScale);
        BattleKit.Platform.UI.Button? Cancel() => session.Runner.Runtime.FindObjectsOfType<BattleKit.Platform.UI.Button>()
            .FirstOrDefault(b => b.GameObject.Name == "Cancel" && b.GameObject.ActiveInHierarchy && b.GameObject.Path.Contains("SignInDialog", StringComparison.Ordinal));
        await session.Runner.StepUntilAsync(() => Cancel() is not null, 60);
        session.Runner.Step(30);
        Assert.Equal(0f, session.Runner.Runtime.Time.TimeScale);
        // Cancelled: the sign-in ends as a failure and the game is shown again.
        session.Click(Cancel()!.GameObject);
        await session.Runner.StepUntilAsync(() => ended, 60);
        Assert.Equal(1f, session.Runner.Runtime.Time.TimeScale);
    }

    [Fact]
    public async Task A_subscription_bought_reports_its_check_out_with_the_product()
    {
        using var assets = new EditionAssets("          consumableIds: [", "          subScriptionIds: [com.battlekit.vip]\n          consumableIds: [");
        await using var session = Session("subscriber", assets.Root);
        await session.StartAsync();
        await session.Runner.StepUntilAsync(() => PurchaseManager.instance is { } store && store.IsInitialized(), 120);
        var events = KestroSDK.Client.Helper.KestroEventHelper.For(session.Runner.Runtime);
        PurchaseManager.instance!.BuySubscription(0);
        Assert.Contains(events.GetKestroEventsList(), e => e.eventName == "CheckOutItem" && e.eventDetail == "com.battlekit.vip");
    }

    [Fact]
    public async Task The_free_chest_closed_after_one_tap_stays_a_held_chest_saved_on_the_backend_and_opens_later()
    {
        await using var session = Session("player");
        await session.StartAsync();
        TimePasses(session, TimeSpan.FromSeconds(660));
        var realIds = session.Player.realChestId;
        var coins = session.Player.coin;

        await session.Runner.StepUntilAsync(() => session.Home.collectFreeChest!.Interactable, 60);
        session.Click(session.Home.collectFreeChest!.GameObject);
        await session.Runner.StepUntilAsync(() => session.Active<ChestOpeningPanel>() is { tapArea.GameObject.ActiveInHierarchy: true } p
            && session.Runner.Runtime.HitTester!.PointOf(p.tapArea.GameObject) is not null, 60);
        var opening = session.Active<ChestOpeningPanel>()!;
        session.Click(opening.tapArea!.GameObject);
        session.Runner.Step(10);
        // Closed before its last tap (as a scene change closes every popup): nothing is granted, the chest stays held.
        opening.Close();
        session.Runner.Step(30);
        Assert.False(opening.granted);
        Assert.Equal(coins, session.Player.coin);

        var held = Assert.Single(session.Player.playerChests);
        Assert.Equal(realIds + 1, session.Player.realChestId);
        Assert.Equal(session.Player.realChestId, held.realId);
        Assert.Equal(0, held.chestId);
        var stored = await StoredPlayerAsync(session, p => p.playerChests.Count == 1);
        Assert.Equal(held.realId, stored.playerChests[0].realId);
        Assert.Equal(session.Player.realChestId, stored.realChestId);

        // Later it opens from its slot: its popup skips the rest of its timer for a diamond, asked first. (A new
        // player's guide would open this held chest for free; this player went through the guide.)
        session.PastTheGuide();
        var diamonds = session.Player.diamond;
        Assert.True(diamonds > 0);
        session.Runner.Step(30);
        session.Click(session.Chest()!.button!.GameObject);
        await session.Runner.StepUntilAsync(() => session.Active<ChestInfoPanel>() is { openingPanel.ActiveInHierarchy: true }, 60);
        session.Runner.Step(30);
        var popup = session.Active<ChestInfoPanel>()!;
        session.Click(popup.openingPanel!.GetComponentInChildren<BattleKit.Platform.UI.Button>()!.GameObject);
        await session.Runner.StepUntilAsync(() => KestroManager.instance!.confirmationPopup is { GameObject.ActiveInHierarchy: true }, 60);
        session.Runner.Step(30);
        session.Click(KestroManager.instance!.confirmationPopup!.okButton!.GameObject);
        await session.Runner.StepUntilAsync(() => session.Active<ChestOpeningPanel>() is { } p && p != opening, 60);
        var again = session.Active<ChestOpeningPanel>()!;
        await session.Runner.StepUntilAsync(() =>
        {
            if (again.tapArea is { GameObject.ActiveInHierarchy: true } tap && session.Runner.Runtime.HitTester!.PointOf(tap.GameObject) is not null)
                session.Click(tap.GameObject);
            return again.granted;
        }, 120);
        Assert.Empty(session.Player.playerChests);
        Assert.Equal(coins + again.roll!.coins, session.Player.coin);
        Assert.Equal(diamonds - popup.cost + again.roll.diamonds, session.Player.diamond);
    }

    async Task<PlayerData> StoredPlayerAsync(FirstSession session, Func<PlayerData, bool> expected)
    {
        var userId = KestroEngine.CurrentUserId();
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
}
