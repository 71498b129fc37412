/*
 * Keeps one castle building on the home map up to date. Start waits until both managers have
 * loaded, Load then draws the picture and label, and only after that does Update begin to call
 * CheckGuide every few seconds. CheckGuide picks the hint bubble from the player's progress and
 * from a "seen" mark in the device store. OnInfo opens the popup and, for an unlocked castle,
 * writes that mark and checks the hint again.
 */
using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>A castle on the home map: its state picture and "castle-stage" label; a tap opens its popup.</summary>
public sealed class ArenaUI : Component
{
    /// <summary>
    /// The castle this building stands for; the arena field below is instead the castle the player
    /// has reached.
    /// </summary>
    public int arenaId;
    public Image? BG;
    public Label? number;
    public Sprite? easyIcon, hardIcon, heroIcon, legendIcon, doneIcon, lockIcon;
    public Label? guide;
    public GameObject? fade;
    public Button? button;

    [NotSceneField]
    public Animator? animator;

    [NotSceneField]
    public int arena;

    /// <summary>
    /// Starts at 4 against a limit of 5, so the first hint check comes about one second after
    /// loading and later ones about five seconds apart.
    /// </summary>
    [NotSceneField]
    public float time = 4;

    /// <summary>
    /// Holds Update back until Load has run, as the hint check needs the player's data.
    /// </summary>
    [NotSceneField]
    public bool isLoad;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        // The bubble is the label's parent, so the parent is what gets hidden and shown.
        guide?.Transform.Parent?.GameObject.SetActive(false);
        fade?.SetActive(false);
        button?.OnClick.AddListener(OnInfo);
    }

    protected override void Start() => StartRoutine(WaitForPlayer());

    private IEnumerator WaitForPlayer()
    {
        // Both managers must report loaded, since Load reads the player and the castle data; the
        // test repeats once per frame.
        while (!(GameManager.instance is { isLoad: true } && KestroManager.instance is { isLoad: true }))
        {
            yield return Wait.EndOfFrame;
        }
        Load();
        isLoad = true;
    }

    public void Load()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        arena = game.myPlayer.arenaId;
        var record = CastleProgress.Arena(game, arenaId);
        var locked = CastleProgress.IsLocked(game, arenaId);
        if (BG.IsAlive())
        {
            // The level chooses the picture, from easyIcon at 0 up to doneIcon at 4 and beyond. If
            // the icon for a level is not set, the present picture stays.
            BG.Sprite = locked ? lockIcon : record.level switch
            {
                0 => easyIcon,
                1 => hardIcon,
                2 => heroIcon,
                3 => legendIcon,
                _ => doneIcon,
            } ?? BG.Sprite;
        }
        if (locked)
        {
            UIManager.instance?.SetMaterialGrey(GameObject, false);
            UIManager.instance?.SetSpriteMaterialGrey(GameObject, false);
        }
        if (number.IsAlive())
        {
            // Shows the stage at the current level. Past the last difficulty Stage gives 9, so a
            // finished castle id 2 reads "3-10".
            number.Text = Label(arenaId, CastleProgress.Stage(record));
        }
    }

    /// <summary>Castle and stage, one-based: "3-5" for castle id 2 at stage 4.</summary>
    public static string Label(int arenaId, int stage) =>
        (arenaId + 1).ToString(CultureInfo.InvariantCulture) + "-" + (stage + 1).ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (!isLoad)
        {
            return;
        }
        time += Runtime.Time.DeltaTime;
        if (time > 5)
        {
            time = 0;
            CheckGuide();
        }
    }

    /// <summary>
    /// Decides the hint afresh from saved progress on each call, so it can be called at any time
    /// once the game manager exists.
    /// </summary>
    public void CheckGuide()
    {
        if (!guide.IsAlive() || GameManager.instance is not { } game)
        {
            return;
        }
        var record = CastleProgress.Arena(game, arenaId);
        var stage = CastleProgress.Stage(record);
        var level = record.level;
        var player = game.myPlayer;
        var store = DeviceServices.For(Runtime).Store;
        // The first castle on its first difficulty has its own tutorial hints and returns before
        // the seen mark is looked at, so tapping the building does not dismiss them.
        if (arenaId == 0 && level == 0)
        {
            switch (stage)
            {
                case 0:
                    ShowGuide(11);
                    ShowFade();
                    break;
                // The condition covers both stages: the hint needs at least one opened chest and
                // one upgraded card. Without them the default case hides the bubble.
                case 1 or 2 when player.chestOpen > 0 && player.upgradeCard > 0:
                    ShowGuide(stage == 1 ? 12 : 13);
                    break;
                default:
                    HideGuide();
                    break;
            }
            return;
        }
        // A hint is for a reached castle still at stage 0 of its level and not yet tapped there.
        if (player.arenaId < arenaId || stage > 0 || store?.Has(NewKey(arenaId, level)) == true)
        {
            HideGuide();
        }
        else if (level <= 2)
        {
            // Levels 0, 1 and 2 give dialogs 14, 15 and 16.
            ShowGuide(14 + level);
        }
    }

    /// <summary>
    /// The level is part of the key, so a castle tapped at level 0 can show its hint again at level
    /// 1: "New_Arena3_0" and "New_Arena3_1" are separate marks. Changing the format would bring
    /// back hints already dismissed.
    /// </summary>
    public static string NewKey(int arenaId, int level) =>
        "New_Arena" + arenaId.ToString(CultureInfo.InvariantCulture) + "_" + level.ToString(CultureInfo.InvariantCulture);

    private void ShowGuide(int dialog)
    {
        // Relies on CheckGuide having confirmed that guide is alive.
        guide!.Transform.Parent?.GameObject.SetActive(true);
        if (animator.IsAlive() && animator.HasState("Active"))
        {
            animator.Play("Active");
        }
        guide.Text = GameManager.instance?.GetDialog(dialog) ?? "";
    }

    private void HideGuide() => guide?.Transform.Parent?.GameObject.SetActive(false);

    public void OnInfo()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        if (CastleProgress.IsLocked(game, arenaId))
        {
            // A castle not yet reached still answers: its popup shows the cards and why it is locked, with no
            // usable battle button. Nothing is recorded as seen.
            MusicManager.instance?.PlaySound("Arena");
            UIManager.instance?.OnArenaInfoPanel(arenaId);
            return;
        }
        if (animator.IsAlive() && animator.HasState("Active"))
        {
            animator.Play("Active", -1, 0);
        }
        MusicManager.instance?.PlaySound("Arena");
        UIManager.instance?.OnArenaInfoPanel(arenaId);
        // The mark has to be stored before CheckGuide runs, so that the bubble goes away with this
        // tap and not at the next timed check.
        DeviceServices.For(Runtime).Store?.SetBool(NewKey(arenaId, CastleProgress.Arena(game, arenaId).level), true);
        CheckGuide();
    }

    /// <summary>
    /// The very first guide's overlay over home, with this building drawn as a layer of its own above it (under
    /// the popups). Both last until home is built again: a new building starts with the overlay hidden.
    /// </summary>
    private void ShowFade()
    {
        if (!fade.IsAlive())
        {
            return;
        }
        fade.SetActive(true);
        // CheckGuide comes here again every few seconds while the stage is 0, so a canvas added
        // earlier is reused.
        var layer = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = FadeLayer;
    }

    /// <summary>The sorting order of the building's own layer above the overlay.</summary>
    public const int FadeLayer = 4;
}
