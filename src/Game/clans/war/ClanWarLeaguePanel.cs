using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The names of the leagues the screens show, by 10 minus the league's rank.</summary>
public enum ClanWarLeagueName
{
    League1 = 0,
    League2 = 1,
    League3 = 2,
    League4 = 3,
    League5 = 4,
    League6 = 5,
}

/// <summary>The clan's league group: group and league numbers, the league's icon and one row per clan of the group.</summary>
public sealed class ClanWarLeaguePanel : UIPanel, IPanelLoad
{
    public const int GroupDialog = 468;
    public const int LeagueDialog = 469;

    public Transform? anchor;
    public Label? group;
    public Label? leagueNumber;
    public Image? iconLeague;
    public GameObject? clanWarLeagueUITemplates;
    public Button? closeButton;
    [NotSceneField] public List<ClanWarLeagueUI> rows = [];

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    /// <summary>The league's number and icon: 11 minus its rank.</summary>
    public static int LeagueNumber(int rank) => 11 - rank;

    /// <summary>"League1" to "League6" for ranks 10 to 5; empty for any other rank.</summary>
    public static string LeagueName(int rank) => Enum.IsDefined(typeof(ClanWarLeagueName), 10 - rank) ? ((ClanWarLeagueName)(10 - rank)).ToString() : "";

    public void Load()
    {
        if (ClanManager.instance is not { } clans || GameManager.instance is not { } game)
        {
            return;
        }
        var rank = clans.currentLeague?.rank ?? 0;
        ModeBuilding.Set(group, game.GetDialog(GroupDialog) + " " + clans.currentSeason.current_clan_group_number.ToString(CultureInfo.CurrentCulture));
        ModeBuilding.Set(leagueNumber, game.GetDialog(LeagueDialog) + " " + LeagueNumber(rank).ToString(CultureInfo.CurrentCulture));
        if (iconLeague.IsAlive() && AssetManager.instance?.GetLeagueIcon(LeagueNumber(rank)) is { } icon)
        {
            iconLeague.Sprite = icon;
        }
        foreach (var info in clans.leagueGroupClanInfos)
        {
            if (NewRow<ClanWarLeagueUI>(clanWarLeagueUITemplates, "UI/ClanWarLeagueUI", anchor) is { } row)
            {
                row.GameObject.SetActive(true);
                row.Load(info);
                rows.Add(row);
            }
        }
    }
}
