/*
 * Calls the engine's hooks directly, as a login, an account merge or an arriving push would, and
 * checks what they pass on to the rest of the game. RecordingNeighbours takes the place of the UI
 * and message services and counts the calls it receives, while badges, popups and opened addresses
 * are read from the real store, KestroManager and the launcher. xUnit builds a new instance for
 * each case, so the constructor and Dispose run around every one. The logged-in client stays the
 * same throughout, and state changed on it has to be undone.
 */
using BattleKit.Platform;
using Kestro.Models.Users;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>The engine hooks of the game at login and merge, and the routing of push messages, on a logged-in client.</summary>
public sealed class HookAndPushTests : IClassFixture<LoggedInGame>, IDisposable
{
    readonly LoggedInGame _world;
    readonly RecordingNeighbours _neighbours;

    public HookAndPushTests(LoggedInGame world)
    {
        this._world = world;
        world.Fresh();
        _neighbours = RecordingNeighbours.RegisterIn(world.Run.Runtime);
        // The manager outlives a single case, so it is created only once. The stepped frame lets
        // the new component start before a test reads the instance.
        if (PublishManager.instance is null)
        {
            world.Run.Runtime.CreateObject("PublishManager").AddComponent<PublishManager>();
            world.Run.Runner.Step(1, 0.05f);
        }
    }

    public void Dispose()
    {
        RecordingNeighbours.RemoveFrom(_world.Run.Runtime);
        if (KestroManager.instance is { } services)
        {
            // The popups belong to the shared client. One left open would still be alive when the
            // next case checks whether its own call opened one.
            if (services.permissionPopup.IsAlive())
            {
                services.permissionPopup!.Close();
            }
            if (services.confirmationPopup.IsAlive())
            {
                services.confirmationPopup!.Close();
            }
            if (services.notificationPopup.IsAlive())
            {
                services.notificationPopup!.Close();
            }
        }
        // Twenty steps of 0.1 s give the closed popups time to go before the next case begins.
        _world.Run.Runner.Step(20, 0.1f);
    }

    GameEngine Engine => _world.Run.Engine;

