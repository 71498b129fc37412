/*
 * Runs the popup from parallel lists that share a row index: dragonIds[i], buttons[i],
 * levelTexts[i] and so on describe one boss. Awake wires the presses, Load sets the unlock line,
 * and Update redraws the rows from the player's record about once a second. A press goes to
 * Battle, which checks the deck and the chest room, and from there to OnBattle, which stores the
 * chosen boss on the game manager and requests the scene. isBusy and isBattle are the latches that
 * keep this path to a single run.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The boss popup: one row per boss with its level, its lock, and for a boss beaten today the countdown to the
/// server's next UTC midnight; a row's fight button starts "Boss" once per popup.
/// </summary>
public sealed class BossInfoPanel : UIPanel, IPanelLoad
{
    public const int SlotsFullDialog = 128, HelpDialog = 404;

    /// <summary>
    /// Its length decides how many rows are redrawn and which indexes Battle accepts; the other row
    /// lists may be shorter, since At gives null past their end.
    /// </summary>
    public int[] dragonIds = [];
    public List<GameObject> lockIcons = [];
    public List<Label> levelTexts = [];
    public List<Label> timeTexts = [];
    public List<Button> buttons = [];
    public List<Label> dragonNames = [];
    public List<GameObject> loadings = [];
    public List<GameObject> attacks = [];
    public List<Button> chestButtons = [];
    public List<int> chestIds = [];

    [NotSceneField]
    public List<Animator?> animators = [];

    /// <summary>2 at creation, so the first refresh comes at once.</summary>
    [NotSceneField]
    public float time = 2;

    public Image? bg;
    public Label? unlock;
    public Label? description;
    public Button? helpButton, closeButton;

    /// <summary>Set by the first accepted press and never cleared while the popup lives.</summary>
    [NotSceneField]
    public bool isBusy;

    /// <summary>
    /// Second latch beside isBusy: isBusy is already set while the slots dialog is open, so this
    /// one stops a repeated ok press from loading the scene twice.
    /// </summary>
    [NotSceneField]
    public bool isBattle;

    protected override void Awake()
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            // The loop variable is shared by the lambdas, so without this copy a press in a
            // three-row popup would call Battle(3) whichever row was hit.
            var row = i;
            buttons[i].OnClick.AddListener(() => Battle(row));
            animators.Add(buttons[i].GetComponent<Animator>());
        }
        for (var i = 0; i < chestButtons.Count && i < chestIds.Count; i++)
        {
            var chest = chestIds[i];
            chestButtons[i].OnClick.AddListener(() => OnChestInfo(chest));
        }
        helpButton?.OnClick.AddListener(OnHelp);
        closeButton?.OnClick.AddListener(Close);
    }

    public void Load()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        ModeTexts.BestFitOffFor(description, 2, 5, 6);
        if (game.myPlayer.arenaId > 0)
        {
            ModeBuilding.Show(unlock, false);
        }
        else
        {
            if (bg.IsAlive())
            {
                UIManager.instance?.SetMaterialGrey(bg.GameObject, false);
            }
            ModeBuilding.Show(unlock, true);
            ModeBuilding.Set(unlock, ModeBuilding.LockText(game, "2-1"));
        }
        Update();
    }

    /// <summary>The time left until the next midnight UTC as "hh:mm:ss".</summary>
    public static string UntilMidnight(DateTime serverUtc)
    {
        // Gives 02:29:45 at 21:30:15. At exactly midnight a whole day is left, and TotalHours
        // prints it as 24:00:00 where Hours would print 00.
        var left = serverUtc.Date.AddDays(1) - serverUtc;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    protected override void Update()
    {
        // Unscaled time keeps the rows refreshing while the battle time scale is 0. If the game or
        // the card data is not loaded yet, the method returns without resetting the counter, so it
        // tries again on each frame until they are.
        time += Runtime.Time.UnscaledDeltaTime;
        if (time <= 1 || GameManager.instance is not { isLoad: true } game || DataHolder.Cards()?.GetDataCount() is not > 0)
        {
            return;
        }
        time = 0;
        Refresh(game);
    }

    /// <summary>Redraws every row from the record and the server clock.</summary>
    public void Refresh(GameManager game)
    {
        for (var i = 0; i < dragonIds.Length; i++)
        {
            Redraw(game, i);
        }
    }

    private void Redraw(GameManager game, int i)
    {
        var boss = game.GetPlayerBoss(dragonIds[i]);
        ModeBuilding.Set(At(dragonNames, i), ModeTexts.Name(DataHolder.Card(dragonIds[i]).languageItem, 0));
        // The record counts levels from 0, so a boss at level 0 is shown as 1.
        ModeBuilding.Set(At(levelTexts, i), ModeBuilding.Number(boss.level + 1));
        var button = At(buttons, i);
        // The lock goes by the row's position, not by the boss id, so reordering dragonIds changes
        // which castle opens which boss.
        if (BossUI.IsRowOpen(game, i))
        {
            ModeBuilding.Show(At(lockIcons, i), false);
            // The record alone closes a fought row. The countdown is computed from the clock and
            // opens nothing when it runs out; the row becomes usable on the first refresh that
            // reads battle as 0.
            var fought = boss.battle > 0;
            ModeBuilding.Show(At(attacks, i), !fought);
            ModeBuilding.Show(At(loadings, i), fought);
            ModeBuilding.Show(At(timeTexts, i), fought);
            if (fought)
            {
                ModeBuilding.Set(At(timeTexts, i), UntilMidnight(ServerNow.Utc()));
            }
            ModeBuilding.SetUsable(button, !fought);
        }
        else
        {
            ModeBuilding.Show(At(loadings, i), false);
            ModeBuilding.Show(At(attacks, i), false);
            ModeBuilding.Show(At(lockIcons, i), true);
            ModeBuilding.Show(At(timeTexts, i), false);
            ModeBuilding.SetUsable(button, false);
        }
    }

    private static T? At<T>(List<T> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;

    public void Battle(int id)
    {
        // The checks come before isBusy is set, so a press refused for an unready deck leaves the
        // popup usable.
        if (GameManager.instance is not { } game || !ModeBuilding.DeckReady(game) || isBusy || id < 0 || id >= dragonIds.Length)
        {
            return;
        }
        isBusy = true;
        if (At(buttons, id) is { } pressed)
        {
            pressed.Interactable = false;
        }
        var boss = game.GetPlayerBoss(dragonIds[id]);
        MusicManager.instance?.PlaySound("Battle");
        if (game.CanReceiveChest())
        {
            if (boss.battle == 0)
            {
                OnBattle(id);
            }
            return;
        }
        // Without room for a chest the start waits for the ok press; if no popup comes back,
        // nothing is started.
        var confirm = KestroManager.instance?.OnConfirmationPopup(SlotsFullDialog);
        confirm?.okButton?.OnClick.AddListener(() =>
        {
            if (boss.battle == 0)
            {
                OnBattle(id);
            }
        });
    }

    public void OnBattle(int id)
    {
        if (isBattle || GameManager.instance is not { } game)
        {
            return;
        }
        isBattle = true;
        UIManager.instance?.UnLoad();
        // The scene name is the same for every boss, so the choice travels in dragonId, which is
        // set before the load is requested.
        game.dragonId = dragonIds[id];
        KestroManager.instance?.LoadSceneWithLoading("Boss");
        Close();
    }

    public void OnHelp() => UIManager.instance?.OnHelpPanel(HelpDialog);

    /// <summary>A preview of chest <paramref name="id"/>'s contents.</summary>
    public void OnChestInfo(int id) => UIManager.instance?.OnChestInfoPanel(new PlayerChest { chestId = id, state = ChestState.Info });

    public override void Close()
    {
        if (this.IsAlive())
        {
            base.Close();
        }
    }
}
