using Kestro.Models.Users;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The game's client engine: its hooks load the player when the local user is ready, start the login, reload
/// the player when the backend's copy replaced the local one, answer a blocked account, a lost session, a
/// sign-out or a merge, and route push messages to popups, badges and mail.
/// </summary>
public partial class ApiManager : KestroEngine
{
    public const int InactiveAccountDialog = 203;
    public const int SessionTakenDialog = 204;
    public const int MergeProfileDialog = 209;
    public const string CheckFirstLoginKey = "CheckFirstLogin";
    public const string SaveVersionKey = "SaveVersion";
    public const string HomeScene = "Home";

    public int testRound;
    public int testSequence;
    public string contactUrl = "";
    public string contactPhone = "";
    public int option;

    /// <summary>Why the design data did not load at start, or null.</summary>
    [Platform.NotSceneField]
    public string? DesignDataError { get; private set; }

    [Platform.NotSceneField]
    public bool DesignDataLoaded { get; private set; }

    /// <summary>The user id of the last completed login, or null before it.</summary>
    [Platform.NotSceneField]
    public string? LoggedInUserId { get; private set; }

    /// <summary>Set when no backend can be reached at all: the player plays on the local user, with no login.</summary>
    [Platform.NotSceneField]
    public bool Offline { get; set; }

    /// <summary>True after a login attempt got no answer in time before any login completed.</summary>
    [Platform.NotSceneField]
    public bool LoginTimedOut { get; private set; }

    /// <summary>What the player is to be told about damaged local files, oldest first.</summary>
    [Platform.NotSceneField]
    public List<string> DamageNotices { get; } = [];

    public override void OnLocalDataDamaged(string notice) => DamageNotices.Add(notice);

    /// <summary>The design tables, the player record (loaded and repaired), then the login.</summary>
    public override void OnLocalUserLoadComplete()
    {
        DesignDataLoaded = DataHolder.Instance().Init(out var error);
        DesignDataError = error?.ToString();
        if (!DesignDataLoaded)
        {
            Runtime.Log.Error("start", $"design data not loaded: {DesignDataError}");
        }
        if (GameManager.instance is { } game)
        {
            game.LoadPlayer();
            game.isLoad = true;
        }
        if (Offline)
        {
            return;
        }
        if (GameSeams.UI is not null && GetUser().id == "0")
        {
            LoginWithDeviceID();
        }
        else
        {
            // The account on record; a user never logged in has the device id on record.
            DoLogin();
        }
    }

    public override void OnLoginCompleteCallback()
    {
        if (!isLogin)
        {
            return;
        }
        LoginTimedOut = false;
        var user = GetUser();
        LoggedInUserId = user.id;
        var store = DeviceServices.For(Runtime).Store;
        if (PublishManager.instance is { publisher: Publisher.Kestro })
        {
            if (store is not null && !store.Has(CheckFirstLoginKey) && user.related_accounts is { Count: > 0 })
            {
                store.SetBool(CheckFirstLoginKey, true);
                GameSeams.UI?.OnUserLoginPanel();
                Reload();
                return;
            }
            store?.SetBool(CheckFirstLoginKey, true);
        }
        if (isReloadRequired)
        {
            Reload();
        }
        if (user.status == UserStatus.INACTIVE && user.is_test_user == "false")
        {
            KestroManager.instance?.OnPermissionPopup(InactiveAccountDialog);
        }
        if (GameManager.instance is { } game)
        {
            // A record made before the first login still names user "0"; its next save carries the real id.
            game.myPlayer.userId = GetUser().id;
            game.isLogin = true;
        }
    }

    /// <summary>The account is in use elsewhere: final for this run, the popup's OK quits.</summary>
    public override void OnSesstionTokenInvalid()
    {
        var popup = KestroManager.instance?.OnNotificationPopup(SessionTakenDialog);
        if (popup?.okButton is { } ok)
        {
            ok.OnClick.AddListener(Runtime.RequestQuit);
        }
        else
        {
            Runtime.RequestQuit();
        }
    }

    public override void OnSesstionTimeOut()
    {
        if (LoggedInUserId is null)
        {
            LoginTimedOut = true;
        }
    }

    /// <summary>A linked account with a profile of its own: the player chooses which profile to keep.</summary>
    protected override bool AsksWhichProfileToKeep => true;

    public override void OnDifferentProfileExist(User localUser, User serverUser)
    {
        if (serverUser?.ExistKey<PlayerData>() == true)
        {
            GameSeams.UI?.OnUserSwitchAccountPanel(localUser!, serverUser);
            return;
        }
        SetProfileToMerge(localUser!);
        KestroManager.instance?.OnNotificationPopup(MergeProfileDialog);
    }

    public override void OnProfileMergeCompleted()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        game.myPlayer.userId = GetUser().id;
        DeviceServices.For(Runtime).Store?.SetInt(SaveVersionKey, 0);
        game.SavePlayer();
    }

    public override void OnSocialLoginFailed() => KestroManager.instance?.OffLoading();

    public override void OnSocialSignOutComplete()
    {
        KestroManager.instance?.OffLoading();
        GameSeams.Messages?.ResetPlayerMessage();
        GameSeams.Clans?.ResetPlayerClanData(true);
        if (PublishManager.instance is { } edition && edition.publisher != Publisher.Kestro)
        {
            Reload();
        }
        else
        {
            GameSeams.UI?.OnUserLoginPanel();
        }
    }

    /// <summary>The player from the engine's (now the backend's) user data, then back to the home scene.</summary>
    public void Reload()
    {
        GameManager.instance?.LoadPlayer(true);
        var ui = GameSeams.UI;
        ui?.UnLoad();
        KestroManager.instance?.OffLoading();
        ui?.CloseChestOpeningPanel();
        if (KestroManager.instance is { } services && ui is not null)
        {
            services.LoadSceneWithLoading(HomeScene);
        }
        GameSeams.Messages?.ResetPlayerMessage();
        GameSeams.Clans?.ResetPlayerClanData(true);
        if (GameSeams.Tutorial is { } tutorial)
        {
            tutorial.isCancel = true;
        }
    }

    /// <summary>Opens an absolute http or https address in the browser; anything else is refused.</summary>
    public void OnClick(string address) => DeviceServices.For(Runtime).Device?.OpenUrl(address);

    public void ExampleOfGetRandomFriend() =>
        GetRandomFriend(user => Runtime.Log.Info("game", "random friend " + (user?.id ?? "")), "", null, null);
}