    [Theory]
    // case, edition, chooser seen before, related accounts, status, test user, local user replaced -> chooser, reloads, logged in, popup 203
    [InlineData("first login with related accounts", Publisher.Kestro, false, 1, UserStatus.ACTIVE, "false", false, true, 1, false, false)]
    [InlineData("a later login with related accounts", Publisher.Kestro, true, 1, UserStatus.ACTIVE, "false", false, false, 0, true, false)]
    [InlineData("first login without related accounts", Publisher.Kestro, false, 0, UserStatus.ACTIVE, "false", false, false, 0, true, false)]
    [InlineData("a login after the server's copy replaced the local user", Publisher.Kestro, true, 0, UserStatus.ACTIVE, "false", true, false, 1, true, false)]
    [InlineData("the chooser reloads once even when the local user was replaced", Publisher.Kestro, false, 1, UserStatus.ACTIVE, "false", true, true, 1, false, false)]
    [InlineData("another edition never offers the chooser", Publisher.China, false, 1, UserStatus.ACTIVE, "false", false, false, 0, true, false)]
    [InlineData("an inactive player is told", Publisher.Kestro, true, 0, UserStatus.INACTIVE, "false", false, false, 0, true, true)]
    [InlineData("an inactive test user is not", Publisher.Kestro, true, 0, UserStatus.INACTIVE, "true", false, false, 0, true, false)]
    public void A_completed_login_offers_the_chooser_once_tells_an_inactive_player_and_marks_the_login(string _, Publisher publisher,
        bool seenBefore, int related, UserStatus status, string testUser, bool replaced, bool chooser, int reloads, bool loggedIn, bool popup203)
    {
        PublishManager.instance!.publisher = publisher;
        var store = _world.Run.Store;
        // The key lies in the device store and would carry over from the previous case. Its mere
        // presence means that the chooser was seen.
        store.Delete(ApiManager.CheckFirstLoginKey);
        if (seenBefore)
        {
            store.SetBool(ApiManager.CheckFirstLoginKey, true);
        }
        var user = Engine.GetUser();
        // User and engine are shared, so their values are kept here and put back in the finally
        // block, even when an assertion fails.
        var (oldStatus, oldTest, oldRelated, oldReplaced) = (user.status, user.is_test_user, user.related_accounts, Engine.ReplacedLocalUser);
        user.status = status;
        user.is_test_user = testUser;
        user.related_accounts = [.. Enumerable.Range(0, related).Select(i => new UserBrief())];
        Engine.ReplacedLocalUser = replaced;
        // Starts as false so that the assertion shows whether the callback marked the login.
        _world.Game.isLogin = false;
        try
        {
            Engine.OnLoginCompleteCallback();

            // The chooser needs three things at once: the Kestro edition, no stored key and at
            // least one related account. While it is offered the login stays unmarked, because the
            // player has yet to pick an account.
            Assert.Equal(chooser ? 1 : 0, _neighbours.Count(nameof(IUIManager.OnUserLoginPanel)));
            // The chooser and a replaced local user each call for a reload, but both together
            // still give one, not two.
            Assert.Equal(reloads, _neighbours.Count(nameof(IUIManager.UnLoad)));
            Assert.Equal(loggedIn, _world.Game.isLogin);
            // The Kestro edition stores the key even when there was no related account to offer,
            // so accounts that appear later do not bring up the chooser. The other edition leaves
            // it unset.
            Assert.Equal(publisher == Publisher.Kestro, store.Has(ApiManager.CheckFirstLoginKey));
            // Being told of the inactive status does not stop the login: that case expects the
            // popup and a marked login together. A test user is spared the popup.
            Assert.Equal(popup203, KestroManager.instance!.permissionPopup.IsAlive());
            if (popup203)
            {
                Assert.Equal(_world.Game.GetDialog(203), KestroManager.instance.permissionPopup!.description!.Text);
            }
        }
        finally
        {
            (user.status, user.is_test_user, user.related_accounts) = (oldStatus, oldTest, oldRelated);
            Engine.ReplacedLocalUser = oldReplaced;
            PublishManager.instance!.publisher = Publisher.Kestro;
        }
    }

    [Fact]
    public void After_a_merge_the_record_takes_the_users_id_and_is_saved()
    {
        _world.Game.myPlayer.userId = "old-device-account";
        var saves = _world.Game.myPlayer.saveVersion;

        Engine.OnProfileMergeCompleted();

        Assert.Equal(Engine.GetUser().id, _world.Game.myPlayer.userId);
        // The default of -1 tells a stored 0 from a missing key, so the merge must really have
        // written the 0.
        Assert.Equal(0, _world.Run.Store.GetInt(ApiManager.SaveVersionKey, -1));
        // Exactly one save is expected; a second one would raise the version by two.
        Assert.Equal(saves + 1, _world.Game.myPlayer.saveVersion);
    }

    [Fact]
    public void A_different_profile_holding_a_player_row_opens_the_account_switch()
    {
        var server = new User { id = "other" };
        // The row is stored under the typed name for PlayerData, which marks this profile as
        // holding a player. An empty JSON object is enough, as the hook only has to find the row.
        server.SetUserData(new UserData(User.TypedRowName<PlayerData>(), "{}", "PlayerData"));

        Engine.OnDifferentProfileExist(Engine.GetUser(), server);

        Assert.Equal(1, _neighbours.Count(nameof(IUIManager.OnUserSwitchAccountPanel)));
    }

