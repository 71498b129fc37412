/*
 * Tests behaviour that spans several openers of the panel manager: which panels hide, close or
 * survive when another opens, what unloading leaves behind, and how missing templates, flying
 * rewards and grey materials are handled. Each test builds its own ShellWorld, with the home
 * screen where the rule depends on it, and usually calls Record first so that the named resources
 * open as RecordingPanel. It then drives the manager and reads its slots through Slot. Frames run
 * only when the test steps them, so states such as a popup in the middle of closing can be checked
 * exactly.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>The rules all openers share: tabs hiding each other, the unload before a battle, the covered-screen test.</summary>
public sealed class PanelRulesTests
{
    /// <summary>
    /// The cast succeeds only for a panel served by the recorder, so the resource must have gone
    /// through Record before its opener ran. Panels opened without it are read from the manager's
    /// own fields instead.
    /// </summary>
    static RecordingPanel Slot(ShellWorld world, string name) =>
        (RecordingPanel)typeof(UIManager).GetField(name)!.GetValue(world.Manager)!;

    /// <summary>
    /// Has to run before the openers, which take whatever template is registered at the time of the
    /// call.
    /// </summary>
    static void Record(ShellWorld world, params string[] resources)
    {
        foreach (var resource in resources)
        {
            RecordingPanel.Register(world.Runtime, resource);
        }
    }

    [Fact]
    public void Opening_the_shop_over_the_visible_deck_tab_hides_it_closes_the_profile_and_leaves_other_popups()
    {
        using var world = new ShellWorld(withHome: true);
        Record(world, "DeckCardPanel", "ShopPanel", "UserInfoPanel", "SettingPanel");
        var m = world.Manager;
        m.OnDeckCardPanel();
        m.OnUserInfoPanel();
        m.OnSettingPanel();
        var deck = Slot(world, "deckCardPanel");
        var profile = Slot(world, "userInfoPanel");
        var settings = Slot(world, "settingPanel");

        // The deck tab, the profile and the settings are all up at this point, so one request
        // shows three outcomes: hidden, closing and untouched.
        m.OnShopPanel();

        Assert.True(deck.IsAlive());
        Assert.False(deck.GameObject.ActiveSelf);
        // No frame has been stepped, so the profile has only begun to close and is still there to
        // be asked.
        Assert.True(profile.GetComponent<Popup>()!.IsClosing);
        Assert.True(settings.GetComponent<Popup>()!.IsOpen);
        // With the home screen up the shop sits in the home content area.
        Assert.Same(m.homeAnchor, Slot(world, "shopPanel").Transform.Parent);

        // The deck tab again: shown and reloaded, not rebuilt.
        m.OnDeckCardPanel();
        Assert.Same(deck, Slot(world, "deckCardPanel"));
        Assert.True(deck.GameObject.ActiveSelf);
        // The full list matters: a rebuilt tab would show a lone "Load()" on a new instance.
        Assert.Equal(["Load()", "ReLoad()"], deck.calls);
        Assert.False(Slot(world, "shopPanel").GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_settings_request_creates_nothing_even_while_the_first_is_closing()
    {
        using var world = new ShellWorld();
        world.Manager.OnSettingPanel();
        var first = world.Manager.settingPanel!;
        world.Manager.OnSettingPanel();
        Assert.Equal(1, world.Count("SettingPanel"));

        first.Close();
        // 0.2 seconds is inside the closing animation, so the slot still holds the first panel and
        // blocks the request. The further 0.5 seconds carry it past the end, after which the slot
        // counts as empty and a new panel can open.
        world.Runner.StepSeconds(0.2f);
        world.Manager.OnSettingPanel();
        Assert.Same(first, world.Manager.settingPanel);
        Assert.Equal(1, world.Count("SettingPanel"));

        world.Runner.StepSeconds(0.5f);
        Assert.False(first.IsAlive());
        Assert.Null(world.Manager.settingPanel.OrNull());
        world.Manager.OnSettingPanel();
        Assert.True(world.Manager.settingPanel.IsAlive());
    }

    [Fact]
    public void UnLoad_closes_the_home_panels_but_keeps_the_achievement_and_clan_tabs_and_the_settings()
    {
        using var world = new ShellWorld(withHome: true);
        Record(world, "DeckCardPanel", "AchivementPanel", "ClanPanel", "ShopPanel", "CardBattlePanel", "ArenaInfoPanel", "SettingPanel");
        var m = world.Manager;
        m.OnDeckCardPanel();
        m.OnShopPanel();
        m.OnClanPanel();
        m.OnAchivementPanel();
        m.OnCardBattlePanel();
        m.OnArenaInfoPanel(1);
        m.OnSettingPanel();
        var deck = Slot(world, "deckCardPanel");
        // The tabs opened later have hidden the deck. It is switched on by hand, because otherwise
        // the check that UnLoad hides it would pass even if UnLoad did nothing.
        deck.GameObject.SetActive(true);

        m.UnLoad();

        Assert.False(deck.GameObject.ActiveSelf);
        // The achievement tab was opened last and so is the visible one, which lets its active
        // state be checked; the clan tab, opened before it, is only checked for being alive.
        Assert.True(Slot(world, "achivementPanel").GameObject.ActiveSelf);
        Assert.True(Slot(world, "clanPanel").IsAlive());
        // The card battle panel is gone from its slot at once, while the arena popup on the next
        // line goes through its closing phase.
        Assert.Null(m.cardBattlePanel.OrNull());
        Assert.True(Slot(world, "arenaInfoPanel").GetComponent<Popup>()!.IsClosing);
        Assert.True(Slot(world, "settingPanel").GetComponent<Popup>()!.IsOpen);
    }

    [Fact]
    public void IsPopup_counts_visible_home_tabs_and_the_listed_popups_but_not_the_trade_and_clan_tabs()
    {
        using var world = new ShellWorld(withHome: true);
        Record(world, "TradePanel", "ClanPanel", "ShopPanel", "ChestInfoPanel");
        var m = world.Manager;
        m.OnTradePanel();
        m.OnClanPanel();
        Assert.False(m.IsPopup());

        m.OnShopPanel();
        Assert.True(m.IsPopup());
        // Closing the shop brings the answer back to false, which shows that a closed tab no
        // longer counts even though the manager had opened it.
        m.shopPanel!.Close();
        Assert.False(m.IsPopup());

        // The clan tab does not count by itself, so the true result below must come from the card
        // popup.
        m.OnClanPanel();
        m.OnCardCombineInfoUI(3);
        Assert.True(m.IsPopup());
    }

    [Fact]
    public void Shared_slots_drop_the_second_opener_and_the_lose_panel_stands_alone()
    {
        using var world = new ShellWorld();
        Record(world, "WinPanel", "LosePanel", "EventRulePanel", "CardInfoPanel");
        var m = world.Manager;
        m.OnWinPanel();
        m.OnCompletePanel();
        // Both openers use the same slot. The one recorded call shows that the complete request
        // was dropped while the win panel lived; the lose panel has its own slot and opens beside
        // it.
        Assert.Equal(["Load(true)"], Slot(world, "winPanel").calls);
        m.OnLosePanel();
        Assert.Equal(["Load(false)"], Slot(world, "losePanel").calls);

        m.OnHelpPanel(400);
        m.OnHelpPanel(401);
        Assert.Equal(["Load(400)"], Slot(world, "eventRulePanel").calls);

        m.OnCardCombineInfoUI(5);
        m.OnCardCombineInfoUI(6);
        Assert.Equal(["LoadItem(5)"], Slot(world, "cardInfoPanel").calls);
    }

    [Fact]
    public void The_delete_popup_shown_again_keeps_the_user_it_was_built_for()
    {
        using var world = new ShellWorld();
        Record(world, "DeletingAccountConfirmPopup");
        var m = world.Manager;
        m.OnDeletingAccountConfirmPopup();
        var popup = Slot(world, "deletingAccountConfirmPopup");
        var kept = new User { id = "kept" };
        // The user is set after the popup was built, as a marker: if showing it again loaded a
        // user afresh, this reference would be replaced.
        popup.UserToDelete = kept;
        popup.GameObject.SetActive(false);

        m.OnDeletingAccountConfirmPopup();

        Assert.Same(popup, Slot(world, "deletingAccountConfirmPopup"));
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Same(kept, popup.UserToDelete);
        // Reusing the slot is not enough; this also rules out a second popup created outside it.
        Assert.Single(world.Runtime.FindObjectsOfType<RecordingPanel>(true), p => !p.IsTemplate);
    }

    [Fact]
    public void Clan_mail_without_members_and_player_mail_without_a_receiver_open_an_unloaded_composer()
    {
        using var world = new ShellWorld();
        Record(world, "ClanSentMessengePanel");
        // This world has no clan members set up, so the composer opens but gets no load call. With
        // a receiver such as "42" the player mail would record both the receiver and the load.
        world.Manager.OnClanSentMessengePanel(MailEditType.ClanMail, null);
        Assert.Empty(Slot(world, "clanSentMessengePanel").calls);
        Slot(world, "clanSentMessengePanel").GameObject.Name = "old";
        // A living composer would make the next request do nothing, and the second half would then
        // test the first panel again.
        Runtime.Current!.Destroy(Slot(world, "clanSentMessengePanel").GameObject);

        world.Manager.OnClanSentMessengePanel(MailEditType.PlayerMail, "");
        Assert.Empty(Slot(world, "clanSentMessengePanel").calls);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_its_slots()
    {
        using var world = new ShellWorld();
        world.Manager.OnSettingPanel();
        var settings = world.Manager.settingPanel;

        var second = world.Runtime.Instantiate(world.Runtime.Resources.LoadTemplate("UI/UIManager")!);
        // The duplicate's removal is checked only after a frame has run.
        world.Runner.Step();

        Assert.False(second.IsAlive());
        Assert.Same(world.Manager, UIManager.instance);
        Assert.Same(settings, world.Manager.settingPanel);
    }

    [Fact]
    public void A_panel_whose_template_is_missing_logs_an_error_and_shows_a_notice_instead()
    {
        using var world = new ShellWorld();
        // Both requests below are expected to log errors, which would otherwise fail the run.
        world.Runner.FailOnErrors = false;
        var bad = world.Runtime.CreateObject("ShopPanel");
        bad.SetActive(false); // no panel component on it
        world.Runtime.Resources.Add("UI/ShopPanel", bad);
        // Switches the manager from resource paths to its template fields, so the two ways of
        // finding a template each get a failing case: an unset field for the settings, and a
        // resource without a panel component for the shop.
        world.Manager.isResource = false;

        world.Manager.OnSettingPanel(); // no template field set
        world.Manager.isResource = true;
        world.Manager.OnShopPanel();
        // Gives the notices time to finish opening, since their scale is checked to be one below.
        world.Runner.Step(30);

        Assert.Null(world.Manager.settingPanel.OrNull());
        Assert.Null(world.Manager.shopPanel.OrNull());
        var errors = world.Runner.LogSink.Entries.Where(e => e.Level == BattleKit.Platform.Logging.LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, e => e.Contains("SettingPanel", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("UI/ShopPanel has no", StringComparison.Ordinal));
        var notices = world.Runtime.FindObjectsOfType<PendingPanel>().Where(p => p.Transform.Parent == world.Manager.mainAnchor).ToList();
        Assert.Equal(2, notices.Count);
        Assert.All(notices, n => Assert.Equal(1f, n.Transform.LocalScale.X, 3));
        Assert.Equal(["SettingPanel", "ShopPanel"], notices.Select(n => n.title!.Text).Order());
    }

    /// <summary>
    /// Zero and negative amounts give no icons, and 1 to 10 give one each. Above that the square
    /// root is cut, not rounded: for 1000 it is 31.6, so 10 + 31 = 41, where rounding would give
    /// 42. The count therefore jumps from 10 icons at amount 10 to 13 at 11.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(10, 10)]
    [InlineData(11, 13)]
    [InlineData(50, 17)]
    [InlineData(100, 20)]
    [InlineData(1000, 41)]
    [InlineData(20000, 151)]
    public void A_reward_flies_in_with_the_amount_up_to_ten_icons_then_ten_plus_its_square_root(int amount, int icons)
    {
        Assert.Equal(icons, UIManager.FlyInCount(amount));
        using var world = new ShellWorld();
        world.Manager.SpawnCoin(amount, new Vector3(640, 360, 0));
        world.Manager.SpawnDiamond(amount, new Vector3(640, 360, 0));
        // Counted before any frame runs, while every spawned icon still exists.
        var flying = world.Runtime.FindObjectsOfType<CoinCollectorUI>();
        Assert.Equal(icons, flying.Count(c => c.priceType == PriceType.Coin));
        Assert.Equal(icons, flying.Count(c => c.priceType == PriceType.Diamond));
        Assert.All(flying, c => Assert.Same(world.Manager.mainAnchor, c.Transform.Parent));
    }

    [Fact]
    public void Flying_coins_end_at_the_header_counter_or_vanish_without_a_header()
    {
        using var world = new ShellWorld();
        // No header exists yet, so the icons have no counter to fly to and must remove themselves
        // within the three seconds.
        world.Manager.SpawnCoin(3, new Vector3(100, 100, 0));
        world.Runner.StepSeconds(3);
        Assert.Empty(world.Runtime.FindObjectsOfType<CoinCollectorUI>());

        var header = world.Runtime.CreateObject("Header").AddComponent<UserPanel>();
        var canvas = UiFactory.CreateCanvas(world.Runtime, "HeaderCanvas");
        header.coinIcon = UiFactory.CreateImage(canvas.Transform, "Coin", new Vector2(40, 40), position: new Vector2(500, 300));
        world.Manager.SpawnCoin(2, new Vector3(100, 100, 0));
        var icons = world.Runtime.FindObjectsOfType<CoinCollectorUI>();
        world.Runner.StepSeconds(0.4f);
        var mid = icons.Select(i => i.Transform.Position).ToList();
        world.Runner.StepUntil(() => icons.All(i => !i.IsAlive()), 600);
        // The target is read after the icons are destroyed, which works because the test still
        // holds the objects.
        Assert.All(icons, i => Assert.Equal(header.coinIcon.Transform.Position, i.target));
        // The checks over all icons would also pass on an empty list; this proves that at least
        // one icon was in flight.
        Assert.NotEmpty(mid);
    }

    [Fact]
    public void The_grey_operations_change_every_image_or_sprite_of_the_subtree_inactive_ones_included()
    {
        using var world = new ShellWorld();
        var m = world.Manager;
        var root = world.Runtime.CreateObject("Locked");
        var image = root.AddComponent<Image>();
        var hidden = world.Runtime.CreateObject("Hidden", root.Transform);
        var inner = hidden.AddComponent<Image>();
        var sprite = world.Runtime.CreateObject("Sprite", hidden.Transform).AddComponent<SpriteRenderer>();
        // Hiding the middle object takes its image and the sprite below it out of the active tree,
        // so a search limited to active objects would miss both.
        hidden.SetActive(false);

        m.SetMaterialGrey(root, false);
        Assert.Same(m.greyMaterial, image.Material);
        Assert.Same(m.greyMaterial, inner.Material);
        // The flag selects the material for scrolling content. Each call overwrites the previous
        // material, so no reset is needed between them.
        m.SetMaterialGrey(root, true);
        Assert.Same(m.greyScrollMaterial, inner.Material);
        m.SetMaterialRewardGrey(root);
        Assert.Same(m.greyRewardScrollMaterial, image.Material);
        m.SetMaterialNull(root);
        Assert.Null(image.Material);
        Assert.Null(inner.Material);

        m.SetSpriteMaterialGrey(root, false);
        Assert.True(sprite.SharedMaterial!.Grey);
        m.SetMaterialSpriteNull(root);
        // Sprites go back to the manager's shared material and not to null as images do. The last
        // check shows that greying did not alter that shared material, which would have greyed
        // other sprites using it.
        Assert.Same(m.spriteMaterial, sprite.SharedMaterial);
        Assert.False(sprite.SharedMaterial!.Grey);
    }
}
