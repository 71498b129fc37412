/*
 * Draws one clan of the clan-war board and its season-end chest. ClanWarRankPanel uses it both for
 * the listed rows and for the player's own row, calling Load with the clan each time. Load keeps
 * the clan for the click handler, then sets the badge, points, rank icons and reward in turn.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>A clan on the clan-war board: its badge, medal or rank, league trophy points and the season-end chest of its rank.</summary>
public sealed class ClanWarRankItemUI : Component
{
    public int iD;
    public List<GameObject?> rankIcons = [];
    public Label? score;
    public ClanMatchUI? clanMatchUI;
    public RewardUI? rewardUI;
    [NotSceneField] public Clan clan = new();
    [NotSceneField] public ClanLeaderBoardType clanLeaderBoardType;
    public Button? rowButton;

    protected override void Awake()
    {
        // The chest stays hidden until Load finds a clan with at least one trophy point.
        rewardUI?.GameObject.SetActive(false);
        rowButton?.OnClick.AddListener(OnOpenClanDetails);
    }

    /// <summary>The season-end chest of a board rank.</summary>
    public static int ChestOfRank(int rank) => rank < 4 ? 13 : rank <= 6 ? 12 : rank <= 12 ? 11 : 10;

    public void Load(Clan clan, ClanLeaderBoardType type)
    {
        this.clan = clan;
        clanLeaderBoardType = type;
        clanMatchUI?.Load(ClanManager.GetPlayerClanInfo(clan));
        ModeBuilding.Set(score, clan.league_master_trophy_points.ToString(CultureInfo.CurrentCulture));
        for (var i = 0; i < rankIcons.Count; i++)
        {
            // Index 3 is on for every rank, and its label gets the rank number below. Ranks 1 to 3
            // also light their own icon: rank 2 turns on indexes 1 and 3, while rank 4 turns on
            // index 3 alone.
            rankIcons[i]?.SetActive(i == 3 || i == clan.rank - 1);
        }
        if (rankIcons.Count > 3 && rankIcons[3]?.GetComponentInChildren<Label>() is { } number)
        {
            number.Text = clan.rank.ToString(CultureInfo.CurrentCulture);
        }
        if (rewardUI is null)
        {
            return;
        }
        if (clan.league_master_trophy_points < 1)
        {
            rewardUI.GameObject.SetActive(false);
            return;
        }
        var mine = clan.id == (GameManager.instance?.myPlayer.playerClan?.clanID ?? "");
        rewardUI.GameObject.SetActive(true);
        // Other clans' chests are display only. The player's own can be collected once the
        // season's status is Completed, and counts as collected when isEndSeasonReward is set.
        rewardUI.canCollect = mine && ClanManager.instance?.currentSeason is { status: SeasonStatus.Completed };
        rewardUI.collected = mine && GameManager.instance?.GetPlayerLeagueInfo() is { isEndSeasonReward: true };
        // The chest follows the rank: 3 gives 13, 6 gives 12, 12 gives 11 and 13 gives 10.
        rewardUI.Load(ChestOfRank(clan.rank), 1, RewardType.Chest, -1, _ => GameManager.instance?.SetClanWarLeagueReward());
    }

    public void OnOpenClanDetails()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        UIManager.instance?.OnClanInfoPanel(clan.id);
    }
}
