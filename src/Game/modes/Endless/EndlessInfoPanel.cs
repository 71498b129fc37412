/*
 * Runs the endless mode's popup. It has no separate load step: Awake wires the buttons, restores
 * the last chosen difficulty, then applies the castle lock and the daily limit in that order.
 * OnMode keeps the chosen difficulty in both the device store and the game manager's hardType.
 * OnBattle checks the deck and StartBattle counts the battle, saves and loads the scene.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The endless popup, filled once when it is made: the best wave of each difficulty (a difficulty opens at wave
/// 50 of the one below), today's count of five, and the start of "Endless".
/// </summary>
public sealed class EndlessInfoPanel : UIPanel
{
    /// <summary>
    /// OpensAtWave is compared with the best wave of the difficulty below, and DailyBattles with
    /// the battles started today.
    /// </summary>
    public const int DailyBattles = 5, OpensAtWave = 50, HelpDialog = 403;
    /// <summary>
    /// Device store key for the last chosen difficulty, kept as its index in modes.
    /// </summary>
    public const string HardModeKey = "EndlessHardMode";

    /// <summary>
    /// Position is the difficulty: it is cast to HardType, stored under HardModeKey and used to
    /// index locks, hardIcons and the player's best waves.
    /// </summary>
    public List<Button> modes = [];
    public Button? battle, rankButton, helpButton, closeButton;
    public List<GameObject> locks = [];
    public List<GameObject> hardIcons = [];
    public List<Button> itemButtons = [];
    public List<int> itemIds = [];
    public Image? bg;
    public Label? unlock;
    public Label? description;
    public Label? matchNumer;

    [NotSceneField]
    public bool isBattle;

    protected override void Awake()
    {
        for (var i = 0; i < modes.Count; i++)
        {
            var mode = i;
            modes[i].OnClick.AddListener(() => OnMode(mode));
        }
        // The item id itself is captured here, so OnItemInfo needs no range check; a button
        // without an id gets no listener.
        for (var i = 0; i < itemButtons.Count && i < itemIds.Count; i++)
        {
            var id = itemIds[i];
            itemButtons[i].OnClick.AddListener(() => OnItemInfo(id));
        }
        battle?.OnClick.AddListener(OnBattle);
        rankButton?.OnClick.AddListener(OnRankPanel);
        helpButton?.OnClick.AddListener(OnHelp);
        closeButton?.OnClick.AddListener(Close);
        if (GameManager.instance is not { } game)
        {
            return;
        }
        var player = game.myPlayer;
        // Restores the stored difficulty, or 0 without a store. It comes before the lock check
        // because OnMode gives the chosen button its normal look, which OffMode must be able to
        // override.
        OnMode(DeviceServices.For(Runtime).Store?.GetInt(HardModeKey) ?? 0);
        var count = ModeBuilding.Number(player.todayEndlessMatch);
        // A VIP sees the plain count, others the count against the limit, such as "2/5".
        ModeBuilding.Set(matchNumer, game.GetPlayerSeason().isVip ? count : count + "/" + ModeBuilding.Number(DailyBattles));
        ModeTexts.BestFitOffFor(description, 3, 12, 18);
        if (EndlessUI.IsLocked(game))
        {
            // Greys all the buttons, including the one OnMode has just highlighted.
            OffMode();
            ModeBuilding.SetUsable(battle, false);
            for (var i = 0; i < modes.Count; i++)
            {
                SetOpen(i, false);
            }
            if (bg.IsAlive())
            {
                UIManager.instance?.SetMaterialGrey(bg.GameObject, false);
            }
            ModeBuilding.Show(unlock, true);
            ModeBuilding.Set(unlock, ModeBuilding.LockText(game, "5-1"));
        }
        else
        {
            for (var i = 0; i < modes.Count; i++)
            {
                // The label carries the best wave reached, and SetOpen then hides it on a
                // difficulty that is still closed.
                ModeBuilding.Set(modes[i].GetComponentInChildren<Label>(true), ModeBuilding.Number(Best(player, i)));
                // With best waves of 62, 49 and 0, difficulty 1 is open because 62 is at least 50,
                // while difficulty 2 stays closed because 49 is not.
                SetOpen(i, IsOpen(player.endless, i));
            }
            ModeBuilding.Show(battle, true);
            ModeBuilding.Show(unlock, false);
        }
        // Checked after both branches, so that reaching the limit has the last word on the button.
        if (player.todayEndlessMatch >= DailyBattles)
        {
            ModeBuilding.SetUsable(battle, false);
        }
    }

    /// <summary>Easy is always open; each other difficulty once the one below reached wave 50.</summary>
    public static bool IsOpen(int[]? best, int difficulty) =>
        difficulty == 0 || (best is { } b && difficulty - 1 < b.Length && b[difficulty - 1] >= OpensAtWave);

    /// <summary>
    /// Missing or short records count as wave 0, so new players and added difficulties need no
    /// prepared data.
    /// </summary>
    private static int Best(PlayerData player, int i) => player.endless is { } b && i < b.Length ? b[i] : 0;

    /// <summary>
    /// The button, its label and its icon follow the open state and the lock shows the reverse.
    /// Both object lists may be shorter than modes.
    /// </summary>
    private void SetOpen(int i, bool open)
    {
        modes[i].Interactable = open;
        modes[i].GetComponentInChildren<Label>(true)?.GameObject.SetActive(open);
        if (i < hardIcons.Count)
        {
            ModeBuilding.Show(hardIcons[i], open);
        }
        if (i < locks.Count)
        {
            ModeBuilding.Show(locks[i], !open);
        }
    }

    public void OnMode(int id)
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        // Stored on every choice, including the restoring call from Awake, so the next popup
        // starts from the same difficulty.
        DeviceServices.For(Runtime).Store?.Set(HardModeKey, id);
        game.hardType = (HardType)id;
        for (var i = 0; i < modes.Count; i++)
        {
            if (i == id)
            {
                UIManager.instance?.SetMaterialNull(modes[i].GameObject);
            }
            else
            {
                UIManager.instance?.SetMaterialGrey(modes[i].GameObject, false);
            }
        }
    }

    /// <summary>
    /// Locks the buttons and greys them but leaves hardType and the stored choice as they are.
    /// </summary>
    public void OffMode()
    {
        foreach (var mode in modes)
        {
            mode.Interactable = false;
            UIManager.instance?.SetMaterialGrey(mode.GameObject, false);
        }
    }

    public void OnBattle()
    {
        // An unready deck stops here, before the day's count is touched.
        if (GameManager.instance is { } game && ModeBuilding.DeckReady(game))
        {
            StartBattle();
        }
    }

    public void StartBattle()
    {
        // A second press before the panel closes must not use up another of the day's battles.
        if (isBattle || GameManager.instance is not { } game)
        {
            return;
        }
        isBattle = true;
        // Both endless boards, the "True" and the "False" one, are flagged for reload because a
        // new result may change either.
        game.SetLeaderBoardReload(GameManager.EndlessBoard + "True", true);
        game.SetLeaderBoardReload(GameManager.EndlessBoard + "False", true);
        // Raised and saved before the scene loads, so a battle abandoned midway still counts.
        game.myPlayer.todayEndlessMatch++;
        game.SavePlayer();
        MusicManager.instance?.PlaySound("Battle");
        UIManager.instance?.UnLoad();
        KestroManager.instance?.LoadSceneWithLoading("Endless");
        Close();
    }

    public void OnItemInfo(int id) => UIManager.instance?.OnItemInfoUI(id);

    public void OnRankPanel()
    {
        UIManager.instance?.OnRankPanel(LeaderBoardType.Endless, -1);
        Close();
    }

    public void OnHelp() => UIManager.instance?.OnHelpPanel(HelpDialog);
}
