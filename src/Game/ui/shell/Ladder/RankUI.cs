/*
 * Fills one leaderboard row from its entry and decides which reward the rank shows. Load stores
 * the entry, clears the medals and reward of an earlier load, writes the labels, then branches by
 * board type to the season chest or the event prize. Both branches set canCollect and collected
 * before calling RewardUI.Load, and they can be true only on the player's own row. ReLoad repeats
 * this with the stored entry, while LoadInfo replaces just the profile.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// One row of a player leaderboard: the medal of the first three, the rank, the score with the board's icon, the
/// player's badge and, on ladder and event boards, the reward that rank earns (collected from the player's own row
/// once the season or event is over).
/// </summary>
public class RankUI : Component
{
    public int iD;
    /// <summary>
    /// Slots 0 to 2 are the medals of ranks 1 to 3; slot 3 is the badge that carries the rank
    /// number, shown whatever the rank.
    /// </summary>
    public List<GameObject?> rankIcons = [];
    public Label? score;
    public Image? scoreIcon;
    [NotSceneField] public LeaderBoardItem? leaderBoardItem;
    public PlayerMatchUserUI? playerMatchUserUI;
    [NotSceneField] public LeaderBoardType leaderBoardType;
    public RewardUI? rewardUI;
    [NotSceneField] public int eventId = -1;
    public List<Sprite?> scoreIcons = [];

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake()
    {
        rewardUI?.GameObject.SetActive(false);
        OffAllIcon();
    }

    public void OffAllIcon()
    {
        foreach (var icon in rankIcons)
        {
            icon?.SetActive(false);
        }
    }

    public void Load(LeaderBoardItem item, LeaderBoardType type, int id)
    {
        leaderBoardItem = item;
        leaderBoardType = type;
        eventId = id;
        // The same row can be loaded again with another rank, so the earlier medal must go off
        // first.
        OffAllIcon();
        if (type == LeaderBoardType.Trophy && scoreIcons.Count > 3 && scoreIcons[3] is { } trophyIcon && scoreIcon.IsAlive())
        {
            scoreIcon.Sprite = trophyIcon;
        }
        if (score.IsAlive())
        {
            score.Text = item.score.ToString(CultureInfo.CurrentCulture);
        }
        // Rank 2 lights slot 1; rank 0 or 4 lights no medal. The count check covers a list with
        // fewer icons.
        if (item.rank is >= 1 and <= 3 && rankIcons.Count > item.rank - 1)
        {
            rankIcons[item.rank - 1]?.SetActive(true);
        }
        if (rankIcons.Count > 3 && rankIcons[3] is { } badge)
        {
            badge.SetActive(true);
            if (badge.GetComponentInChildren<Label>(includeInactive: true) is { } number)
            {
                number.Text = item.rank.ToString(CultureInfo.CurrentCulture);
            }
        }
        // Hidden up front, so an early return in either reward method leaves a row without a
        // prize.
        rewardUI?.GameObject.SetActive(false);
        var mine = item.user_id == MyId();
        switch (type)
        {
            case LeaderBoardType.Trophy:
                LoadSeasonReward(item.rank, mine);
                break;
            case LeaderBoardType.Event:
                LoadEventReward(item.rank, mine);
                break;
        }
        // An entry without a profile takes the one fetched for it earlier, when there is one.
        playerMatchUserUI?.LoadInfo(item.GetPlayerInfo<PlayerInfo>() ?? Game?.GetPlayerInfo(item.user_id));
    }

    public void ReLoad()
    {
        if (leaderBoardItem is not null)
        {
            Load(leaderBoardItem, leaderBoardType, eventId);
        }
    }

    public void LoadInfo(PlayerInfo? info) => playerMatchUserUI?.LoadInfo(info);

    private void LoadSeasonReward(int rank, bool mine)
    {
        // Rank 3 gives chest 14, rank 4 gives 6, and rank 51 gives -1, which keeps the reward
        // hidden.
        var chest = RankBoards.TrophyChest(rank);
        if (chest < 0 || rewardUI is null || Game is not { } game)
        {
            return;
        }
        rewardUI.GameObject.SetActive(true);
        // Other players' rows show the chest but cannot collect it. The season's end is compared
        // with server time, not the device clock.
        rewardUI.canCollect = mine && ApiUtils.StringToTime(game.dataConfiguration.endSeason) < ServerNow.Utc();
        rewardUI.collected = mine && game.GetPlayerSeason().isRewarded;
        rewardUI.Load(chest, 1, RewardType.Chest, -1, _ => GameManager.instance?.SetSeasonReward());
    }

    private void LoadEventReward(int rank, bool mine)
    {
        if (rewardUI is null || Game is not { } game || DataHolder.GameEvents() is not { gameEvents.Length: > 0 })
        {
            return;
        }
        var record = game.GetPlayerEvent(eventId);
        var design = DataHolder.GameEvent(record.gameEventId);
        var set = design.rewardTopPlayer;
        // The prize needs to be switched on, to have an id and to reach this rank: with
        // topPlayerCount 10, rank 10 passes and rank 11 returns.
        if (!design.isRewardTopPlayer || set is not { rewardIds.Length: > 0 } || design.topPlayerCount < rank)
        {
            return;
        }
        rewardUI.GameObject.SetActive(true);
        rewardUI.canCollect = mine && ApiUtils.StringToTime(record.endDate) < ServerNow.Utc();
        rewardUI.collected = mine && record.isTopPlayerRewarded;
        // The first reward id is shown with the first number, or with 1 when no numbers are given.
        var number = set.maxRewardNumber.Length > 0 ? set.maxRewardNumber[0] : 1;
        rewardUI.Load(set.rewardIds[0], number, set.rewardType, -1, _ =>
        {
            // The flag is set before the save, so the save carries it.
            record.isTopPlayerRewarded = true;
            GameManager.instance?.SavePlayer();
        });
    }

    private static string MyId() => KestroEngine.instance?.GetUser().id ?? "";
}