    [Theory]
    [InlineData("Battle", null, null, "NotificationTrophy", false)]
    [InlineData("Naga", null, null, "NotificationSaga", false)]
    [InlineData("Trade", null, null, "NotificationTrade", false)]
    [InlineData("JoinClanApprove", null, null, "NotificationClan", false)]
    [InlineData("News", "ContentType", "0", null, true)]
    [InlineData("News", "ContentType", "1", null, true)]
    [InlineData("News", "ContentType", "2", null, true)]
    [InlineData("News", "ContentType", "3", null, true)]
    [InlineData("News", "ContentType", "4", null, true)]
    [InlineData("News", "ContentType", "7", null, false)]
    [InlineData("News", "ContentType", "three", null, false)]
    public void A_push_message_shows_its_body_and_raises_its_badge_or_reloads_mail(string title, string? key, string? value, string? badgeKey, bool mailReload)
    {
        // Badges stay in the store between cases, so all of them are lowered first.
        foreach (var k in ApiManager.BadgeKeysByTitle.Values)
        {
            _world.Run.Store.Delete(k);
        }
        var data = key is null ? new Dictionary<string, string>() : new Dictionary<string, string> { [key] = value! };

        Engine.OnNewFirebaseMessageCallback(this, new KestroPushMessage { Title = title, Body = "the body", Data = data });

        Assert.Equal(1, _neighbours.Count("Message:the body"));
        Assert.Equal(1, _neighbours.Count(nameof(IHomeUI.CheckNotifcation)));
        foreach (var k in ApiManager.BadgeKeysByTitle.Values)
        {
            // Checks every badge, so the expected one must be up and the others down. The News
            // cases expect none, which makes each comparison false.
            Assert.Equal(k == badgeKey, _world.Run.Store.GetBool(k));
        }
        // For News the content types 0 to 4 reload the mail. An unknown number such as 7, or text
        // such as "three", reloads nothing, yet the message is still shown.
        Assert.Equal(mailReload ? 1 : 0, _neighbours.Count(nameof(IMessageManager.GetInfoMyMails)));
    }

    [Theory]
    [InlineData("https://news.example.org/patch?id=4", true)]
    [InlineData("http://news.example.org/", true)]
    [InlineData("intent://settings#Intent;end", false)]
    [InlineData("rm -rf ~", false)]
    public void A_pushed_address_opens_only_after_the_player_confirms_and_only_over_http(string address, bool offered)
    {
        // The launcher keeps its list for the whole run, so addresses opened by earlier cases are
        // removed.
        _world.Run.Launcher.opened.Clear();

        Engine.OnNewFirebaseMessageCallback(this, new KestroPushMessage { Title = "Update", Body = "New season", Data = new Dictionary<string, string> { [ApiManager.ClickUrlKey] = address } });

        var popup = KestroManager.instance!.confirmationPopup;
        // An address is offered only when it is an http or https one: "intent:" has another scheme
        // and "rm -rf ~" is no address at all.
        Assert.Equal(offered, popup.IsAlive());
        // Checked before the button is pressed, so the push alone must not have opened anything.
        Assert.Empty(_world.Run.Launcher.opened);
        if (offered)
        {
            Assert.Equal("Update", popup!.title!.Text);
            // The host appears in the text, so the player can see where the button leads before
            // agreeing.
            Assert.Contains("news.example.org", popup.description!.Text, StringComparison.Ordinal);
            popup.okButton!.Press();
            Assert.Equal([new Uri(address)], _world.Run.Launcher.opened);
        }
        // The badges are refreshed whether or not the address was offered.
        Assert.Equal(1, _neighbours.Count(nameof(IHomeUI.CheckNotifcation)));
    }

    [Fact]
    public void A_push_without_a_notification_part_is_ignored()
    {
        // Neither title nor body is set. Content type 1 would reload the mail under the News
        // title, so an empty call list shows that the data alone sets nothing off.
        Engine.OnNewFirebaseMessageCallback(this, new KestroPushMessage { Data = new Dictionary<string, string> { ["ContentType"] = "1" } });

        Assert.Empty(_neighbours.calls);
    }
}
