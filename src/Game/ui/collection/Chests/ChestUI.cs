/*
 * Drives one chest tile by the state of its PlayerChest. Load redraws the tile for the current
 * state, and Update calls Tick each frame to refresh the countdown. Two steps happen here over
 * time: Arrive turns New into Locked, and Tick turns Opening into Open. Both set the new state
 * first and then call Load again, so all drawing stays in Load.
 */
using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>One chest slot: the chest's picture and its countdown, "open" once its timer is over; a tap shows the chest popup.</summary>
public sealed class ChestUI : Component
{
    public const int OpenDialog = 77, LockedDialog = 148;

    public Label? areanText;
    public Image? icon;
    public Label? totalTimeText;
    public Label? timeText;
    public Label? statusText;

    [NotSceneField]
    public PlayerChest? playerChest;

    public GameObject? openEffect;
    public Button? button;

    [NotSceneField]
    public Animator? animator;

    /// <summary>
    /// Added once here and not in Load, which runs several times per tile and would stack up
    /// listeners.
    /// </summary>
    protected override void Awake() => button?.OnClick.AddListener(OpenChest);

    /// <summary>
    /// The total a locked chest shows: its design opening time, a sixth of it while both the chest and the player
    /// are in the first arena. The label keeps this rule whatever duration the chest's own timer was given.
    /// </summary>
    public static int LockedSeconds(Chest row, PlayerChest chest) =>
        chest.arena == 0 && GameManager.instance?.myPlayer.arenaId == 0 ? row.openingTime / 6 : row.openingTime;

    public void Load(PlayerChest chest)
    {
        animator = GetComponent<Animator>();
        playerChest = chest;
        var row = DataHolder.Chest(chest.chestId);
        // Runs before the switch, so a chest without opening time skips arrival and countdown and
        // is drawn as Open even when it was New.
        if (row.openingTime == 0)
        {
            chest.state = ChestState.Open;
        }
        SetText(areanText, ShownName.Of(DataHolder.Arena(chest.arena).languageItem));
        // An opening time of 3600 reads as 600 when chest and player are both in arena 0,
        // otherwise as 3600.
        SetText(totalTimeText, Utils.instance?.GetTotalTimeChest(LockedSeconds(row, chest)) ?? "");
        switch (chest.state)
        {
            // The time labels are left alone here; the Load at the end of Arrive sets them for
            // Locked.
            case ChestState.New:
                StartRoutine(Arrive());
                Show(statusText, false);
                break;
            case ChestState.Open:
                Show(totalTimeText, false);
                Show(timeText, false);
                SetText(statusText, Dialog(OpenDialog));
                Show(statusText, true);
                ShowEffect(true);
                break;
            case ChestState.Opening:
                Show(totalTimeText, false);
                Show(timeText, true);
                ShowEffect(false);
                Show(statusText, false);
                break;
            case ChestState.Locked:
                Show(totalTimeText, true);
                Show(timeText, false);
                ShowEffect(false);
                SetText(statusText, Dialog(LockedDialog));
                Show(statusText, true);
                break;
        }
        if (icon.IsAlive() && AssetManager.instance?.GetChestIcon(chest.chestId) is { } sprite)
        {
            icon.Sprite = sprite;
        }
        // Fills the countdown at once instead of a frame later. New is left out because Tick would
        // show the status label during the arrival.
        if (chest.state != ChestState.New)
        {
            Tick();
        }
    }

    protected override void Update()
    {
        if (playerChest is { state: not ChestState.New })
        {
            Tick();
        }
        else
        {
            Show(timeText, false);
        }
    }

    /// <summary>A running timer shows the time left; when it is over the chest turns open and an open popup follows.</summary>
    private void Tick()
    {
        if (playerChest is not { } chest)
        {
            return;
        }
        if (chest.state == ChestState.Opening)
        {
            if (chest.time.IsOverTime())
            {
                // The state must change before Load, because Load ends in Tick: a chest still
                // Opening with its time over would recurse without end.
                chest.state = ChestState.Open;
                Load(chest);
                if (UIManager.instance?.chestInfoPanel.OrNull() is IPanelReLoad popup)
                {
                    popup.ReLoad();
                }
                return;
            }
            SetText(timeText, chest.time.GetTimeTextRemain());
            return;
        }
        // Both callers filter out New and Opening has returned above, so this serves the states
        // without a running countdown, such as Locked and Open.
        Show(statusText, true);
        Show(timeText, false);
    }

    /// <summary>
    /// Chest id 0 skips the animation and the two-second wait and goes straight to Locked. Locked
    /// is set before Load, since a chest still New would start this routine again.
    /// </summary>
    private IEnumerator Arrive()
    {
        if (playerChest is { chestId: not 0 })
        {
            if (animator.IsAlive() && animator.HasState("Appear"))
            {
                animator.Play("Appear");
            }
            yield return new WaitForSeconds(2);
        }
        if (playerChest is { } chest)
        {
            chest.state = ChestState.Locked;
            Load(chest);
        }
    }

    public void OpenChest()
    {
        if (playerChest is { } chest)
        {
            UIManager.instance?.OnChestInfoPanel(chest);
        }
    }

    private void ShowEffect(bool on)
    {
        if (openEffect.IsAlive())
        {
            openEffect.SetActive(on);
        }
    }

    private static string Dialog(int id) => GameManager.instance?.GetDialog(id) ?? "";

    /// <summary>
    /// Labels are optional: one that is unset or already destroyed is skipped.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }

    private static void Show(Label? label, bool on)
    {
        if (label.IsAlive())
        {
            label.GameObject.SetActive(on);
        }
    }
}
