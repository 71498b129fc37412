/*
 * Fills the profile popup from the player's record, the data tables and the game manager, and lets
 * the player pick a title. Awake wires the widgets to their handlers; Load can run again on the
 * same popup, so it first puts the name row and the link buttons back to a known state.
 * LoadLinkButtons also sets isLogin, which the account actions read to choose between signing in
 * and signing out. The titles list and the dropdown are filled together and must keep the same
 * order, since OnChangeTitle turns the chosen index back into a name.
 */
using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The profile popup from the home header: the name (editable), level and experience, the main building's
/// health and damage at this level and the next, mana, the free-coin cap and rate, the user id, the avatar (which
/// opens the picker), the title, linking or unlinking a social sign-in, and the account's deletion.
/// </summary>
public sealed partial class UserInfoPanel : UIPanel, IPanelLoad
{
    public const string UnknownName = "Unknown";
    public const string DefaultTitle = "General";
    public const string ChinaDefaultTitle = "领导";
    public const string SensitiveNameText = "无效词请重输";
    public const int LinkFacebookDialog = 294;
    public const int LinkGoogleDialog = 295;
    public const int SignOutDialog = 298;
    public const int SignInFailedDialog = 306;

    // The main building's unit and its attack skill: the figures the profile shows grow with the player's level.
    public const int MainBuildingUnit = 49;
    public const int MainBuildingSkill = 62;

    public Label? playerName;
    public Label? levelText;
    public Label? expText;
    public Image? expProgress;
    public Label? hpText;
    public Label? hpNextLevelText;
    public Label? damText;
    public Label? damNextLevelText;
    public Label? manaRateText;
    public Label? maxManaText;
    public Label? maxCoinText;
    public Label? coinRateText;
    public InputField? input;
    public Button? editButton;
    public Image? avatarIcon;
    public Button? loginFB;
    public Button? loginGG;
    public Button? loginApple;
    public Button? deleteAcc;
    public Label? userId;
    public Dropdown? titleDropDown;
    /// <summary>
    /// Entry i is the text of dropdown option i, with the default title at 0.
    /// </summary>
    [NotSceneField] public List<string> titles = [];
    /// <summary>
    /// Set when the user's authentication method is "1", "2" or "5"; a press on a link button then
    /// signs out.
    /// </summary>
    [NotSceneField] public bool isLogin;
    [NotSceneField] public AppleLoginUI? appleLoginUI;
    public Button? avatarButton;
    public Button? closeButton;

    protected override void Awake()
    {
        appleLoginUI = GetComponent<AppleLoginUI>();
        loginFB?.OnClick.AddListener(ConnectFacebook);
        loginGG?.OnClick.AddListener(ConnectGoogle);
        loginApple?.OnClick.AddListener(ConnectApple);
        editButton?.OnClick.AddListener(OnEdit);
        // Fires whenever editing ends, so OnSubmit has to cope with text that is blank or
        // unchanged.
        input?.OnEndEdit.AddListener(_ => OnSubmit());
        avatarButton?.OnClick.AddListener(OnAvatarPanel);
        deleteAcc?.OnClick.AddListener(OnDelete);
        titleDropDown?.OnValueChanged.AddListener(_ => OnChangeTitle());
        closeButton?.OnClick.AddListener(Close);
        StartRoutine(AnnounceOpen());
    }

    /// <summary>Says in the log when the opening is over, as the window tests wait for it.</summary>
    private IEnumerator AnnounceOpen()
    {
        yield return null;
        // Without a Popup component the wait is 0 and the line is logged right after the one-frame
        // pause.
        yield return Wait.RealSeconds(GetComponent<Popup>()?.OpenDuration ?? 0);
        Runtime.Log.Info("ui", "profile shown");
    }

    /// <summary>
    /// False as well when there is no PublishManager, because the pattern does not match null.
    /// </summary>
    private static bool IsChina => PublishManager.instance is { publisher: Publisher.China };

