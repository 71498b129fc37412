/*
 * Lets the player pick a saga difficulty and leads on to the battle, ranking, history and help
 * panels. Awake only wires the buttons; Start then paints the locked or open look from the
 * player's arena id and ends by handing the remembered difficulty to OnMode. OnMode applies a
 * choice: it writes it to the device store and to the game manager's hardType, then refreshes the
 * key display, the battle button and the greying. The scene lists are matched by index, so entry i
 * of modes, locks, hardIcons and keyIds belongs to the same difficulty.
 */
using BattleKit.Platform;
using BattleKit.Platform.Storage;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The saga popup: the four difficulties with the player's saga level on each, the key count of the chosen one,
/// and the ways to the opponents, the ranking, the saga history and the rules. Locked below arena 6.
/// </summary>
public class SagaInfoPanel : UIPanel
{
    public const string HardModeKey = "SagaHardMode";
    public const string NotificationKey = "NotificationSaga";
    public const string HistoryName = "Saga";
    public const int HistoryRows = 50;
    public const int HelpDialog = 402;

    public List<GameObject?> modes = [];
    public Button? battle;
    public Button? rankButton;
    public Button? historyButton;
    public List<GameObject?> locks = [];
    public List<GameObject?> hardIcons = [];
    public GameObject? bg;
    public Label? unlock;
    public Label? description;
    public Label? keyNumber;
    public Image? keyIcon;
    public List<int> itemIds = [];
    public List<int> keyIds = [22, 23, 24, 61];
    public GameObject? historyNotification;
    public List<Button?> itemInfoButtons = [];
    public Button? help;
    public Button? closeButton;

    private static GameManager? Game => GameManager.instance.OrNull();

    /// <summary>
    /// Looked up on each use and may be null; writes are then skipped and Start falls back to
    /// difficulty 0.
    /// </summary>
    private SaveStore? Store => DeviceServices.For(Runtime).Store;

    protected override void Awake()
    {
        for (var i = 0; i < modes.Count; i++)
        {
            // Each listener needs its own copy: a for loop has a single i, and lambdas holding it
            // would all pass modes.Count once the loop is over.
            var id = i;
            ModeButton(i)?.OnClick.AddListener(() => OnMode(id));
        }
        for (var i = 0; i < itemInfoButtons.Count; i++)
        {
            var id = i;
            itemInfoButtons[i]?.OnClick.AddListener(() => OnItemInfo(id));
        }
        battle?.OnClick.AddListener(OnBattle);
        rankButton?.OnClick.AddListener(OnRankPanel);
        historyButton?.OnClick.AddListener(OnHistoryPanel);
        help?.OnClick.AddListener(OnHelp);
        closeButton?.OnClick.AddListener(Close);
    }

    protected override void Start()
    {
        if (Game is not { } game)
        {
            return;
        }
        // Without a stored flag the icon keeps the state the scene gave it. OnHistoryPanel stores
        // false, so viewing the history clears the icon for the next Start.
        if (Store is { } store && historyNotification is not null && store.Has(NotificationKey))
        {
            historyNotification.SetActive(store.GetBool(NotificationKey));
        }
        if (description is not null && KestroManager.instance?.currentLanguage is 3 or 12 or 18)
        {
            description.BestFit = false;
        }
        // A player without a saga record gets an empty array, and a missing entry reads as level 0
        // below: with two stored levels, the third and fourth difficulty show 0.
        var levels = game.myPlayer.playerSaga?.level ?? [];
        if (game.myPlayer.arenaId < SagaUI.OpensAtArena)
        {
            // The mode buttons stay disabled after this, because the OnMode call at the end
            // changes materials and the battle button but not their Interactable.
            OffMode();
            foreach (var button in new[] { battle, rankButton, historyButton })
            {
                ModeBuilding.SetUsable(button, false);
            }
            for (var i = 0; i < locks.Count; i++)
            {
                ModeBuilding.Show(At(hardIcons, i), false);
                ModeBuilding.Show(ModeText(i), false);
                ModeBuilding.Show(locks[i], true);
            }
            if (bg is not null)
            {
                UIManager.instance?.SetMaterialGrey(bg, true);
            }
            ModeBuilding.Show(unlock, true);
            ModeBuilding.Set(unlock, ModeBuilding.LockText(game, SagaUI.OpensAtArena + "-1"));
        }
        else
        {
            for (var i = 0; i < modes.Count; i++)
            {
                ModeBuilding.Set(ModeText(i), ModeBuilding.Number(i < levels.Length ? levels[i] : 0));
                ModeBuilding.Show(ModeText(i), true);
                ModeBuilding.Show(At(locks, i), false);
                ModeBuilding.Show(At(hardIcons, i), true);
                if (ModeButton(i) is { } button)
                {
                    button.Interactable = true;
                }
            }
            ModeBuilding.Show(battle, true);
            ModeBuilding.Show(unlock, false);
        }
        // Runs for a locked saga too, setting hardType and the key count, which is why OnMode
        // repeats the arena test before it enables the battle button.
        OnMode(Store is { } s && s.Has(HardModeKey) ? s.GetInt(HardModeKey) : 0);
    }

