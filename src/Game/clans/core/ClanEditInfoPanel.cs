/*
 * Holds a working copy of a clan, lets the player change it field by field, and sends it to the
 * server as a new clan or an update. Load must run first: it clones the clan, derives the badge
 * record and fills the nation list. The edit handlers that accept a change write it into
 * currentClan and call LoadUI, which clamps the level, redraws the fields and recomputes the arrow
 * indexes and button states. OnCreateNewClan and ApplyEditClanInfo put the badge into the copy as
 * JSON before the request, and their callbacks update ClanManager and the screens.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models;
using Kestro.Models.Game;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

/// <summary>
/// The form that creates a clan (inside the clan screen's create tab, for 50000 coins) or edits the player's clan (a
/// popup): name, description, nation, join type, the lowest level that may join, and the badge.
/// </summary>
public sealed class ClanEditInfoPanel : UIPanel, IPanelLoad<Clan, ClanEditType>
{
    /// <summary>
    /// Compared with the balance in CanCreateClan, taken before the request, and given back in both
    /// failure callbacks.
    /// </summary>
    public const int CreationCost = 50000;
    public const int NameUsedDialog = 390;
    public const int ConnectionFailedDialog = 282;
    /// <summary>
    /// This and the next three values are codes passed to the failure callbacks of the create and
    /// update requests.
    /// </summary>
    public const int GameAddClanFailed = 27;
    public const int GameClanDoesNotExist = 30;
    public const int GameClanNameHasBeenUsed = 31;
    public const int GameUpdateCharacterNameFailed = 24;
    public const string SensitiveNotice = "无效词请重输";
    /// <summary>
    /// Ceiling for the stored level, which is one below the displayed one: OnNextType can step from
    /// 11 to 12, displayed as 13, before LoadUI applies the player's own limit.
    /// </summary>
    public const int TopLevel = 12;

    public InputField? inputEditClanName;
    public Label? editClanNameText;
    public InputField? inputEditClanDescription;
    public Label? editClanDescriptionText;
    public Dropdown? editClanLocation;
    public Label? editClanJoinTypeText;
    public Button? leftJoinTypeCreate;
    public Button? rightJoinTypeCreate;
    public Label? editClanRequireTypeText;
    public Button? leftRequiredCreate;
    public Button? rightRequiredCreate;
    public Button? applyButton;
    public Button? createClanButton;
    public Button? editAvatarButton;
    public Button? closeButton;
    public GameObject? loading;
    public ClanMatchUI? createClanMatchUI;
    public ClanEditType clanEditType;
    /// <summary>
    /// The avatar picker receives this same object, so its picks are already here when the clan is
    /// sent.
    /// </summary>
    [NotSceneField] public PlayerClanInfo playerClanMatch = new();
    [NotSceneField] public bool isEditClanBadge;
    /// <summary>
    /// 0 is open and 1 is closed. The arrow handlers cast this index to ClanJoinType, so LoadUI's
    /// mapping has to match the enum's numeric values.
    /// </summary>
    [NotSceneField] public int indexEditClanJoinType;
    [NotSceneField] public int indexEditClanRequireNumberLevel;
    [NotSceneField] public Clan currentClan = new();

    protected override void Awake()
    {
        inputEditClanName?.OnEndEdit.AddListener(_ => OnEditClanName());
        inputEditClanDescription?.OnEndEdit.AddListener(_ => OnEditClanDescription());
        editClanLocation?.OnValueChanged.AddListener(_ => OnEditClanLocation());
        leftJoinTypeCreate?.OnClick.AddListener(() => OnPreviousType(0));
        rightJoinTypeCreate?.OnClick.AddListener(() => OnNextType(0));
        leftRequiredCreate?.OnClick.AddListener(() => OnPreviousType(1));
        rightRequiredCreate?.OnClick.AddListener(() => OnNextType(1));
        editAvatarButton?.OnClick.AddListener(OnEditClanAvatar);
        createClanButton?.OnClick.AddListener(OnCreateNewClan);
        applyButton?.OnClick.AddListener(ApplyEditClanInfo);
        closeButton?.OnClick.AddListener(Close);
    }

    static GameManager? Game => GameManager.instance;

    static KestroEngine? Engine => Runtime.RequireCurrent.Services.TryGet<KestroEngine>();

    static int MinLevelJoin => Game?.dataConfiguration.minLevelJoinClan ?? 5;

    static int PlayerLevel => Game?.myPlayer.level ?? 0;

    public void Load(Clan clan, ClanEditType type)
    {
        // Edits go to a clone, so the caller's clan keeps its values if the player closes the form
        // or the request fails.
        currentClan = BaseModel.Clone(clan) ?? new Clan();
        clanEditType = type;
        isEditClanBadge = false;
        playerClanMatch = ClanManager.GetPlayerClanInfo(currentClan);
        if (editClanLocation.IsAlive())
        {
            editClanLocation.ClearOptions();
            editClanLocation.AddOptions(DataHolder.NationNames.Select(n => new OptionData(n, AssetManager.instance?.GetFlagIcon(n))));
        }
        LoadUI();
    }

    public void LoadUI()
    {
        // The minimum is applied first and the player's level second, so the player's level wins
        // when they conflict. With a minimum of 5, a stored 0 becomes 5 for a player at 9, but
        // ends at 3 for a player at 3.
        if (currentClan.required_member_level < MinLevelJoin)
        {
            currentClan.required_member_level = MinLevelJoin;
        }
        if (currentClan.required_member_level > PlayerLevel)
        {
            currentClan.required_member_level = PlayerLevel;
        }
        createClanMatchUI?.Load(playerClanMatch);
        SetText(editClanNameText, currentClan.clan_name);
        inputEditClanName?.SetTextWithoutNotify(currentClan.clan_name);
        SetText(editClanDescriptionText, currentClan.description);
        inputEditClanDescription?.SetTextWithoutNotify(currentClan.description);
        // Set without notifying: a change event would call OnEditClanLocation, which calls LoadUI
        // again and lands back here.
        editClanLocation?.SetValueWithoutNotify(Game?.GetNationIndexByName(currentClan.country_name) ?? 0);
        if (editClanJoinTypeText.IsAlive())
        {
            // A join type that is neither of these two leaves both the label and the index as they
            // were.
            if (currentClan.join_type == ClanJoinType.Close)
            {
                editClanJoinTypeText.Text = Game?.GetDialog(ClanStatUI.CloseDialog) ?? "";
                indexEditClanJoinType = 1;
            }
            else if (currentClan.join_type == ClanJoinType.Open)
            {
                editClanJoinTypeText.Text = Game?.GetDialog(ClanStatUI.OpenDialog) ?? "";
                indexEditClanJoinType = 0;
            }
        }
        else
        {
            // Without a label the index comes straight from the enum value, so the arrows still
            // have a position to step from.
            indexEditClanJoinType = (int)currentClan.join_type;
        }
        var n = currentClan.required_member_level;
        // Levels are stored from zero and displayed from one: a stored 5 reads "6".
        SetText(editClanRequireTypeText, (n + 1).ToString(CultureInfo.InvariantCulture));
        indexEditClanRequireNumberLevel = n;
        // Each arrow follows its own bound, so a level next to both bounds never strands the other arrow.
        ClanInfoPanel.SetEnabled(leftRequiredCreate, n > MinLevelJoin);
        ClanInfoPanel.SetEnabled(rightRequiredCreate, n < PlayerLevel);
        // With two positions, one arrow works at a time: right while open (0), left while closed
        // (1).
        var close = indexEditClanJoinType == 1;
        ClanInfoPanel.SetEnabled(rightJoinTypeCreate, !close);
        ClanInfoPanel.SetEnabled(leftJoinTypeCreate, close);
        ReloadApplyButton();
    }

    /// <summary>
    /// Refreshes the button of the current mode and leaves the other untouched. It must run after
    /// any change to the name, the mode or isEditClanBadge, as LoadUI and the avatar picker do.
    /// </summary>
    public void ReloadApplyButton()
    {
        if (clanEditType == ClanEditType.EditPanel)
        {
            ClanInfoPanel.SetEnabled(applyButton, CanEditClan());
        }
        else
        {
            ClanInfoPanel.SetEnabled(createClanButton, CanCreateClan());
        }
    }

    /// <summary>
    /// A missing GameManager counts as zero coins, so creation is refused. Exactly 50000 coins is
    /// enough.
    /// </summary>
    public bool CanCreateClan() => (Game?.myPlayer.coin ?? 0) >= CreationCost && CheckValidatedString(currentClan.clan_name);

    /// <summary>
    /// Refuses null, empty text and anything containing three dots in a row: "Wolves..." fails
    /// while "Wolves.." passes.
    /// </summary>
    public static bool CheckValidatedString(string? text) => !string.IsNullOrEmpty(text) && !text.Contains("...", StringComparison.Ordinal);

    /// <summary>
    /// The displayed name takes precedence over the record when the label is alive, and a changed
    /// badge passes even with an empty name.
    /// </summary>
    public bool CanEditClan() => !string.IsNullOrEmpty(editClanNameText.IsAlive() ? editClanNameText.Text : currentClan.clan_name) || isEditClanBadge;

    public void OnEditClanName()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        var typed = inputEditClanName?.Text ?? "";
        // Ending an edit with nothing typed and nothing displayed changes nothing. Emptying a
        // field that had a name goes on and clears the name in the record.
        if (typed == "" && (editClanNameText.IsAlive() ? editClanNameText.Text : currentClan.clan_name) == "")
        {
            return;
        }
        if (WordManager.instance is { } words && words.IsSensitive(typed))
        {
            KestroManager.instance?.OnNotificationPopup(SensitiveNotice);
            // Just the input is blanked; currentClan and the label keep the last accepted name,
            // because LoadUI is not run.
            inputEditClanName?.SetTextWithoutNotify("");
            return;
        }
        currentClan.clan_name = typed;
        LoadUI();
    }

    public void OnEditClanDescription()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        var typed = inputEditClanDescription?.Text ?? "";
        if (typed == "" && (editClanDescriptionText.IsAlive() ? editClanDescriptionText.Text : currentClan.description) == "")
        {
            return;
        }
        currentClan.description = typed;
        LoadUI();
    }

    public void OnEditClanLocation()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        // From here country_name holds the chosen option's position as digits, such as "7", and
        // LoadUI passes that string to GetNationIndexByName to find the option again.
        currentClan.country_name = (editClanLocation?.Value ?? 0).ToString(CultureInfo.InvariantCulture);
        LoadUI();
    }

    public void OnPreviousType(int id)
    {
        MusicManager.instance?.PlaySound("ItemClick");
        // id 1 means the required level and id 0 the join type, as wired in Awake. The new index
        // must also be written to currentClan, because LoadUI recomputes the indexes from it.
        if (id == 1 && indexEditClanRequireNumberLevel > MinLevelJoin)
        {
            indexEditClanRequireNumberLevel--;
            currentClan.required_member_level = indexEditClanRequireNumberLevel;
        }
        else if (id == 0 && indexEditClanJoinType > 0)
        {
            indexEditClanJoinType--;
            currentClan.join_type = (ClanJoinType)indexEditClanJoinType;
        }
        LoadUI();
    }

    public void OnNextType(int id)
    {
        MusicManager.instance?.PlaySound("ItemClick");
        // This bound is the game's ceiling; LoadUI then trims to the player's level. For a player
        // at 9, stepping from 9 stores 10 and LoadUI brings it back to 9.
        if (id == 1 && indexEditClanRequireNumberLevel <= TopLevel - 1)
        {
            indexEditClanRequireNumberLevel++;
            currentClan.required_member_level = indexEditClanRequireNumberLevel;
        }
        else if (id == 0 && indexEditClanJoinType < ClanManager.GetClanJoinTypeCount() - 1)
        {
            indexEditClanJoinType++;
            currentClan.join_type = (ClanJoinType)indexEditClanJoinType;
        }
        LoadUI();
    }

    public void OnEditClanAvatar()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        UIManager.instance?.OnClanCreateAvatarPanel(playerClanMatch, clanEditType);
    }

    public void OnCreateNewClan()
    {
        // Checked again at the click, because the coin balance can change after the button was
        // last refreshed.
        if (Game is not { } game || !CanCreateClan())
        {
            return;
        }
        MusicManager.instance?.PlaySound("Item_Click");
        loading?.SetActive(true);
        // The coins go before the answer arrives, so a failure callback has to add the same amount
        // back.
        game.AddCoin(-CreationCost);
        // The badge is kept apart from the clan while editing, so it must be written in before the
        // request or the picks would not be sent.
        currentClan.avatar_details = playerClanMatch.ToJson();
        Engine?.AddGameClan(currentClan, answer =>
        {
            if (answer is null)
            {
                NoIdAnswer();
                return;
            }
            ClanManager.instance?.SetClan(answer);
            if (string.IsNullOrEmpty(answer.id))
            {
                NoIdAnswer();
                return;
            }
            QueueRunningClanEvents();
            HideLoading();
        }, code =>
        {
            HideLoading();
            GameManager.instance?.AddCoin(CreationCost);
            // Codes not listed here end with the cover hidden and the coins returned, without a
            // message.
            switch (code)
            {
                case GameAddClanFailed:
                    Runtime.RequireCurrent.Log.Info("clans", "GameAddClanFailed");
                    break;
                case GameClanDoesNotExist:
                    Runtime.RequireCurrent.Log.Info("clans", "GameClanDoesNotExist");
                    break;
                case GameClanNameHasBeenUsed:
                    UIManager.instance?.OnMessagePopup(NameUsedDialog);
                    break;
            }
        }, () =>
        {
            HideLoading();
            GameManager.instance?.AddCoin(CreationCost);
            UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
        });
    }

    /// <summary>A creation answered without a clan: the cover goes and the player is told; the coins stay spent.</summary>
    void NoIdAnswer()
    {
        HideLoading();
        UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
    }

    /// <summary>Each clan event running now is announced in the new clan's chat once it is ready.</summary>
    static void QueueRunningClanEvents()
    {
        if (Game is not { } game || ClanManager.instance is not { } clans)
        {
            return;
        }
        // Without the event table the count is 0, so the test below skips events with ids from 0
        // up.
        var rows = DataHolder.GameEvents()?.gameEvents.Length ?? 0;
        // Server time is preferred, so a wrong device clock does not decide which events are
        // running; the runtime clock is the fallback.
        var now = Engine?.GetServerTimeStamp() ?? Runtime.RequireCurrent.Clock.UtcNow;
        foreach (var e in game.myPlayer.playerEvents)
        {
            // Ids at or beyond the row count are dropped because the chat line uses the id as an
            // index into this same table.
            if (e.gameEventId >= rows || e.gameEventType != GameEventType.Clan)
            {
                continue;
            }
            // Both bounds are strict: an event starting or ending exactly at this moment is not
            // announced.
            if (ApiUtils.StringToTime(e.startDate) < now && ApiUtils.StringToTime(e.endDate) > now)
            {
                // The message carries the bare id, not a name, so ClanChatLineUI can show the
                // event in the reader's language.
                clans.QueueMessage(new FBMessage(e.gameEventId.ToString(CultureInfo.InvariantCulture), FBMessageType.EventStart, ""));
            }
        }
    }

    public void ApplyEditClanInfo()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        loading?.SetActive(true);
        currentClan.avatar_details = playerClanMatch.ToJson();
        Engine?.UpdateGameClan(currentClan, answer =>
        {
            if (answer is null || string.IsNullOrEmpty(answer.id))
            {
                return;
            }
            if (ClanManager.instance is { } clans)
            {
                // Stored before the clan screen is told to refresh, since the clan page draws from
                // ClanManager's playerClan.
                clans.playerClan = answer;
            }
            Runtime.RequireCurrent.Log.Info("clans", answer.ToJson());
            if (UIManager.instance?.clanPanel.OrNull() is ClanPanel screen)
            {
                screen.loadingClanInfoPanel?.SetActive(true);
                screen.OnGetClanInfoComplete();
            }
            Close();
            HideLoading();
        }, code =>
        {
            HideLoading();
            // This code is shown to the player as a name already in use; other codes just remove
            // the cover.
            if (code == GameUpdateCharacterNameFailed)
            {
                UIManager.instance?.OnMessagePopup(NameUsedDialog);
            }
        }, () =>
        {
            HideLoading();
            UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
        });
    }

    /// <summary>The edit popup closes; the create form inside the clan screen stays.</summary>
    public override void Close()
    {
        if (UIManager.instance?.clanEditInfoPanel.OrNull() == this)
        {
            base.Close();
        }
    }

    void HideLoading()
    {
        // Server answers can arrive after the form has been destroyed, so its objects are touched
        // only while it is alive.
        if (this.IsAlive())
        {
            loading?.SetActive(false);
        }
    }

    static void SetText(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }
}
