using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer scene for the account screens without a backend: a sample player at home, then one of the
/// settings, profile, login choice, profile chooser, first name, deletion or avatar popups over it; with
/// <see cref="switchToLanguage"/> the settings' language list is changed after a while, as a player would.
/// </summary>
public sealed class AccountShowcase : Component
{
    /// <summary>"settings", "profile", "login", "switch", "name", "delete" or "avatars"; "" for home alone.</summary>
    public string popup = "";

    /// <summary>Frames after home appears before the popup opens.</summary>
    public int popupAfterFrames = 20;

    /// <summary>The language position to start in, or -1 for the one chosen at start.</summary>
    public int language = -1;

    /// <summary>With the settings open: the language position chosen in its list, or -1 for none.</summary>
    public int switchToLanguage = -1;

    /// <summary>Frames after the popup opens before the language is switched.</summary>
    public int switchAfterFrames = 40;

    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return ShowcaseArrival.ArriveHome(Runtime, language, SetUpPlayer);
        for (var i = 0; i < popupAfterFrames; i++)
        {
            yield return null;
        }
        var ui = UIManager.instance;
        var player = GameManager.instance!.myPlayer;
        switch (popup)
        {
            case "settings":
                ui?.OnSettingPanel();
                break;
            case "profile":
                ui?.OnUserInfoPanel();
                break;
            case "login":
                ui?.OnUserLoginPanel();
                break;
            case "switch":
                ui?.OnUserSwitchAccountPanel(SampleUser("100001", player), SampleUser("100002", OtherPlayer()));
                break;
            case "name":
                ui?.OnUserNamePanel();
                break;
            case "delete":
                ui?.OnDeletingAccountConfirmPopup();
                break;
            case "avatars":
                ui?.OnAvatarPanel();
                break;
        }
        if (switchToLanguage < 0)
        {
            yield break;
        }
        for (var i = 0; i < switchAfterFrames; i++)
        {
            yield return null;
        }
        if (ui?.settingPanel.OrNull() is SettingPanel { language: { } list } && list.IsAlive())
        {
            list.Value = switchToLanguage;
        }
    }

    private static Kestro.Models.Users.User SampleUser(string id, PlayerData record)
    {
        var user = new Kestro.Models.Users.User { id = id };
        user.SetUserData(new Kestro.Models.Users.UserData(Kestro.Models.Users.User.TypedRowName<PlayerData>(), record.ToJson(), "PlayerData"));
        return user;
    }

    private static PlayerData OtherPlayer() => new()
    {
        userId = "100002",
        playerName = "Riverwatch",
        title = "General",
        level = 6,
        avatarId = 7,
    };

    private static void SetUpPlayer(PlayerData player)
    {
        player.userId = "100001";
        player.playerName = "Showcase";
        player.coin = 1250;
        player.diamond = 48;
        player.level = 2;
        player.exp = 100;
        player.arenaId = 2;
        player.playerArenas = [new PlayerArena(0) { level = 1 }, new PlayerArena(1), new PlayerArena(2)];
        player.avatarIds = [0, 1, 2, 3, 4, 5, 8, 12];
        player.avatarId = 3;
        player.titleIds = [0, 2];
        player.title = "";
    }
}
