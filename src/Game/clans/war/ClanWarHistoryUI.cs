/*
 * Presents one scheduled match between two clans of the group. Load stores the schedule first,
 * because the state, the scores, the winner's mark and the tint are all worked out from it.
 * SetUIState chooses between live scores, stored scores and dashes and plays the matching
 * animation, and Update then keeps a countdown running on the player's own match of today. The
 * details button hands the schedule's id to UIManager to open that day's member matches.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>One match day of the group: both clans, the day, the score (today's live, earlier days' stored, later "-"), the winner's mark and the details.</summary>
public sealed class ClanWarHistoryUI : Component
{
    public const string OwnSideColour = "#FF5F65";

    public Animator? animator;
    public ClanMatchUI? myClanMatchUI;
    public ClanMatchUI? opponentClanMatchUI;
    [NotSceneField] public LeagueSchedule leagueSchedule = new();
    public List<GameObject?> winIcons = [];
    public Button? details;
    public Label? time;
    public Label? myScore;
    public Label? opponentScore;
    [NotSceneField] public Clan homeClan = new();
    [NotSceneField] public Clan awayClan = new();
    public List<Image?> backgrounds = [];
    /// <summary>
    /// True only when the match is today and the player's clan takes part; it switches on the
    /// countdown in Update.
    /// </summary>
    [NotSceneField] public bool isToday;
    [NotSceneField] public string state = "";

    protected override void Awake() => details?.OnClick.AddListener(OnMatchDetails);

    public static bool IsToday(string stamp) => Utils.instance?.IsToday(stamp) ?? false;

    /// <summary>
    /// What counts as earlier is decided by IsYesterDay in Utils; without Utils the day is neither
    /// today nor earlier.
    /// </summary>
    static bool IsEarlier(string stamp) => Utils.instance?.IsYesterDay(stamp) ?? false;

    static string Mine => GameManager.instance?.myPlayer.playerClan?.clanID ?? "";

    bool Plays => leagueSchedule.home_clan_id == Mine || leagueSchedule.away_clan_id == Mine;

    /// <summary>
    /// Works the state out again from the schedule, so the animation is also set once the component
    /// starts.
    /// </summary>
    protected override void Start() => Play(StateOf());

    protected override void Update()
    {
        if (isToday)
        {
            // Replaces the date that Load wrote with the time left until the server's daily reset.
            ModeBuilding.Set(time, Utils.instance?.GetTimeRemainToServerResetFromNow() ?? "");
        }
    }

    public void Load(LeagueSchedule schedule)
    {
        leagueSchedule = schedule;
        homeClan = schedule.home_clan ?? new Clan();
        awayClan = schedule.away_clan ?? new Clan();
        // The "my" and "opponent" fields hold the home and away side, whichever the player's clan
        // is; the scores and winIcons follow the same order. The player's own side is told apart
        // by the tint alone.
        myClanMatchUI?.Load(ClanManager.GetPlayerClanInfo(homeClan));
        opponentClanMatchUI?.Load(ClanManager.GetPlayerClanInfo(awayClan));
        ModeBuilding.Set(time, Utils.instance?.GetFormatShortDate(schedule.match_day_stamp) ?? "");
        SetUIState();
        SetWinObject();
        // A hidden details button is left alone. A visible one opens only while the season is in
        // progress or completed.
        if (details is { GameObject.ActiveSelf: true })
        {
            var open = ClanManager.instance?.currentSeason.status is SeasonStatus.InProgress or SeasonStatus.Completed;
            ModeBuilding.SetUsable(details, open, scroll: true);
        }
        // Index into backgrounds: 1 when the player's clan is away, 0 when it is home, -1 when it
        // doesn't play, in which case nothing is tinted.
        var side = schedule.away_clan_id == Mine ? 1 : schedule.home_clan_id == Mine ? 0 : -1;
        if (side >= 0 && side < backgrounds.Count && backgrounds[side] is { } image)
        {
            image.Color = Tint;
        }
    }

    /// <summary>
    /// The same colour as OwnSideColour written as bytes, so a change to one needs the other.
    /// </summary>
    static Color Tint => Color.FromBytes(0xFF, 0x5F, 0x65);

    /// <summary>
    /// Tests in the same order as SetUIState, which keeps the animation and the scores in
    /// agreement.
    /// </summary>
    string StateOf() => IsToday(leagueSchedule.match_day_stamp) && Plays ? "Active" : IsEarlier(leagueSchedule.match_day_stamp) ? "Deactive" : "Idle";

    public void SetUIState()
    {
        var s = leagueSchedule;
        if (IsToday(s.match_day_stamp) && Plays)
        {
            isToday = true;
            ModeBuilding.Set(myScore, (ClanManager.instance?.GetClanResultMatchToDay(s.home_clan_id) ?? 0).ToString(CultureInfo.CurrentCulture));
            ModeBuilding.Set(opponentScore, (ClanManager.instance?.GetClanResultMatchToDay(s.away_clan_id) ?? 0).ToString(CultureInfo.CurrentCulture));
        }
        else if (IsEarlier(s.match_day_stamp))
        {
            isToday = false;
            ModeBuilding.Set(myScore, s.number_of_home_match_won.ToString(CultureInfo.CurrentCulture));
            ModeBuilding.Set(opponentScore, s.number_of_away_match_won.ToString(CultureInfo.CurrentCulture));
        }
        else
        {
            // Reached by later days, and also by today's matches between two other clans: these
            // show dashes, not a live score.
            isToday = false;
            ModeBuilding.Set(myScore, "-");
            ModeBuilding.Set(opponentScore, "-");
        }
        Play(StateOf());
    }

    void Play(string name)
    {
        // Recorded even when there is no animator or it lacks the state, so the field tells the
        // intended state and not what is playing.
        state = name;
        if (animator.IsAlive() && animator.HasState(name))
        {
            animator.Play(name);
        }
    }

    public void SetWinObject()
    {
        // Both marks go off first, so a row loaded again doesn't keep the previous winner's.
        foreach (var icon in winIcons)
        {
            icon?.SetActive(false);
        }
        var winner = leagueSchedule.winner_clan_id;
        // An empty id means no winner is recorded, and both marks stay off.
        if (winner == "")
        {
            return;
        }
        if (winner == leagueSchedule.home_clan_id && winIcons.Count > 0)
        {
            winIcons[0]?.SetActive(true);
        }
        if (winner == leagueSchedule.away_clan_id && winIcons.Count > 1)
        {
            winIcons[1]?.SetActive(true);
        }
    }

    public void OnMatchDetails()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        UIManager.instance?.OnClanWarPlayerHistoryPanel(leagueSchedule.id);
    }
}
