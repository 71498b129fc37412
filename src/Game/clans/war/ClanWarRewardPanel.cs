using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The season's reward track of the clan's league: seven rewards unlocked by the clan's member-match wins, the wins
/// on a bar and a marker. The rewards follow from the season id, the league rank and the design data alone; the
/// Immortal piece is drawn from a generator of its own seeded with the season id plus the rank, so every opening
/// shows the same piece and no other draw of the game moves it.
/// </summary>
public sealed class ClanWarRewardPanel : UIPanel, IPanelLoad
{
    public const int Rewards = 7;

    public Transform? anchor;
    public List<Transform?> winAnchor = [];
    public Transform? winObject;
    public Label? win;
    public Image? progress;
    [NotSceneField] public List<TrophyReward> trophyRewards = [];
    [NotSceneField] public int winNumber;
    [NotSceneField] public string seasonId = "";
    [NotSceneField] public int leagueRank;
    public Button? closeButton;
    [NotSceneField] public ClanWarRewardUI? track;

    static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public void Load()
    {
        var league = ClanManager.instance?.currentLeague;
        seasonId = league?.season_id ?? "";
        leagueRank = league?.rank ?? 0;
        LoadRewards();
        CreateRewardUI();
        ProgressMove();
    }

    public static int Bonus(int rank) => Math.Max(10 - rank, 0);

    /// <summary>The track's layouts, one per league number from 1 (rank 10) to 6 (rank 5).</summary>
    public const int Layouts = 6;

    /// <summary>The layout of a league: its number, the leagues above the sixth (the backend's one league has rank 1) on the sixth's.</summary>
    public static int Layout(int rank) => Math.Clamp(ClanWarLeaguePanel.LeagueNumber(rank), 1, Layouts);

    /// <summary>The season id read as a decimal number (0 when it does not read) plus the rank, wrapped to 32 bits; 0 without a league.</summary>
    public static int Seed(string seasonId, int rank)
    {
        if (seasonId == "" || rank < 1)
        {
            return 0;
        }
        var season = long.TryParse(seasonId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        return unchecked((int)(season + rank));
    }

    /// <summary>The seven rewards of a league; amounts in single precision, truncated.</summary>
    public static List<TrophyReward> Track(string seasonId, int rank, int minClanWarWin)
    {
        var b = Bonus(rank);
        var s = ClanWarInfoPanel.Step(minClanWarWin, rank);
        var random = new RandomSource(Seed(seasonId, rank));
        var coins = (int)((0.5f * b + 1f) * 5000f);
        int Chest(int low, int middle, int high) => b <= 2 ? low : b <= 5 ? middle : high;
        TrophyReward R(int id, int require, RewardType type, int item, int value) =>
            new(id) { requireTrophy = require, rewardType = type, itemId = item, value = value };
        return
        [
            R(0, s, RewardType.Coin, 0, coins),
            R(1, 2 * s, RewardType.Diamond, 0, (int)((0.2f * b + 1f) * 100f)),
            R(2, 3 * s, RewardType.Chest, Chest(7, 11, 10), 1),
            R(3, 4 * s, RewardType.Item, TrophyRoad.GetItemId(random, (int)RareType.Immortal, (int)ItemType.Piece), (int)((0.5f * b + 1f) * 190f)),
            R(4, 6 * s, RewardType.Chest, Chest(16, 17, 18), 1),
            R(5, 6 * s, RewardType.Coin, 0, coins),
            R(6, 6 * s, RewardType.Diamond, 0, (int)((0.2f * b + 1f) * 200f)),
        ];
    }

    public void LoadRewards() => trophyRewards = Track(seasonId, leagueRank, Game?.GetDataConfiguration().minClanWarWin ?? new DataConfiguration().minClanWarWin);

    public void CreateRewardUI()
    {
        if (track.IsAlive())
        {
            Runtime.Destroy(track.GameObject);
        }
        var layout = AssetManager.instance?.GetClanWarRewardUIPack(Layout(leagueRank));
        if (layout is null || !anchor.IsAlive())
        {
            return;
        }
        var go = Runtime.Instantiate(layout, anchor, worldPositionStays: false);
        go.Transform.LocalScale = Vector3.One;
        track = go.GetComponent<ClanWarRewardUI>();
        track?.Load(trophyRewards);
    }

    public void ProgressMove()
    {
        var step = ClanWarInfoPanel.Step(Game?.GetDataConfiguration().minClanWarWin ?? new DataConfiguration().minClanWarWin, leagueRank);
        winNumber = Game?.GetPlayerLeagueInfo()?.win ?? 0;
        ModeBuilding.Set(win, winNumber.ToString(CultureInfo.CurrentCulture));
        var share = winNumber / (float)(6 * step);
        if (progress.IsAlive())
        {
            progress.FillAmount = share;
        }
        // Past the last step the marker goes on beyond the end of the line.
        if (winObject.IsAlive() && winAnchor is [{ } start, { } end, ..])
        {
            var x = start.LocalPosition.X + (share * (end.LocalPosition.X - start.LocalPosition.X));
            winObject.LocalPosition = new Vector3(x, start.LocalPosition.Y, winObject.LocalPosition.Z);
        }
    }
}
