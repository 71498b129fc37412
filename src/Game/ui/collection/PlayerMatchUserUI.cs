using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>
/// The small badge that stands for a player: avatar, name, title and level, and where the layout has them a win
/// marker, a score, the user id and a mail icon. Filled from a match participant, a public profile or a whole
/// player record; every widget is optional.
/// </summary>
public sealed class PlayerMatchUserUI : Component
{
    public const string DefaultTitle = "General";
    public const string UnknownName = "Unknown";

    public Image? avatar;
    public Label? playerName;
    public Label? playerTitle;
    public Label? levelText;
    public GameObject? winObject;
    public Label? scoreText;
    [NotSceneField] public PlayerMatchUser? playerMatchUser;
    [NotSceneField] public string userId = "";
    public GameObject? mailIcon;
    public Label? userIdText;
    public Button? mailButton;

    protected override void Awake()
    {
        winObject?.SetActive(false);
        mailButton?.OnClick.AddListener(OnSendMail);
    }

    public void Load(PlayerMatchUser participant)
    {
        playerMatchUser = participant;
        userId = participant.userId ?? "";
        if (GameManager.instance?.GetPlayerInfo(userId) is { } info)
        {
            LoadInfo(info);
        }
        winObject?.SetActive(participant.isWin);
        SetText(scoreText, participant.score > 0
            ? "+" + participant.score.ToString(CultureInfo.CurrentCulture)
            : participant.score.ToString(CultureInfo.CurrentCulture));
        SetText(userIdText, participant.userId ?? "");
        CheckMail();
    }

    /// <summary>A public profile; without one the fallback look, keeping the user the badge stood for.</summary>
    public void LoadInfo(PlayerInfo? info)
    {
        if (info is null)
        {
            SetAvatar(0);
            SetText(playerName, UnknownName);
            SetText(playerTitle, DefaultTitle);
            SetText(levelText, "1");
            SetText(userIdText, "");
            CheckMail();
            return;
        }
        userId = info.userId ?? "";
        SetAvatar(int.TryParse(info.avatar, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0);
        SetText(playerName, string.IsNullOrEmpty(info.fullname) ? DisplayName(userId) : info.fullname);
        SetText(playerTitle, string.IsNullOrEmpty(info.title) ? DefaultTitle : info.title);
        SetText(levelText, (info.level + 1).ToString(CultureInfo.CurrentCulture));
        SetText(userIdText, userId);
        CheckMail();
    }

    /// <summary>A whole player record; a missing one, or one without a user id, hides the badge.</summary>
    public void LoadInfo(PlayerData? data)
    {
        if (data is null || string.IsNullOrEmpty(data.userId))
        {
            GameObject.SetActive(false);
            return;
        }
        userId = data.userId;
        SetAvatar(data.avatarId);
        SetText(playerName, string.IsNullOrEmpty(data.playerName) ? DisplayName(userId) : data.playerName);
        SetText(playerTitle, string.IsNullOrEmpty(data.title) ? DefaultTitle : data.title);
        SetText(levelText, (data.level + 1).ToString(CultureInfo.CurrentCulture));
        SetText(userIdText, userId);
        CheckMail();
    }

    /// <summary>Hides the mail icon on the player's own badge; it never shows it again.</summary>
    public void CheckMail()
    {
        if (mailIcon.IsAlive() && userId.Length > 0 && userId == KestroSDK.Client.KestroEngine.instance?.GetUser().id)
        {
            mailIcon.SetActive(false);
        }
    }

    public void OnSendMail()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        UIManager.instance?.OnClanSentMessengePanel(MailEditType.PlayerMail, userId);
    }

    private static string DisplayName(string id) => GameManager.instance?.GetPlayerName(id) ?? "Player" + id;

    private void SetAvatar(int id)
    {
        if (avatar.IsAlive() && AssetManager.instance?.GetAvatarIcon(id) is { } sprite)
        {
            avatar.Sprite = sprite;
        }
    }

    // Player names and titles come from other players: drawn as written, never as markup.
    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.RichText = false;
            label.Text = text;
        }
    }
}