    public void Load()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        var player = game.myPlayer;
        LoadLinkButtons();
        // Leaves any unfinished edit: the field is hidden and the label shown, the state OnEdit
        // starts from.
        if (input.IsAlive())
        {
            input.GameObject.SetActive(false);
        }
        editButton?.GameObject.SetActive(true);
        playerName?.GameObject.SetActive(true);
        MusicManager.instance?.PlaySound("Item_Info");
        SetText(playerName, string.IsNullOrEmpty(player.playerName) ? UnknownName : player.playerName, literal: true);
        // Levels are stored from 0 and shown from 1, so a stored 4 reads "5".
        SetText(levelText, (player.level + 1).ToString(CultureInfo.CurrentCulture));
        LoadTitle(player);
        SetText(userId, "Id: " + player.userId, literal: true);
        if (avatarIcon.IsAlive() && AssetManager.instance?.GetAvatarIcon(player.avatarId) is { } avatar)
        {
            avatarIcon.Sprite = avatar;
        }
        LoadExperience(player, game.dataConfiguration.expLevelUp);
        LoadFigures(game, player);
        if (IsChina)
        {
            HideLinkButtons();
        }
    }

    private void LoadLinkButtons()
    {
        // Everything is hidden first, so the cases below only need to show the buttons that apply.
        HideLinkButtons();
        if (PublishManager.instance is { publisher: not Publisher.Kestro })
        {
            return;
        }
        // With no engine, or no method on the user, "0" falls through to the default case, which
        // offers Facebook and Google for linking.
        var method = KestroEngine.instance?.GetUser().authentication_method ?? "0";
        switch (method)
        {
            case "5":
                ShowLink(loginApple, SignOutDialog);
                isLogin = true;
                break;
            case "1":
                ShowLink(loginFB, SignOutDialog);
                isLogin = true;
                break;
            case "2":
                ShowLink(loginGG, SignOutDialog);
                isLogin = true;
                break;
            default:
                ShowLink(loginFB, LinkFacebookDialog);
                ShowLink(loginGG, LinkGoogleDialog);
                break;
        }
    }

    private void HideLinkButtons()
    {
        foreach (var button in (Button?[])[loginFB, loginGG, loginApple])
        {
            if (button.IsAlive())
            {
                button.GameObject.SetActive(false);
                button.Interactable = false;
                UIManager.instance?.SetMaterialGrey(button.GameObject, false);
            }
        }
    }

    private static void ShowLink(Button? button, int captionDialog)
    {
        if (!button.IsAlive())
        {
            return;
        }
        button.GameObject.SetActive(true);
        button.Interactable = true;
        UIManager.instance?.SetMaterialNull(button.GameObject);
        if (button.GetComponentInChildren<Label>() is { } caption)
        {
            // The caption's dialog id is changed along with its text, so the two keep naming the
            // same dialog.
            if (caption.GetComponent<LanguageUI>() is { } localised)
            {
                localised.dialogId = captionDialog;
            }
            caption.Text = GameManager.instance?.GetDialog(captionDialog) ?? "";
        }
    }

    /// <summary>Below level index 12 the way to the next level; from 12 on a full bar.</summary>
    private void LoadExperience(PlayerData player, int[]? table)
    {
        var level = player.level;
        // Without a table the experience label and bar keep what they had.
        if (table is null || table.Length == 0)
        {
            return;
        }
        // The table holds the total experience at which each level starts, so the bar shows the
        // part gained within the level. With 0, 100, 250 at level 1 and 160 experience, that is 60
        // of 150, a fill of 0.4. The second test keeps level + 1 inside the table.
        if (level < 12 && level + 1 < table.Length)
        {
            var into = player.exp - table[level];
            var span = table[level + 1] - table[level];
            SetText(expText, Whole(into) + "/" + Whole(span));
            if (expProgress.IsAlive())
            {
                // Two equal thresholds give a span of 0; the bar is then full instead of dividing
                // by zero.
                expProgress.FillAmount = span == 0 ? 1 : (float)into / span;
            }
        }
        else
        {
            // The index stops at the last row, so a level beyond the table still finds a figure:
            // level 15 with 13 rows reads row 12.
            var top = table[Math.Min(level, table.Length - 1)];
            SetText(expText, Whole(top) + "/" + Whole(top));
            if (expProgress.IsAlive())
            {
                expProgress.FillAmount = 1;
            }
        }
    }

    private void LoadFigures(GameManager game, PlayerData player)
    {
        var level = player.level;
        // The length test makes sure that index 49 exists; with a shorter or missing table the
        // health labels stay as they are.
        if (DataHolder.Units() is { units.Length: > MainBuildingUnit })
        {
            var unit = DataHolder.Unit(MainBuildingUnit);
            var now = StatText.AtLevel(unit.stats, unit.levelStats, level).GetValue(StatValueType.Health);
            var next = StatText.AtLevel(unit.stats, unit.levelStats, level + 1).GetValue(StatValueType.Health);
            SetText(hpText, now.ToString("F0", CultureInfo.CurrentCulture));
            // This label shows the gain, not the next total. The gain is rounded on its own: 10.4
            // growing to 11.6 reads "10" and "+1".
            SetText(hpNextLevelText, "+" + (next - now).ToString("F0", CultureInfo.CurrentCulture));
        }
        if (DataHolder.Skills() is { skills.Length: > MainBuildingSkill })
        {
            var skill = DataHolder.Skill(MainBuildingSkill);
            var now = StatText.AtLevel(skill.stats, skill.levelStats, level).GetValue(StatValueType.Damage);
            var next = StatText.AtLevel(skill.stats, skill.levelStats, level + 1).GetValue(StatValueType.Damage);
            SetText(damText, now.ToString("F0", CultureInfo.CurrentCulture));
            SetText(damNextLevelText, "+" + (next - now).ToString("F0", CultureInfo.CurrentCulture));
        }
        SetText(manaRateText, game.GetPlayerManaRate().ToString("F2", CultureInfo.CurrentCulture) + "/s");
        SetText(maxManaText, game.GetPlayerMaxMana().ToString("F2", CultureInfo.CurrentCulture));
        // The cap is 100 at stored level 0 and grows by 100 a level, so level 4 gives 500.
        SetText(maxCoinText, (100 * level + 100).ToString(CultureInfo.CurrentCulture));
        // A base of 15 plus 15 for each level of each arena: arenas at levels 1 and 2 give 15 + 15
        // + 30 = 60 an hour. No arena list counts as an empty one.
        var rate = 15 + (player.playerArenas ?? []).Sum(a => 15 * a.level);
        SetText(coinRateText, rate.ToString("F0", CultureInfo.CurrentCulture) + "/h");
    }

    /// <summary>The default title, then the owned titles in order; the last entry naming the player's title is chosen.</summary>
    public void LoadTitle(PlayerData player)
    {
        // Built afresh each time: a second load must not repeat the list.
        titles.Clear();
        titleDropDown?.ClearOptions();
        var china = IsChina;
        titles.Add(china ? ChinaDefaultTitle : DefaultTitle);
        var language = china ? KestroManager.instance?.currentLanguage ?? 0 : 0;
        var rows = DataHolder.GameTitles()?.GetDataCount() ?? 0;
        foreach (var id in player.titleIds ?? [])
        {
            // Ids outside the title table are skipped, so a position in the list need not match
            // the position in titleIds.
            if (id >= 0 && id < rows)
            {
                titles.Add(DataHolder.GameTitle(id).GetName(language));
            }
        }
        if (!titleDropDown.IsAlive())
        {
            return;
        }
        titleDropDown.AddOptions(titles);
        // An unknown or missing title gives -1, which becomes 0, the default title. Setting the
        // value without notifying keeps a mere load from running OnChangeTitle and saving.
        titleDropDown.SetValueWithoutNotify(Math.Max(0, titles.LastIndexOf(player.title ?? "")));
    }

    public void OnChangeTitle()
    {
        if (GameManager.instance is not { } game || !titleDropDown.IsAlive() || titleDropDown.Value >= titles.Count)
        {
            return;
        }
        // The title is stored as its text, not its id, which is why LoadTitle looks it up by name.
        game.myPlayer.title = titles[titleDropDown.Value];
        game.SavePlayer();
    }

    private static string Whole(float value) => value.ToString("F0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Skips a missing label, so callers need no check of their own. Once a literal text has turned
    /// rich text off, a later call without the flag does not turn it on again.
    /// </summary>
    internal static void SetText(Label? label, string text, bool literal = false)
    {
        if (!label.IsAlive())
        {
            return;
        }
        if (literal)
        {
            // The player's own name and id are drawn as written.
            label.RichText = false;
        }
        label.Text = text;
    }
}
