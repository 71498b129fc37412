/*
 * Takes a name from the player, stores it through the profile popup's Rename and moves on to the
 * trophy panel. Load fills in the level, avatar and present name; OnSubmit, reached from the
 * button or the input field, keeps the panel open until the name passes both checks.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>Asks a player without a name for one before the trophy ladder opens.</summary>
public sealed class UserNamePanel : UIPanel, IPanelLoad
{
    public const int EnterNameDialog = 186;

    public Label? levelText;
    public InputField? input;
    public Image? avatarIcon;
    public Button? okButton;
    public Button? closeButton;

    protected override void Awake()
    {
        okButton?.OnClick.AddListener(OnSubmit);
        input?.OnSubmit.AddListener(_ => OnSubmit());
        closeButton?.OnClick.AddListener(Close);
    }

    public void Load()
    {
        MusicManager.instance?.PlaySound("Item_Info");
        if (GameManager.instance is not { } game)
        {
            return;
        }
        UserInfoPanel.SetText(levelText, (game.myPlayer.level + 1).ToString(CultureInfo.CurrentCulture));
        if (avatarIcon.IsAlive() && AssetManager.instance?.GetAvatarIcon(game.myPlayer.avatarId) is { } avatar)
        {
            avatarIcon.Sprite = avatar;
        }
        // Fills in the stored name without raising the field's change event; a missing name
        // becomes an empty field.
        input?.SetTextWithoutNotify(game.myPlayer.playerName ?? "");
    }

    public void OnSubmit()
    {
        MusicManager.instance?.PlaySound("Arena");
        var name = input?.Text ?? "";
        // A name made only of spaces is refused with a message, and the typed text stays.
        if (name.Replace(" ", "", StringComparison.Ordinal).Length == 0)
        {
            KestroManager.instance?.OnNotificationPopup(EnterNameDialog);
            return;
        }
        if (WordManager.instance?.IsSensitive(name) == true)
        {
            KestroManager.instance?.OnNotificationPopup(UserInfoPanel.SensitiveNameText);
            input?.SetTextWithoutNotify("");
            return;
        }
        // The name is stored before the trophy panel opens, so that panel and the tutorial check
        // already find it in the record.
        UserInfoPanel.Rename(name);
        UIManager.instance?.OnTrophyInfoPanel();
        GameSeams.Tutorial?.CheckTutorial();
        Close();
    }
}
