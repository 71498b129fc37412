/*
 * Plays account actions in full game clients against a backend started for the test, then compares
 * what the client shows, what its engine holds and what the backend stores. xUnit runs
 * InitializeAsync before and DisposeAsync after each test, so accounts do not carry over from one
 * test to the next. A test gets a client, taps through its panels and steps frames until a
 * condition holds, since replies arrive some frames after the tap. Backend state is read straight
 * from its account store, which works even when the client itself is cut off.
 */
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>
/// The account panels against the real backend on loopback: renaming, linking a social sign-in through the
/// sign-in dialog and choosing between two profiles, unlinking, and deleting the account.
/// </summary>
public sealed class AccountBackendTests : IAsyncLifetime
{
    BackendFixture _backend = null!;
    /// <summary>
    /// Clients to dispose when the test ends. A test that creates one without the Client helper
    /// adds it here itself, and one that disposes a client early takes it out first.
    /// </summary>
    readonly List<AccountClient> _clients = [];

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync()
    {
        // Clients go before the backend, so none is still running against a host that has stopped.
        foreach (var client in _clients)
        {
            client.Dispose();
        }
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// Returns a client that is loaded and logged in. When a player change is given, it is saved
    /// and the method waits until the backend holds the same row, so a test can compare both sides
    /// from its first step. Without one, the player keeps the empty name of a new account.
    /// </summary>
    async Task<AccountClient> Client(string name, Action<PlayerData>? player = null)
    {
        var client = new AccountClient(_backend, name);
        _clients.Add(client);
        await client.ReadyAsync();
        if (player is not null)
        {
            player(client.Game.myPlayer);
            client.Game.SavePlayer();
            await client.PushedAsync();
        }
        return client;
    }

    /// <summary>
    /// Takes the first word of the shipped list, split by the same method that fills the client's
    /// filter, so the word is certain to be in it.
    /// </summary>
    static string SensitiveWord() =>
        WordManager.Split(File.ReadAllText(Path.Combine(RepoPaths.Assets, "Resources", "Text", "SensitiveWords.txt")))[0];

    /// <summary>
    /// Goes through the static manager instance and takes no client. It is false when there is no
    /// manager or no panel, so a wait on !Overlay() also passes then.
    /// </summary>
    static bool Overlay() => KestroManager.instance?.loadingPanel is { } panel && panel.ActiveSelf;

    /// <summary>Types into the focused field after clearing what it holds, then Enter.</summary>
    static void TypeName(AccountClient client, string text)
    {
        // Removes up to 24 characters, far more than the six of "Before"; a longer text would
        // leave a rest in front of the new name.
        for (var i = 0; i < 24; i++)
        {
            client.Run.Runner.PressKey(Key.Backspace);
        }
        client.Run.Runner.TypeText(text);
        // A frame runs between the text and Enter, so the field has taken the text before it is
        // submitted.
        client.Run.Runner.Step();
        client.Run.Runner.PressKey(Key.Enter);
    }

    /// <summary>
    /// Attribute arguments must be constants, so "{sensitive}" marks the case whose word is read
    /// from the list at run time. A blank name is dropped without a message, a sensitive one with a
    /// message, and only "Hero" goes through.
    /// </summary>
    [Theory]
    [InlineData("   ", null)]
    [InlineData("{sensitive}", UserInfoPanel.SensitiveNameText)]
    [InlineData("Hero", null)]
    public async Task The_profile_renames_through_the_backend_only_with_a_name_that_is_neither_blank_nor_sensitive(string typed, string? message)
    {
        var client = await Client("rename", p => p.playerName = "Before");
        var id = client.Engine.GetUser().id;
        var name = typed == "{sensitive}" ? "my " + SensitiveWord() : typed;
        var panel = client.Open<UserInfoPanel>(() => client.UI.OnUserInfoPanel(), ui => ui.userInfoPanel);

        client.Tap(panel.editButton!);
        Assert.True(panel.input!.IsFocused);
        TypeName(client, name);
        // After a refusal the local row has not changed, so the backend already matches it and the
        // wait ends early. After "Hero" it lasts until the renamed row has arrived.
        await client.PushedAsync();

        Assert.Equal(message, client.NotificationText);
        var expected = name == "Hero" ? "Hero" : "Before";
        Assert.Equal(expected, client.Game.myPlayer.playerName);
        Assert.Equal(expected, panel.playerName!.Text);
        Assert.Equal(expected, (await client.ServerPlayer(id))!.playerName);
        if (name == "Hero")
        {
            // The backend profile's name follows with the next tick's push.
            await client.StepUntilAsync(async () => (await client.ServerUser(id))?.fullname == "Hero");
        }
        else
        {
            Assert.NotEqual("Hero", (await client.ServerUser(id))!.fullname);
        }
    }

    [Fact]
    public async Task The_first_name_popup_refuses_a_blank_name_with_186_and_a_good_one_renames_and_opens_the_ladder_information()
    {
        var client = await Client("first-name");
        var panel = client.Open<UserNamePanel>(() => client.UI.OnUserNamePanel(), ui => ui.userNamePanel);
        client.Tap(panel.okButton!);
        Assert.Equal(client.Game.GetDialog(UserNamePanel.EnterNameDialog), client.NotificationText);
        Assert.Equal("", client.Game.myPlayer.playerName);
        // The message popup is removed by hand so that it does not lie over the name field for the
        // next tap.
        client.Runtime.Destroy(KestroManager.instance!.notificationPopup!.GameObject);

        client.Tap(panel.input!);
        TypeName(client, "Rookie");
        await client.PushedAsync();
        Assert.Equal("Rookie", client.Game.myPlayer.playerName);
        // The ladder information opens only on the accepted name; the blank one left the player's
        // name empty.
        Assert.True(client.UI.trophyInfoPanel.IsAlive());
    }

    [Fact]
    public async Task Deleting_replaces_the_local_user_only_after_the_backend_confirms_then_the_login_choice_shows()
    {
        var client = await Client("delete", p => p.playerName = "Doomed");
        // The id is kept from before the deletion, because the engine holds a different user
        // afterwards and the old account could no longer be looked up.
        var id = client.Engine.GetUser().id;
        Assert.NotNull(await client.ServerUser(id));
        var profile = client.Open<UserInfoPanel>(() => client.UI.OnUserInfoPanel(), ui => ui.userInfoPanel);
        client.Tap(profile.deleteAcc!);
        client.Frames();
        var popup = (DeletingAccountConfirmPopup)client.UI.deletingAccountConfirmPopup!;
        Assert.Equal(id, popup.userToDelete!.id);

        client.Tap(popup.okButton!);
        // The login choice is the sign that the deletion has gone through, so the store, the
        // engine's user and the overlay are checked only after it appears.
        await client.StepUntilAsync(() => client.UI.userLoginPanel.IsAlive());

        Assert.Null(await client.ServerUser(id));
        Assert.NotEqual(id, client.Engine.GetUser().id);
        Assert.False(Overlay());
        Assert.Null(client.MessageText);

        // The quick login starts over as a new player on a new account.
        client.Tap(((UserLoginPanel)client.UI.userLoginPanel!).buttonAnonymous!);
        // An id of "0" or "" does not count as an account yet. The player record must also carry
        // the engine's id, otherwise the wait could end between the login and the new record.
        await client.StepUntilAsync(() => client.Game.isLogin && client.Engine.GetUser().id is not ("0" or "") && client.Game.myPlayer.userId == client.Engine.GetUser().id);
        Assert.NotEqual(id, client.Engine.GetUser().id);
        Assert.NotEqual("Doomed", client.Game.myPlayer.playerName);
    }

    [Fact]
    public async Task Deleting_without_a_login_shows_306_and_nothing_else()
    {
        // Built without the Client helper, whose ReadyAsync waits for a login that an offline
        // client does not reach. Loading is all that is awaited here.
        var client = new AccountClient(_backend, "delete-offline", online: false);
        _clients.Add(client);
        await client.StepUntilAsync(() => client.Game.isLoad);
        var before = client.Engine.GetUser().id;
        client.UI.OnDeletingAccountConfirmPopup();
        client.Frames();
        var popup = (DeletingAccountConfirmPopup)client.UI.deletingAccountConfirmPopup!;

        client.Tap(popup.okButton!);
        // A few frames are enough because the refusal needs no reply from a server.
        client.Frames(4);

        Assert.Equal(client.Game.GetDialog(UserInfoPanel.SignInFailedDialog), client.MessageText);
        Assert.Equal(before, client.Engine.GetUser().id);
        Assert.False(Overlay());
        Assert.False(popup.isDeleting);
        Assert.False(client.UI.userLoginPanel.IsAlive());
    }

    [Fact]
    public async Task Deleting_against_a_backend_that_never_answers_drops_the_overlay_and_shows_282_with_nothing_local_lost()
    {
        var client = await Client("delete-silent", p => p.playerName = "Keeper");
        var id = client.Engine.GetUser().id;
        // The row is kept as text, so the comparison at the end notices any change to the local
        // record, not just to the name.
        var row = client.LocalRow();
        // The client first logs in and saves against the real backend, and only then is its engine
        // pointed at a server that never replies. The low TimeOut makes the request fail well
        // within the time StepUntilAsync allows.
        using var silent = new LoopbackTestServer { Silent = true };
        client.Engine.ApiUrl = silent.BaseUrl;
        client.Engine.TimeOut = 1;
        client.UI.OnDeletingAccountConfirmPopup();
        client.Frames();
        client.Tap(((DeletingAccountConfirmPopup)client.UI.deletingAccountConfirmPopup!).okButton!);

        await client.StepUntilAsync(() => client.MessageText is not null);

        Assert.Equal(client.Game.GetDialog(DeletingAccountConfirmPopup.ConnectionFailedDialog), client.MessageText);
        Assert.False(Overlay());
        Assert.Equal(id, client.Engine.GetUser().id);
        Assert.Equal(row, client.LocalRow());
        Assert.Equal("Keeper", client.Game.myPlayer.playerName);
        // This lookup reads the real backend's store and not the engine's ApiUrl, so it can show
        // that the account still exists.
        Assert.NotNull(await client.ServerUser(id));
        Assert.False(client.UI.userLoginPanel.IsAlive());
    }

    /// <summary>Links the client's device profile to the social account through the profile's Google button.</summary>
    static void LinkGoogle(AccountClient client, string account)
    {
        // The account has to be set before the tap: while it is null, the scripted dialog answers
        // as if cancelled.
        client.SignIn.Account = account;
        var profile = client.Open<UserInfoPanel>(() => client.UI.OnUserInfoPanel(), ui => ui.userInfoPanel);
        Assert.False(profile.isLogin);
        client.Tap(profile.loginGG!);
    }

    [Theory]
    [InlineData(1, "First")]
    [InlineData(0, "Second")]
    public async Task A_second_device_linking_the_same_account_chooses_between_the_two_profiles_and_the_backend_keeps_the_choice(int choice, string kept)
    {
        var first = await Client("link-first", p => p.playerName = "First");
        var firstDevice = first.Engine.GetUser().id;
        LinkGoogle(first, "alice");
        // The engine's user reports method "2" once the Google link is done. Waiting for the
        // overlay to go as well keeps later taps from landing on it.
        await first.StepUntilAsync(() => first.Engine.GetUser().authentication_method == "2" && !Overlay());
        var account = first.Engine.GetUser().id;
        Assert.NotEqual(firstDevice, account);
        // The social account has an id of its own, and the device's player moves over to it. Both
        // this and the removal of the device account must be finished before the second device
        // links, or it would meet a half-moved profile.
        await first.StepUntilAsync(async () => (await first.ServerPlayer(account))?.playerName == "First");
        // The device account's deletion is a request of its own, answered in its own time.
        await first.StepUntilAsync(async () => await first.ServerUser(firstDevice) is null);

        var second = await Client("link-second", p => p.playerName = "Second");
        var secondDevice = second.Engine.GetUser().id;
        LinkGoogle(second, "alice");
        await second.StepUntilAsync(() => second.UI.userSwitchAccountPanel.IsAlive());
        second.Frames();
        var chooser = (UserSwitchAccountPanel)second.UI.userSwitchAccountPanel!;
        // The first entry is this device's profile and the second is the account's, which is
        // selected to begin with. Choice 1 therefore keeps "First", and choice 0 replaces it with
        // "Second".
        Assert.Equal("Second", chooser.playerUI1!.playerName!.Text);
        Assert.Equal("First", chooser.playerUI2!.playerName!.Text);
        Assert.Equal(1, chooser.currentSellect);
        Assert.True(chooser.sellect2!.ActiveSelf);

        second.Tap(choice == 0 ? chooser.button1! : chooser.button2!);
        second.Tap(chooser.okButton!);
        if (choice == 0)
        {
            // Keeping this device's profile asks first.
            second.Frames();
            second.Tap(KestroManager.instance!.confirmationPopup!.okButton!);
        }
        // Both choices end on the shared account; they differ only in whose player it holds. The
        // second device's own account is deleted either way.
        await second.StepUntilAsync(() => second.Engine.GetUser().id == account);
        await second.StepUntilAsync(async () => (await second.ServerPlayer(account))?.playerName == kept);
        await second.StepUntilAsync(() => second.Game.myPlayer.playerName == kept);

        await second.StepUntilAsync(async () => await second.ServerUser(secondDevice) is null);
        Assert.Equal(account, second.Game.myPlayer.userId);
    }

    [Fact]
    public async Task After_unlinking_the_login_choice_shows_and_its_quick_login_works_once()
    {
        var client = await Client("unlink", p => p.playerName = "Linked");
        LinkGoogle(client, "bob");
        await client.StepUntilAsync(() => client.Engine.GetUser().authentication_method == "2" && !Overlay());
        var account = client.Engine.GetUser().id;
        client.Frames();

        var profile = client.Open<UserInfoPanel>(() => client.UI.OnUserInfoPanel(), ui => ui.userInfoPanel);
        // On a linked profile the Google button turns into sign-out and the Facebook button is
        // hidden, so the tap below unlinks instead of linking again.
        Assert.True(profile.isLogin);
        Assert.False(profile.loginFB!.GameObject.ActiveSelf);
        Assert.Equal(client.Game.GetDialog(UserInfoPanel.SignOutDialog), profile.loginGG!.GetComponentInChildren<BattleKit.Platform.UI.Label>()!.Text);
        client.Tap(profile.loginGG!);
        await client.StepUntilAsync(() => client.UI.userLoginPanel.IsAlive());
        Assert.False(Overlay());
        var choice = (UserLoginPanel)client.UI.userLoginPanel!;
        Assert.True(choice.buttonGoogle!.GameObject.ActiveSelf);
        Assert.False(choice.buttonApple!.GameObject.ActiveSelf);

        client.Tap(choice.buttonAnonymous!);
        // Checked right after the tap and before any wait: the panel marks the login as started
        // and closes at once, so there is no second tap to take.
        Assert.True(choice.isLogin);
        Assert.False(choice.IsAlive());
        await client.StepUntilAsync(() => client.Engine.isLogin && client.Game.isLogin && client.Engine.GetUser().id is not ("0" or ""));
        Assert.NotEqual(account, client.Engine.GetUser().id);
        // The quick login gives a new account with method "0", not the linked one that was just
        // left.
        Assert.Equal("0", client.Engine.GetUser().authentication_method);
    }

    [Fact]
    public async Task A_language_chosen_in_the_settings_is_the_one_the_game_starts_in_next_time()
    {
        var first = await Client("language");
        var settings = first.Open<SettingPanel>(() => first.UI.OnSettingPanel(), ui => ui.settingPanel);
        settings.language!.Value = 3;
        Assert.Equal(3, KestroManager.instance!.currentLanguage);
        var directory = first.Directory;
        // Taken off the list before it is disposed, so the clean-up does not dispose it a second
        // time.
        _clients.Remove(first);
        first.Dispose();

        // The same directory makes this the same device after a restart, so the language can only
        // come from what the first client stored there.
        var again = new AccountClient(_backend, "language", directory: directory);
        _clients.Add(again);
        await again.StepUntilAsync(() => KestroManager.instance is { isLoad: true });
        Assert.Equal(3, KestroManager.instance!.currentLanguage);
        var reopened = again.Open<SettingPanel>(() => again.UI.OnSettingPanel(), ui => ui.settingPanel);
        Assert.Equal(3, reopened.language!.Value);
        // The title is compared with the dialog's text in language 3, which shows that the choice
        // reaches the screen and not just the setting.
        Assert.Equal(DataHolder.Dialog(6).GetName(3), reopened.Transform.Find("Title")!.GetComponent<BattleKit.Platform.UI.Label>()!.Text);
    }
}
