/*
 * Drives the account panels of one logged-in client through their controls and checks the screen,
 * the local store and the player record. The LoggedInGame fixture is shared by the whole class, so
 * what a test leaves behind reaches the next one. Each test therefore starts with world.Current(),
 * and the tests that open panels go through Manager, which clears leftover panels and popups and
 * resets the time scale. Tests that change the device, the language or the scene put it back or
 * destroy what they made. Time passes only as frames are stepped, so a wait here is a number of
 * frames.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Collection;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>
/// The settings, profile, login choice, avatar picker and player badge on a logged-in player, driven through
/// their controls: the pause and the music, the switches, the pages, the titles, the avatars and the badge's looks.
/// </summary>
public sealed class AccountPanelTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    /// <summary>
    /// Seconds per stepped frame: the usual 20 frames make one second, enough for a panel to open.
    /// </summary>
    const float Frame = 0.05f;

    Runtime Runtime => world.Run.Runtime;

    UIManager Manager()
    {
        // The slots may be empty or hold a destroyed panel, so IsAlive is asked before anything is
        // destroyed.
        var manager = DeckWorld.Manager(world.Run);
        // The cases share one client: what an earlier case left open goes first.
        foreach (var panel in (UIPanel?[])[manager.settingPanel, manager.userInfoPanel, manager.avatarPanel, manager.userLoginPanel])
        {
            if (panel.IsAlive())
            {
                Runtime.Destroy(panel.GameObject);
            }
        }
        foreach (var popup in (Component?[])[KestroManager.instance?.confirmationPopup, KestroManager.instance?.notificationPopup])
        {
            if (popup.IsAlive())
            {
                Runtime.Destroy(popup.GameObject);
            }
        }
        // A battle test may leave the scale at 2 or 0, which would change how fast the next test's
        // panels open or stop them.
        Runtime.Time.TimeScale = 1;
        return manager;
    }

    /// <summary>
    /// Manager is called for its clean-up alone. Fewer frames than the default catch the panel
    /// while it is still opening.
    /// </summary>
    SettingPanel OpenSettings(int frames = 20)
    {
        Manager();
        var panel = SettingPanel.Open()!;
        world.Run.Runner.Step(frames, Frame);
        return panel;
    }

    UserInfoPanel OpenProfile()
    {
        var ui = Manager();
        ui.OnUserInfoPanel();
        world.Run.Runner.Step(20, Frame);
        return (UserInfoPanel)ui.userInfoPanel!;
    }

    void Tap(Component control)
    {
        // An opening animation or a popup from a late reply may still be moving: tap once the control takes the pointer.
        world.Run.Runner.StepUntil(() => Tappable(control.GameObject), 200, Frame);
        world.Run.Runner.Tap(control.GameObject);
    }

    /// <summary>
    /// True when a pointer at the target's own point would reach it. An inactive target, one
    /// without a point on screen, or one covered by something unrelated gives false, so Tap keeps
    /// stepping, for up to 200 frames or 10 s.
    /// </summary>
    bool Tappable(GameObject target)
    {
        var tester = Runtime.HitTester!;
        if (!target.IsAlive() || !target.ActiveInHierarchy || tester.PointOf(target) is not { } point)
        {
            return false;
        }
        var hit = tester.HitTest(point);
        // The hit may be a child, such as a caption on a button, or a parent that takes the
        // pointer for the control; both count as reaching it.
        return hit is not null && (hit == target || hit.Transform.IsChildOf(target.Transform) || target.Transform.IsChildOf(hit.Transform));
    }

    /// <summary>
    /// Sets the speed to 2 so that three states can be told apart: 2 is untouched, 0 is paused and
    /// 1 is what closing the settings sets. The caller destroys the battle at the end, since a
    /// later test would find it through the static instance.
    /// </summary>
    BattleManager RunningBattle()
    {
        var battle = BattleManager.instance ?? Runtime.CreateObject("Battle").AddComponent<BattleManager>();
        battle.gameState = GameState.Run;
        Runtime.Time.TimeScale = 2;
        return battle;
    }

    [Fact]
    public void Settings_in_a_running_battle_pause_it_after_the_opening_silence_the_music_and_closing_gives_both_back()
    {
        world.Current();
        Manager();
        var battle = RunningBattle();
        var music = KestroManager.instance!.music!;
        music.volume = 0.6f;
        var panel = SettingPanel.Open()!;
        world.Run.Runner.Step(1, Frame);
        // One frame in, at 0.05 s, the panel is still opening and the battle runs on. Ten more
        // frames bring it to 0.55 s, by which time the pause has set in.
        Assert.Equal(2, Runtime.Time.TimeScale);

        world.Run.Runner.Step(10, Frame);
        Assert.True(panel.PausedBattle);
        Assert.Equal(0, Runtime.Time.TimeScale);
        Assert.Equal(0, music.volume);

        Tap(panel.closeButton!);
        // Closing sets normal speed and does not return to the 2 from before, whereas the music
        // gets back its exact volume.
        Assert.Equal(1, Runtime.Time.TimeScale);
        Assert.Equal(0.6f, music.volume);
        Runtime.Destroy(battle.GameObject);
    }

    [Fact]
    public void Settings_closed_during_their_opening_never_pause_the_battle()
    {
        world.Current();
        Manager();
        var battle = RunningBattle();
        KestroManager.instance!.music!.volume = 0.6f;
        var panel = SettingPanel.Open()!;
        world.Run.Runner.Step(1, Frame);
        panel.Close();
        // Another 1.5 s pass after the early close, so a pause still waiting for the end of the
        // opening would show up here.
        world.Run.Runner.Step(30, Frame);

        Assert.False(panel.PausedBattle);
        Assert.Equal(1, Runtime.Time.TimeScale);
        Assert.Equal(0.6f, KestroManager.instance.music.volume);
        Runtime.Destroy(battle.GameObject);
    }

    /// <summary>
    /// The taps list the state expected after each tap, starting from on. One tap ends silent at 0,
    /// two end back at 0.6, and with none the closing still stores 0.6.
    /// </summary>
    [Theory]
    [InlineData(new[] { false }, 0f)]
    [InlineData(new[] { false, true }, 0.6f)]
    [InlineData(new bool[0], 0.6f)]
    public void Music_switched_while_open_takes_effect_and_is_stored_only_on_closing(bool[] taps, float after)
    {
        world.Current();
        var store = world.Run.Store;
        KestroManager.instance!.SetMusicVolume(true);
        // Deleted after the volume is set, so that finding the key later can only mean the panel
        // wrote it.
        store.Delete(KestroManager.MusicVolumeKey);
        var panel = OpenSettings();
        Assert.True(panel.music!.IsOn);
        foreach (var on in taps)
        {
            Tap(panel.music);
            Assert.Equal(on, panel.music.IsOn);
        }
        Assert.False(store.Has(KestroManager.MusicVolumeKey));

        Tap(panel.okButton!);
        Assert.Equal(after, KestroManager.instance.music!.volume);
        // The default of -1 tells a missing key from a stored volume of 0.
        Assert.Equal(after, store.GetFloat(KestroManager.MusicVolumeKey, -1));
    }

    [Fact]
    public void Sound_set_to_its_current_state_writes_nothing_and_a_change_is_stored_at_once()
    {
        world.Current();
        var store = world.Run.Store;
        KestroManager.instance!.SetSoundVolume(true);
        store.Delete(KestroManager.SoundVolumeKey);
        var panel = OpenSettings();

        // The handler is called directly because a tap on the switch would flip it and could not
        // ask for the state it already has.
        panel.OnChangeSound(true);
        Assert.False(store.Has(KestroManager.SoundVolumeKey));

        Tap(panel.sound!);
        // Unlike the music, sound is written on the tap itself, with the panel still open: 0 for
        // off and 0.5 for on.
        Assert.Equal(0, store.GetFloat(KestroManager.SoundVolumeKey, -1));
        Assert.False(KestroManager.instance.IsSoundOn());
        Tap(panel.sound!);
        Assert.Equal(0.5f, store.GetFloat(KestroManager.SoundVolumeKey, -1));
    }

    [Fact]
    public void The_notification_switch_changes_the_record_which_is_saved_with_its_next_save()
    {
        world.Current();
        var player = world.Fresh();
        var saves = player.saveVersion;
        var panel = OpenSettings();
        Assert.True(panel.notification!.IsOn);

        Tap(panel.notification);
        Assert.False(world.Game.myPlayer.isNotification);
        // The switch changes the record in memory without raising saveVersion. The new value
        // reaches the stored row only with the SavePlayer that follows.
        Assert.Equal(saves, world.Game.myPlayer.saveVersion);
        world.Game.SavePlayer();
        Assert.Contains("\"isNotification\":false", world.LocalRow());
    }

    /// <summary>
    /// Only http and https addresses lead to a question. Other schemes, an address without a scheme
    /// and an empty one do nothing at all: no question and no page.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/terms?page=1", "example.org")]
    [InlineData("http://help.example.net", "help.example.net")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://example.org/x", null)]
    [InlineData("example.org/terms", null)]
    [InlineData("", null)]
    public void A_page_opens_only_as_an_http_address_after_a_question_naming_its_host(string address, string? host)
    {
        world.Current();
        var panel = OpenSettings();
        panel.termUrl = address;
        // The launcher is shared and keeps what earlier tests opened, so its list is emptied
        // before the tap.
        world.Run.Launcher.opened.Clear();
        Tap(panel.termButton!);
        world.Run.Runner.Step(10, Frame);

        var question = KestroManager.instance!.confirmationPopup;
        if (host is null)
        {
            Assert.False(question.IsAlive());
            Assert.Empty(world.Run.Launcher.opened);
            return;
        }
        Assert.EndsWith("\n" + host, question!.description!.Text);
        Assert.Empty(world.Run.Launcher.opened);
        Tap(question.okButton!);
        Assert.Equal([new Uri(address)], world.Run.Launcher.opened);
    }

    [Fact]
    public void Rating_remembers_only_a_store_page_that_was_opened()
    {
        world.Current();
        var store = world.Run.Store;
        store.Delete(SettingPanel.RateUsKey);
        var panel = OpenSettings();
        Tap(panel.rateButton!);
        world.Run.Runner.Step(10, Frame);
        var question = KestroManager.instance!.confirmationPopup!;
        // Showing the question does not yet count as rating, and neither does cancelling it; the
        // key appears only with OK.
        Assert.False(store.Has(SettingPanel.RateUsKey));

        Tap(question.cancelButton!);
        Assert.False(store.Has(SettingPanel.RateUsKey));
        // The cancelled question gets a second to go away, so the next tap on the rate button
        // brings up a new one.
        world.Run.Runner.Step(20, Frame);
        Tap(panel.rateButton!);
        world.Run.Runner.Step(10, Frame);
        world.Run.Launcher.opened.Clear();
        Tap(KestroManager.instance.confirmationPopup!.okButton!);
        Assert.True(store.GetBool(SettingPanel.RateUsKey));
        Assert.Equal([new Uri(panel.storeUrl)], world.Run.Launcher.opened);
    }

    [Fact]
    public void The_gift_code_button_opens_the_gift_code_panel_and_closes_the_settings()
    {
        world.Current();
        var panel = OpenSettings();
        Tap(panel.giftcodeButton!.GetComponent<Button>()!);
        world.Run.Runner.Step(20, Frame);

        Assert.True(UIManager.instance!.activationCodePanel.IsAlive());
        // Fails only if the panel is alive and its popup is not closing. If the popup is closing,
        // the component is missing (null != false is true) or the panel is gone, the check passes.
        Assert.True(panel.GetComponent<Popup>()?.IsClosing != false || !panel.IsAlive());
    }

    /// <summary>
    /// Entry 0 is the default title and the owned ids follow in their order, repeats included. For
    /// { 2, 0, 2 } the list has four entries with title 2 at 1 and 3, and the later one, 3, is
    /// selected. "{2}" stands for the name of title 2, which is known only at run time.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "", 0)]
    [InlineData(new[] { 0, 2 }, "", 0)]
    [InlineData(new[] { 0, 2 }, "{2}", 2)]
    [InlineData(new[] { 2, 0, 2 }, "{2}", 3)]
    public void The_title_list_is_the_default_and_the_owned_titles_once_however_often_it_loads(int[] owned, string title, int selected)
    {
        world.Current();
        var name = DataHolder.GameTitle(2).GetName(0);
        world.Fresh(p =>
        {
            p.titleIds = [.. owned];
            p.title = title == "{2}" ? name : title;
        });
        var panel = OpenProfile();
        // The avatar picker loads the open profile again.
        panel.Load();
        panel.Load();

        // The length stays at the owned titles plus one after repeated loads, so loading rebuilds
        // the list and does not append to it.
        Assert.Equal(owned.Length + 1, panel.titles.Count);
        Assert.Equal(owned.Length + 1, panel.titleDropDown!.Options.Count);
        Assert.Equal(UserInfoPanel.DefaultTitle, panel.titles[0]);
        Assert.Equal(selected, panel.titleDropDown.Value);
    }

    [Fact]
    public void Choosing_a_title_stores_its_text_and_saves()
    {
        world.Current();
        var name = DataHolder.GameTitle(2).GetName(0);
        var player = world.Fresh(p => p.titleIds = [2]);
        var saves = player.saveVersion;
        var panel = OpenProfile();
        // Entry 1 is the only owned title, as entry 0 is the default. Setting the value acts like
        // a choice by the player and causes exactly one save.
        panel.titleDropDown!.Value = 1;

        Assert.Equal(name, world.Game.myPlayer.title);
        Assert.Equal(saves + 1, world.Game.myPlayer.saveVersion);
    }

    /// <summary>
    /// The experience in the record is a running total, and the panel shows only the part within
    /// the current level. At level index 2 a total of 100 shows as 30 of 100, so 70 went into the
    /// levels before. At index 12 the text shows 168770 on both sides and the bar stays at 1,
    /// although the total is 200000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0/20", 0f)]
    [InlineData(2, 100, "30/100", 0.3f)]
    [InlineData(12, 200000, "168770/168770", 1f)]
    public void The_profile_shows_the_way_to_the_next_level_and_a_full_bar_from_level_index_12(int level, int exp, string text, float fill)
    {
        world.Current();
        world.Fresh(p =>
        {
            p.level = level;
            p.exp = exp;
            p.playerName = "";
        });
        var panel = OpenProfile();

        Assert.Equal(text, panel.expText!.Text);
        Assert.Equal(fill, panel.expProgress!.FillAmount, 3);
        // Levels count from 0 in the record and from 1 on screen, so index 2 reads "3". The coin
        // limit grows by 100 per level: 100 * 2 + 100 = 300.
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.CurrentCulture), panel.levelText!.Text);
        Assert.Equal(UserInfoPanel.UnknownName, panel.playerName!.Text);
        Assert.Equal((100 * level + 100).ToString(System.Globalization.CultureInfo.CurrentCulture), panel.maxCoinText!.Text);
    }

    [Theory]
    [InlineData("Huawei Mate 20 Pro", false)]
    [InlineData("Debian GNU/Linux 12 X64", true)]
    public void The_login_choice_hides_google_on_a_huawei_and_apple_always(string model, bool google)
    {
        world.Current();
        var device = DeviceServices.For(Runtime).Device!;
        // The device belongs to the shared client, so its model is kept here and put back in the
        // finally block even when a check fails.
        var was = device.DeviceModel;
        // Set before the panel opens, so that the panel decides on its buttons with this model.
        device.DeviceModel = model;
        try
        {
            var ui = Manager();
            ui.OnUserLoginPanel();
            world.Run.Runner.Step(2, Frame);
            var choice = (UserLoginPanel)ui.userLoginPanel!;

            Assert.Equal(google, choice.buttonGoogle!.GameObject.ActiveSelf);
            Assert.True(choice.buttonFacebook!.GameObject.ActiveSelf);
            Assert.True(choice.buttonAnonymous!.GameObject.ActiveSelf);
            Assert.False(choice.buttonApple!.GameObject.ActiveSelf);
            choice.Close();
            Assert.False(choice.IsAlive());
        }
        finally
        {
            device.DeviceModel = was;
        }
    }

    [Fact]
    public async Task An_owned_avatar_becomes_the_players_on_the_backend_in_the_profile_and_the_header_a_locked_one_is_grey_and_inert()
    {
        world.Current();
        // Avatars 0 and 3 are owned and 0 is in use, which leaves 1 as the locked one to try.
        world.Fresh(p =>
        {
            p.avatarIds = [0, 3];
            p.avatarId = 0;
        });
        // The avatar icons come from this manager. It is created only when missing, because an
        // earlier test on the shared client may have left one.
        if (AssetManager.instance is null)
        {
            Runtime.CreateObject("AssetManager").AddComponent<AssetManager>();
        }
        // A header with just an icon is enough to see whether a change of avatar reaches screens
        // other than the picker and the profile.
        var header = Runtime.CreateObject("Header").AddComponent<UserPanel>();
        header.icon = Runtime.CreateObject("Icon", header.Transform).AddComponent<Image>();
        var ui = Manager();
        ui.OnAvatarPanel();
        world.Run.Runner.Step(20, Frame);
        var picker = (AvatarPanel)ui.avatarPanel!;
        var available = Enumerable.Range(0, DataHolder.GameAvatars()!.GetDataCount()).Count(i => DataHolder.GameAvatar(i).isAvailable);
        Assert.Equal(available, picker.items.Count);
        // The picker lists the available avatars in the order of their ids, which run from 0
        // without a gap.
        Assert.Equal(Enumerable.Range(0, available), picker.items.Select(t => t.id));

        var locked = picker.items.First(t => t.id == 1);
        Assert.True(locked.icon!.IsGrey);
        Assert.True(locked.lockIcon!.ActiveSelf);
        Assert.False(locked.useButton!.Interactable);
        // A tap's own effect is looked at as it lands: other saves of the running game may come in any later frame.
        world.Run.Runner.StepUntil(() => Tappable(locked.useButton.GameObject), 200, Frame);
        // Read only after the wait for the button, directly before the tap, so that saves made by
        // the running game during those frames are not counted.
        var saves = world.Game.myPlayer.saveVersion;
        world.Run.Runner.Tap(locked.useButton.GameObject);
        Assert.Equal(saves, world.Game.myPlayer.saveVersion);
        world.Run.Runner.Step(5, Frame);
        Assert.Equal(0, world.Game.myPlayer.avatarId);
        Assert.True(picker.IsAlive());
        Assert.True(picker.items.First(t => t.id == 0).useIcon!.ActiveSelf);

        var use = picker.items.First(t => t.id == 3).useButton!;
        world.Run.Runner.StepUntil(() => Tappable(use.GameObject), 200, Frame);
        saves = world.Game.myPlayer.saveVersion;
        world.Run.Runner.Tap(use.GameObject);
        Assert.Equal(3, world.Game.myPlayer.avatarId);
        Assert.Equal(saves + 1, world.Game.myPlayer.saveVersion);
        Assert.Equal(AssetManager.instance!.GetAvatarIcon(3)!.Name, header.icon.Sprite?.Name);
        // Held in a variable of its own, because picker is given the second panel further down
        // while this wait is about the first.
        var closing = picker;
        await world.Run.Runner.StepUntilAsync(() => !closing.IsAlive(), 60, Frame);
        // The profile is read only once the picker has gone, as the picker returns to it while
        // closing.
        var profile = (UserInfoPanel)ui.userInfoPanel!;
        Assert.Equal(AssetManager.instance.GetAvatarIcon(3)!.Name, profile.avatarIcon!.Sprite?.Name);
        // The backend's copy is checked last, after the push has arrived, so the choice is known
        // to have left the client.
        Assert.Equal(3, (await world.PushedAsync()).avatarId);

        // The avatar in use saves nothing and returns to the profile.
        ui.OnAvatarPanel();
        // Until the new picker exists the slot may still hold the destroyed one, which OrNull
        // turns into null. The list must also be filled before avatar 3 can be looked up.
        await world.Run.Runner.StepUntilAsync(() => ui.avatarPanel.OrNull() is AvatarPanel { items.Count: > 0 }, 60, Frame);
        picker = (AvatarPanel)ui.avatarPanel!;
        use = picker.items.First(t => t.id == 3).useButton!;
        world.Run.Runner.StepUntil(() => Tappable(use.GameObject), 200, Frame);
        saves = world.Game.myPlayer.saveVersion;
        world.Run.Runner.Tap(use.GameObject);
        Assert.Equal(saves, world.Game.myPlayer.saveVersion);
        var again = picker;
        await world.Run.Runner.StepUntilAsync(() => !again.IsAlive(), 60, Frame);
        Assert.NotNull(ui.userInfoPanel.OrNull());
        Runtime.Destroy(header.GameObject);
    }

    [Fact]
    public void The_language_list_offers_every_enabled_language_and_a_choice_redraws_open_screens_and_is_remembered()
    {
        world.Current();
        var panel = OpenSettings();
        var profile = (UserInfoPanel?)null;
        // The profile is opened on top of the settings so that two screens are up when the
        // language changes; both captions have to follow without being opened again.
        UIManager.instance!.OnUserInfoPanel();
        world.Run.Runner.Step(20, Frame);
        profile = (UserInfoPanel)UIManager.instance.userInfoPanel!;
        var count = DataHolder.Languages()!.GetDataCount();
        Assert.Equal(count, panel.language!.Options.Count);
        Assert.Equal(0, panel.language.Value);
        var settingsTitle = panel.Transform.Find("Title")!.GetComponent<Label>()!;
        var deleteCaption = profile.deleteAcc!.GetComponentInChildren<Label>()!;
        Assert.Equal(DataHolder.Dialog(6).GetName(0), settingsTitle.Text);
        try
        {
            panel.language.Value = 1;
            Assert.Equal(DataHolder.Dialog(6).GetName(1), settingsTitle.Text);
            Assert.Equal(DataHolder.Dialog(656).GetName(1), deleteCaption.Text);
            Assert.Equal(1, world.Game.myPlayer.languageId);
            // ChooseLanguage gives the language the game would start in, so 1 here means the
            // choice is remembered and not just displayed.
            Assert.Equal(1, KestroManager.instance!.ChooseLanguage());
        }
        finally
        {
            // The language is shared by the later tests, some of which compare texts, so both the
            // manager and the player record go back to 0.
            KestroManager.instance!.ApplyLanguage(0);
            world.Game.myPlayer.languageId = 0;
        }
    }

    [Fact]
    public void The_badge_from_a_player_record_shows_its_fallbacks_and_hides_for_a_record_without_a_user()
    {
        world.Current();
        var badge = Runtime.CreateObject("Badge").AddComponent<PlayerMatchUserUI>();
        badge.playerName = Runtime.CreateObject("Name", badge.Transform).AddComponent<Label>();
        badge.playerTitle = Runtime.CreateObject("Title", badge.Transform).AddComponent<Label>();
        badge.levelText = Runtime.CreateObject("Level", badge.Transform).AddComponent<Label>();
        badge.mailIcon = Runtime.CreateObject("Mail", badge.Transform);

        // A stranger's record with empty fields: the name is built from the user id as
        // "Player777", the title falls back to "General", and level 0 shows as 1. The mail icon is
        // there because this is another player.
        badge.LoadInfo(new PlayerData { userId = "777", playerName = "", title = "", level = 0 });
        Assert.Equal(["Player777", "General", "1"], new[] { badge.playerName.Text, badge.playerTitle.Text, badge.levelText.Text });
        Assert.True(badge.mailIcon.ActiveSelf);

        // With the logged-in user's own id the mail icon goes away. The tags in the name stay as
        // plain characters, because rich text is off for a name the player can choose.
        badge.LoadInfo(new PlayerData { userId = world.Run.Engine.GetUser().id, playerName = "<b>Me</b>", title = "Hero", level = 4 });
        Assert.Equal(["<b>Me</b>", "Hero", "5"], new[] { badge.playerName.Text, badge.playerTitle.Text, badge.levelText.Text });
        Assert.False(badge.playerName.RichText);
        Assert.False(badge.mailIcon.ActiveSelf);

        // Without a user id there is nobody to show, so the whole badge is switched off and not
        // filled with fallbacks.
        badge.LoadInfo(new PlayerData { userId = "" });
        Assert.False(badge.GameObject.ActiveSelf);
        Runtime.Destroy(badge.GameObject);
    }
}