    public void OnMode(int id)
    {
        // The range comes from keyIds because id indexes it below. With the default four keys 0 to
        // 3 pass; a stored 4 is dropped, leaving the store, hardType and display untouched.
        if (Game is not { } game || id < 0 || id >= keyIds.Count)
        {
            return;
        }
        Store?.SetInt(HardModeKey, id);
        game.hardType = (HardType)id;
        if (keyIcon is not null && AssetManager.instance?.GetItemIcon(keyIds[id]) is { } icon)
        {
            keyIcon.Sprite = icon;
        }
        // A key the player has no record of counts as 0, which disables the battle button; one key
        // is enough, hence the "/1".
        var count = game.GetPlayerItem(keyIds[id])?.number ?? 0;
        ModeBuilding.Set(keyNumber, ModeBuilding.Number(count) + "/1");
        if (game.myPlayer.arenaId >= SagaUI.OpensAtArena)
        {
            ModeBuilding.SetUsable(battle, count > 0 && game.myPlayer.arenaId > 4);
        }
        else
        {
            ModeBuilding.SetUsable(battle, false);
        }
        for (var i = 0; i < modes.Count; i++)
        {
            if (modes[i] is not { } mode || UIManager.instance is not { } ui)
            {
                continue;
            }
            if (i == id)
            {
                ui.SetMaterialNull(mode);
            }
            else
            {
                ui.SetMaterialGrey(mode, false);
            }
        }
    }

    public void OffMode()
    {
        for (var i = 0; i < modes.Count; i++)
        {
            if (modes[i] is { } mode)
            {
                UIManager.instance?.SetMaterialGrey(mode, false);
            }
            if (ModeButton(i) is { } button)
            {
                button.Interactable = false;
            }
        }
    }

    public void OnItemInfo(int id)
    {
        if (id >= 0 && id < itemIds.Count)
        {
            UIManager.instance?.OnCardCombineInfoUI(itemIds[id]);
        }
    }

    public void OnRankPanel()
    {
        UIManager.instance?.OnRankPanel(LeaderBoardType.Saga, -1);
        Close();
    }

    public void OnHistoryPanel()
    {
        UIManager.instance?.OnSagaHistoryPanel(HistoryName, HistoryRows);
        Store?.SetBool(NotificationKey, false);
        Close();
    }

    public void OnBattle()
    {
        UIManager.instance?.OnSagaBattlePanel();
        Close();
    }

    public void OnHelp() => UIManager.instance?.OnHelpPanel(HelpDialog);

    private Button? ModeButton(int i) => At(modes, i)?.GetComponent<Button>();

    /// <summary>
    /// Inactive children are searched too, so a label that is hidden can still be found and shown.
    /// </summary>
    private Label? ModeText(int i) => At(modes, i)?.GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>
    /// Gives null for an index past the end as well as for an empty slot, so lists of unequal
    /// length can be walked with one index.
    /// </summary>
    private static GameObject? At(List<GameObject?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;
}
