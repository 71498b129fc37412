/*
 * Shows the state of the ladder season and gates the buttons that lead on from it. Awake wires the
 * buttons; Start fills the labels once and then applies the locks. The progress lock comes first
 * and the season's dates second, so a date message replaces a progress message in the same label.
 * Update rewrites just the remaining time and leaves the buttons alone. The handlers that lead to
 * another popup ask UIManager for it and then close this one, while help leaves it open.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The season popup, the hub of the ladder: the season, the player's trophies and today's matches, the countdown
/// to the season's start or end, and the ways to the opponent list, the history, the ranking, the trophy road and
/// the placing of the player's defence. Locked below the fourth stage of the third arena and outside the season.
/// </summary>
public class TrophyInfoPanel : UIPanel
{
    public const int SeasonDialog = 325;
    public const int ComingSoonDialog = 174;
    public const int UnlocksAtDialog = 162;
    public const int LevelDialog = 34;
    public const int NotStartedDialog = 212;
    public const int EndedDialog = 191;
    public const int HelpDialog = 401;
    public const int DeckNotFullDialog = 27;
    public const string NotificationKey = "NotificationTrophy";
    public const int HistoryRows = 10;

    /// <summary>
    /// While true, Start locks the popup whatever the player's progress. The default is true, so it
    /// has to be set to false for the ladder to open.
    /// </summary>
    public bool isCommingSoon = true;
    public Label? title;
    public Label? description;
    public Label? trophyText;
    public Label? matchNumer;
    public Label? rankText;
    public GameObject? bg;
    public Button? battle;
    public Button? history;
    public Button? ranking;
    public Button? defense;
    public Label? unlock;
    public GameObject? historyNotification;
    public Image? progress;
    public Label? progressNumber;
    public GameObject? gift;
    public Label? remainTime;
    public Button? help;
    public Button? road;
    public Button? closeButton;

    private static GameManager? Game => GameManager.instance.OrNull();

    /// <summary>
    /// The buttons that Deactivate locks, with unassigned ones dropped. Help, road and close are
    /// left out and stay usable.
    /// </summary>
    private IEnumerable<Button> Buttons => new[] { battle, history, ranking, defense }.OfType<Button>();

    protected override void Awake()
    {
        battle?.OnClick.AddListener(OnTrophyPanel);
        history?.OnClick.AddListener(OnHistoryPanel);
        ranking?.OnClick.AddListener(OnRankPanel);
        defense?.OnClick.AddListener(OnDefenseDeck);
        help?.OnClick.AddListener(OnHelp);
        road?.OnClick.AddListener(OnTrophyRewardPanel);
        closeButton?.OnClick.AddListener(Close);
    }

    protected override void Start()
    {
        if (Game is not { } game)
        {
            return;
        }
        if (DeviceServices.For(Runtime).Store is { } store && historyNotification is not null)
        {
            // The dot's current state is the fallback when nothing is stored. OnHistoryPanel
            // stores false, which hides it the next time the popup opens.
            historyNotification.SetActive(store.GetBool(NotificationKey, historyNotification.ActiveSelf));
        }
        var season = game.GetPlayerSeason();
        SetText(title, Dialog(SeasonDialog) + " " + game.dataConfiguration.seasonId.ToString(CultureInfo.CurrentCulture));
        SetText(trophyText, season.trophy.ToString(CultureInfo.CurrentCulture));
        // After 3 matches a VIP sees "3"; others see 3 followed by a slash and the number of free
        // daily matches.
        SetText(matchNumer, season.todayTrophyMatch.ToString(CultureInfo.CurrentCulture)
            + (season.isVip ? "" : "/" + TrophySeason.DailyFreeMatches.ToString(CultureInfo.InvariantCulture)));
        // Ranks 1 to 99999 are written out; 0, or 100000 and above, shows a dash.
        SetText(rankText, season.highestRank is > 0 and < 100000 ? season.highestRank.ToString(CultureInfo.CurrentCulture) : "-");
        if (description is not null && KestroManager.instance?.currentLanguage is 3 or 12 or 18)
        {
            description.BestFit = false;
        }
        if (!TrophySeason.Unlocked(game) || isCommingSoon)
        {
            Deactivate();
            // The coming-soon text wins over the unlock text when both locks apply.
            SetText(unlock, isCommingSoon ? Dialog(ComingSoonDialog) : Dialog(UnlocksAtDialog) + " " + Dialog(LevelDialog) + " 4");
        }
        else
        {
            unlock?.GameObject.SetActive(false);
        }
        SetText(progressNumber, "10");
        if (progress is not null)
        {
            // The bar fills once per ten wins: 37 wins give 0.7 and 40 give 0. From 200 wins on it
            // stays full.
            progress.FillAmount = season.trophyWin >= 200 ? 1f : season.trophyWin % 10 / 10f;
        }
        gift?.SetActive(game.CanReceiveTrophyReward());
        var now = ServerNow.Utc();
        // Runs after the progress lock on purpose of order: a locked player sees the date message
        // when the season has not started or is over.
        if (TrophySeason.NotStarted(game.dataConfiguration, now))
        {
            Deactivate();
            SetText(unlock, Dialog(NotStartedDialog));
        }
        else if (TrophySeason.Ended(game.dataConfiguration, now))
        {
            Deactivate();
            // Deactivate has just locked the ranking too. It is opened again because the season
            // chest is collected from the player's row there, and only after the end.
            if (ranking is not null)
            {
                UIManager.instance?.SetMaterialNull(ranking.GameObject);
                ranking.Interactable = true;
            }
            SetText(unlock, Dialog(EndedDialog));
        }
    }

    protected override void Update()
    {
        if (Game is not { } game || remainTime is null)
        {
            return;
        }
        // Server time is used, as in Start, so the text and the locks follow the same clock.
        var now = ServerNow.Utc();
        var config = game.dataConfiguration;
        if (TrophySeason.NotStarted(config, now))
        {
            // Before the season this counts down to its start; in the last branch the same label
            // counts down to its end.
            remainTime.Text = TrophySeason.Countdown(KestroApi.ApiUtils.StringToTime(config.startSeason) - now);
        }
        else if (TrophySeason.Ended(config, now))
        {
            remainTime.Text = Dialog(EndedDialog);
        }
        else
        {
            remainTime.Text = TrophySeason.Countdown(KestroApi.ApiUtils.StringToTime(config.endSeason) - now);
        }
    }

    /// <summary>
    /// Start may call this twice, for progress and for the dates. It sets fixed states, so the
    /// second call changes nothing.
    /// </summary>
    private void Deactivate()
    {
        var ui = UIManager.instance;
        if (bg is not null)
        {
            ui?.SetMaterialGrey(bg, true);
        }
        foreach (var button in Buttons)
        {
            ui?.SetMaterialGrey(button.GameObject, false);
            button.Interactable = false;
        }
        if (battle?.GetComponent<Animator>() is { } animator)
        {
            // Speed 0 freezes the animation, so a locked battle button does not keep moving.
            animator.Speed = 0f;
        }
        unlock?.GameObject.SetActive(true);
    }

    public void OnTrophyPanel()
    {
        UIManager.instance?.OnTrophyPanel();
        Close();
    }

    public void OnBattle()
    {
    }

    public void OnHistoryPanel()
    {
        if (Game is not { } game)
        {
            return;
        }
        // The name is built from the season in the player's own record, so season 3 asks for
        // "Season3" with 10 rows.
        UIManager.instance?.OnTrophyHistoryPanel("Season" + game.GetPlayerSeason().seasonId.ToString(CultureInfo.InvariantCulture), HistoryRows);
        // Opening the history marks it as seen; Start reads this flag.
        DeviceServices.For(Runtime).Store?.SetBool(NotificationKey, false);
        Close();
    }

    public void OnDefenseDeck()
    {
        if (Game is not { } game)
        {
            return;
        }
        if (game.IsFullCardDeck())
        {
            // The revenge of a history row loads the same "Trophy" scene, so the type has to be
            // set before loading to tell the two apart.
            game.trophyType = TrophyType.Prepare_Defence;
            MusicManager.instance?.PlaySound("Battle");
            UIManager.instance?.UnLoad();
            KestroManager.instance?.LoadSceneWithLoading("Trophy");
            return;
        }
        // An incomplete deck gets the notice, and this popup stays open.
        TrophyItemUI.DeckNotFull();
    }

    public void OnRankPanel()
    {
        // Without a game manager the id is 0, which RankBoards.Name turns into the plain "Trophy"
        // board.
        UIManager.instance?.OnRankPanel(LeaderBoardType.Trophy, Game?.dataConfiguration.seasonId ?? 0);
        Close();
    }

    public void OnHelp() => UIManager.instance?.OnHelpPanel(HelpDialog);

    public void OnTrophyRewardPanel()
    {
        MusicManager.instance?.PlaySound("CollectChest");
        UIManager.instance?.OnTrophyRewardPanel();
        Close();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Gives an empty text when there is no game manager, so labels can be set without a check.
    /// </summary>
    private static string Dialog(int id) => GameManager.instance?.GetDialog(id) ?? "";
}
