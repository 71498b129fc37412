/*
 * Drives the clan war's main popup from the season held in ClanManager. Load switches the buttons
 * off, lets CheckLeague turn on what the current phase allows, then fills in the attack count and
 * the reward bar. CheckLeague also sets the deadline that Update counts down to, and is itself
 * passed to the countdown formatter as a callback. Registration runs from OnRegister through a
 * confirmation to SendRegister, whose answer replaces the season and loads the popup again. The
 * remaining handlers mostly play a click and ask UIManager for another panel.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Storage;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>The phase of the season the clan-war popup last showed.</summary>
public enum ClanWarSeasonState
{
    WaitingNextSeason = 0,
    WaitingCloseRegister = 1,
    WaitingOpenLeague = 2,
    OpeningLeague = 3,
    None = 4,
}

/// <summary>
/// The clan war's home popup: the season and its phase with a countdown to the next deadline, registration, the
/// day's attacks, the wins towards the next reward step and the ways to the other clan-war screens.
/// </summary>
public sealed class ClanWarInfoPanel : UIPanel, IPanelLoad, IClanWarRewardAnimator
{
    /// <summary>
    /// Stored flag behind the mark on the history button: OnEnable reads it and
    /// OnClanWarHistoryPanel clears it.
    /// </summary>
    public const string NotificationKey = "NotificationHistoryClanWar";
    /// <summary>
    /// In coins; CanRegister checks for it and SendRegister takes it once the enrolment is
    /// accepted.
    /// </summary>
    public const int RegisterCost = 500;
    public const int MinMembers = 5;
    public const int HelpDialog = 407;

    public Button? battleButton;
    public Button? defenseButton;
    public Button? registerButton;
    public Button? rankButton;
    public Button? helpButton;
    public Button? leagueButton;
    public Button? settingButton;
    public Button? historyButton;
    public Button? rewardButton;
    public Button? closeButton;
    public GameObject? bg;
    public Label? season;
    public Label? timeCountDown;
    public Label? notiText;
    public Label? registerText;
    public GameObject? timeCountDownObject;
    public Label? description;
    public Label? battleNumber;
    public Label? requireText;
    public GameObject? battleNumberObject;
    public GameObject? historyNotification;
    public Image? progress;
    public Image? leagueIcon;
    public Animator? rewardAnimator;
    /// <summary>
    /// Seconds since the countdown text was last written. Starting at 1 makes the first eligible
    /// Update write it without a second's delay.
    /// </summary>
    [NotSceneField] public float waitingToCountDown = 1;
    [NotSceneField] public int winNumber;
    /// <summary>
    /// None keeps Update from writing a countdown before CheckLeague has set a phase with a
    /// deadline.
    /// </summary>
    [NotSceneField] public ClanWarSeasonState clanWarSeasonState = ClanWarSeasonState.None;
    [NotSceneField] public DateTime currentTimeToCountdown;

    static ClanManager? Clans => ClanManager.instance;

    static GameManager? Game => GameManager.instance.OrNull();

    SaveStore? Store => DeviceServices.For(Runtime).Store;

    protected override void Awake()
    {
        battleButton?.OnClick.AddListener(OnBattle);
        defenseButton?.OnClick.AddListener(OnDefenseDeck);
        registerButton?.OnClick.AddListener(OnRegister);
        rankButton?.OnClick.AddListener(OnClanWarRankingPanel);
        leagueButton?.OnClick.AddListener(OnClanWarLeaguePanel);
        settingButton?.OnClick.AddListener(OnClanWarSettingDeckPanel);
        historyButton?.OnClick.AddListener(OnClanWarHistoryPanel);
        helpButton?.OnClick.AddListener(OnHelp);
        rewardButton?.OnClick.AddListener(OnReward);
        closeButton?.OnClick.AddListener(Close);
    }

    protected override void OnEnable()
    {
        // With nothing stored yet, the mark keeps the visibility it already has.
        if (Store is { } store && store.Has(NotificationKey))
        {
            ModeBuilding.Show(historyNotification, store.GetBool(NotificationKey));
        }
        if (description.IsAlive() && KestroManager.instance?.currentLanguage is 3 or 12 or 18)
        {
            description.BestFit = false;
        }
    }

    protected override void Update()
    {
        // Uses unscaled time, so the countdown keeps its pace when game time is slowed or paused.
        // The text is rebuilt about once a second, not on each frame.
        waitingToCountDown += Runtime.Time.UnscaledDeltaTime;
        if (waitingToCountDown >= 1 && timeCountDownObject is { ActiveSelf: true } && clanWarSeasonState != ClanWarSeasonState.None)
        {
            ModeBuilding.Set(timeCountDown, Utils.instance?.GetTimeFormatRemainFromNow(currentTimeToCountdown, CheckLeague, true) ?? "");
            waitingToCountDown = 0;
        }
    }

    public void Load()
    {
        // Has to come first: CheckLeague mainly turns on what the phase allows and relies on the
        // rest being off already.
        DeActive();
        CheckLeague();
        SetNumberMatch();
        ProgressMove();
    }

    /// <summary>
    /// The baseline for a load: help and deck settings stay usable, reward, league and history are
    /// visible but disabled, and the battle, defence and register buttons are hidden.
    /// </summary>
    public void DeActive()
    {
        Usable(helpButton, true);
        Usable(settingButton, true);
        Usable(rewardButton, false);
        Usable(leagueButton, false);
        Usable(historyButton, false);
        Hidden(defenseButton);
        Hidden(battleButton);
        ModeBuilding.Show(timeCountDownObject, false);
        Hidden(registerButton);
    }

    static void Usable(Button? button, bool on) => ModeBuilding.SetUsable(button, on);

    static void Hidden(Button? button)
    {
        ModeBuilding.Show(button, false);
        ModeBuilding.SetUsable(button, false);
    }

    static void Shown(Button? button, bool usable)
    {
        ModeBuilding.Show(button, true);
        ModeBuilding.SetUsable(button, usable);
    }

    string Dialog(int id) => Game?.GetDialog(id) ?? "";

    void Notice(int id)
    {
        ModeBuilding.Set(notiText, Dialog(id));
        ModeBuilding.Show(notiText, true);
    }

    void CountdownTo(string field)
    {
        ModeBuilding.Show(timeCountDownObject, true);
        currentTimeToCountdown = ApiUtils.StringToTime(field);
        // Makes the next Update write the new deadline at once instead of up to a second later.
        waitingToCountDown = 1;
    }

    void CountdownStopped()
    {
        ModeBuilding.Show(timeCountDownObject, true);
        ModeBuilding.Set(timeCountDown, "00:00");
    }

    /// <summary>The season's phase: the first alternative that applies.</summary>
    public void CheckLeague()
    {
        if (Clans is not { } clans)
        {
            return;
        }
        var current = clans.currentSeason;
        // An empty id means there is no season to show: only the requirement text appears and the
        // buttons stay as DeActive left them.
        if (current.id == "")
        {
            ModeBuilding.Show(notiText, false);
            ModeBuilding.Show(timeCountDownObject, false);
            ModeBuilding.Show(season, false);
            ModeBuilding.Set(requireText, Dialog(130));
            ModeBuilding.Show(requireText, true);
            return;
        }
        ModeBuilding.Show(requireText, false);
        ModeBuilding.Show(season, true);
        ModeBuilding.Set(season, Dialog(325) + " " + current.season_number.ToString(CultureInfo.CurrentCulture));
        var enrolled = clans.IsClanEnrollment();
        // The order matters because the guards split a status by enrolment. An enrolled clan
        // during OpenForRegistration fails that case's guard and falls through to the enrolled
        // case further down, which counts down to the start of the competition.
        switch (current.status)
        {
            case SeasonStatus.CommingSoon:
                ModeBuilding.Set(registerText, Dialog(174));
                Notice(452);
                Shown(registerButton, false);
                clanWarSeasonState = ClanWarSeasonState.WaitingNextSeason;
                CountdownTo(current.registration_start_time);
                break;
            case SeasonStatus.OpenForRegistration when !enrolled:
                ModeBuilding.Set(registerText, Dialog(451));
                Notice(453);
                // The button shows to every member of a clan that isn't enrolled, but is usable
                // only if CanRegister agrees: a Coleader with 500 coins can press it, one with 499
                // can't. A missing GameManager counts as 0 coins.
                Shown(registerButton, CanRegister());
                clanWarSeasonState = ClanWarSeasonState.WaitingCloseRegister;
                CountdownTo(current.registration_end_time);
                break;
            case SeasonStatus.RegistrationCompleted when !enrolled:
                ModeBuilding.Set(registerText, Dialog(456));
                Notice(457);
                CountdownStopped();
                Shown(registerButton, false);
                break;
            // In practice reached once registration has opened, since CommingSoon is caught by the
            // first case. The battle button is shown disabled to announce what comes next.
            case not (SeasonStatus.InProgress or SeasonStatus.Completed) when enrolled:
                Notice(454);
                Shown(defenseButton, true);
                Shown(battleButton, false);
                clanWarSeasonState = ClanWarSeasonState.WaitingOpenLeague;
                CountdownTo(current.competition_start_time);
                break;
            case SeasonStatus.InProgress:
                Notice(455);
                clanWarSeasonState = ClanWarSeasonState.OpeningLeague;
                CountdownTo(current.competition_end_time);
                if (enrolled)
                {
                    Shown(defenseButton, true);
                    // Attacking needs an opponent clan for today that is active, and ClanManager's
                    // consent; otherwise the button is visible but disabled.
                    Shown(battleButton, clans.GetOpponentClanToDay() is { status: ClanStatus.Active } && clans.CanAttackClanWar());
                }
                break;
            case SeasonStatus.Completed:
                Notice(450);
                CountdownStopped();
                if (enrolled)
                {
                    // Both buttons stay visible after the season but can't be pressed.
                    Shown(defenseButton, false);
                    Shown(battleButton, false);
                }
                break;
        }
        // Independent of the phase: having a league is what opens rewards, the league table and
        // the history.
        if (clans.IsHaveLeague())
        {
            Usable(rewardButton, true);
            Usable(leagueButton, true);
            Usable(historyButton, true);
            // Icons are numbered against the rank, so rank 1 asks for icon 10 and rank 10 for icon
            // 1. If none is found, the present picture stays.
            if (leagueIcon.IsAlive() && AssetManager.instance?.GetLeagueIcon(11 - clans.currentLeague!.rank) is { } icon)
            {
                leagueIcon.Sprite = icon;
            }
        }
    }

    /// <summary>The owner or a Coleader with the fee.</summary>
    public bool CanRegister() =>
        Clans?.GetClanMember() is { role: ClanManager.OwnerRole or ClanManager.ColeaderRole } && (Game?.GetCoin() ?? 0) >= RegisterCost;

    public void SetNumberMatch()
    {
        // Outside an active season the whole counter is hidden, not shown as 0.
        if (Clans is not { } clans || !clans.IsActiveSeason())
        {
            ModeBuilding.Show(battleNumberObject, false);
            return;
        }
        ModeBuilding.Show(battleNumberObject, true);
        // An empty match list or a player who isn't logged in gives 0 without a lookup. When the
        // player record has no user id, the engine's current one is used.
        var n = clans.myLeagueMemberMatchsToday.Count > 0 && Game is { isLogin: true } game
            ? clans.GetNumberAttackMatchByUser(game.myPlayer.userId is { Length: > 0 } id ? id : KestroEngine.CurrentUserId())
            : 0;
        ModeBuilding.Set(battleNumber, n.ToString(CultureInfo.CurrentCulture) + "/" + ClanManager.MaxAttacksPerDay.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The reward step: <c>minClanWarWin</c> plus the league's bonus.</summary>
    public static int Step(int minClanWarWin, int rank) => minClanWarWin + Math.Max(10 - rank, 0);

    public void ProgressMove()
    {
        if (Game is not { isLogin: true } game || Clans is not { } clans || !clans.IsHaveLeague())
        {
            return;
        }
        // The lower the rank number, the more wins a step takes: with a minimum of 5, rank 3 gives
        // 5 + 7 = 12, while rank 10 and beyond give just 5.
        var step = Step(game.GetDataConfiguration().minClanWarWin, clans.currentLeague!.rank);
        if (game.GetPlayerLeagueInfo() is not { } info)
        {
            return;
        }
        // A reward waiting to be collected shows a full bar whatever the win count, and winNumber
        // keeps its earlier value.
        if (info.rewardState == RewardState.Ready)
        {
            Play("Active");
            Fill(1);
            return;
        }
        // Wins since the last full step: 30 wins with a step of 12 leave 6, which fills the bar by
        // half. The check on step avoids a division by zero.
        winNumber = step > 0 ? info.win % step : 0;
        Fill(step > 0 ? winNumber / (float)step : 0);
        Play("Idle");
    }

    void Play(string state)
    {
        if (rewardAnimator.IsAlive() && rewardAnimator.HasState(state))
        {
            rewardAnimator.Play(state);
        }
    }

    void Fill(float amount)
    {
        if (progress.IsAlive())
        {
            progress.FillAmount = amount;
        }
    }

    /// <summary>
    /// Sets the bar from the reward state alone, without counting wins as ProgressMove does. States
    /// other than Ready and None change nothing.
    /// </summary>
    public void LoadRewardAnimtor()
    {
        if (Game?.GetPlayerLeagueInfo() is not { } info)
        {
            return;
        }
        switch (info.rewardState)
        {
            case RewardState.Ready:
                Play("Active");
                Fill(1);
                break;
            case RewardState.None:
                Play("Idle");
                Fill(0);
                break;
        }
    }

    /// <summary>
    /// The IClanWarRewardAnimator entry point, through which a caller can refresh the reward
    /// display without knowing this panel.
    /// </summary>
    public void LoadClanWarRewardAnimator() => LoadRewardAnimtor();

    static void Click() => MusicManager.instance?.PlaySound("Item_Click");

    public void OnBattle()
    {
        Click();
        UIManager.instance?.OnClanWarBattlePanel();
    }

    public void OnDefenseDeck()
    {
        Click();
        // Nothing happens beyond the click unless DeckReady accepts the player's deck.
        if (Game is not { } game || !ModeBuilding.DeckReady(game))
        {
            return;
        }
        // Set before the scene change, so the ClanWar scene finds the mode in place when it loads.
        game.trophyType = TrophyType.Prepare_Defence;
        MusicManager.instance?.PlaySound("Battle");
        UIManager.instance?.UnLoad();
        KestroManager.instance?.LoadSceneWithLoading("ClanWar");
    }

    public void OnRegister()
    {
        // A clan of 4 gets the notification and no request; a missing ClanManager counts as 0
        // members and ends the same way.
        if ((Clans?.clanMembersList.Count ?? 0) < MinMembers)
        {
            KestroManager.instance?.OnNotificationPopup(470);
            return;
        }
        Click();
        // Disabled before the popup opens, so a second press can't start another registration
        // meanwhile.
        ModeBuilding.SetUsable(registerButton, false);
        var popup = KestroManager.instance?.OnConfirmationPopup(Dialog(458), Dialog(459));
        popup?.okButton?.OnClick.AddListener(SendRegister);
    }

    public void SendRegister()
    {
        if (Clans is not { } clans || KestroEngine.instance is not { } engine)
        {
            return;
        }
        engine.SendSeasonEnrollment(clans.currentSeason.id, Game?.myPlayer.playerClan?.clanID ?? "", answer =>
        {
            // Only an answer with an id counts as enrolled. Then the season is replaced and the
            // fee taken, even if the popup has closed in the meantime; an answer without an id
            // costs nothing.
            if (answer is { id.Length: > 0 })
            {
                clans.currentSeason = answer;
                Game?.AddCoin(-RegisterCost);
            }
            if (GameObject.IsAlive())
            {
                // The full reload moves the popup to the enrolled phase, now that currentSeason
                // holds the answer.
                Load();
            }
        }, code =>
        {
            Runtime.Log.Info("clan", "enrolment refused: " + code.ToString(CultureInfo.InvariantCulture));
            if (GameObject.IsAlive())
            {
                // After a refusal or a time-out the button comes back so the player can try again;
                // no coins have been taken at that point.
                ModeBuilding.SetUsable(registerButton, true);
            }
        }, () =>
        {
            Runtime.Log.Info("clan", "time out");
            if (GameObject.IsAlive())
            {
                ModeBuilding.SetUsable(registerButton, true);
            }
        });
    }

    public void OnClanWarRankingPanel()
    {
        Click();
        UIManager.instance?.OnClanWarRankPanel(ClanLeaderBoardType.ClanWar);
    }

    public void OnClanWarLeaguePanel()
    {
        Click();
        UIManager.instance?.OnClanWarLeaguePanel();
    }

    public void OnClanWarSettingDeckPanel()
    {
        Click();
        UIManager.instance?.OnClanWarSettingDeckPanel();
    }

    public void OnClanWarHistoryPanel()
    {
        Click();
        // The stored flag is cleared along with the visible mark; otherwise OnEnable would bring
        // it back the next time the popup opens.
        Store?.SetBool(NotificationKey, false);
        ModeBuilding.Show(historyNotification, false);
        UIManager.instance?.OnClanWarHistoryPanel();
    }

    public void OnHelp()
    {
        Click();
        UIManager.instance?.OnHelpPanel(HelpDialog);
    }

    public void OnReward()
    {
        Click();
        UIManager.instance?.OnClanWarRewardPanel();
    }
}
