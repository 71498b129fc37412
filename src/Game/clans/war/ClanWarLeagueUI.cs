/*
 * Fills one row of the league group table from a LeagueClanInfo. ClanWarLeaguePanel creates a row
 * per clan, activates it and calls Load, which keeps the entry and writes its counts to the
 * labels. The kept entry is what a later click reads to open that clan's details.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>One clan of the league group: clan battles played, won, drawn and lost, member matches won and lost, the difference and the points.</summary>
public sealed class ClanWarLeagueUI : Component
{
    public ClanMatchUI? clanMatchUI;
    public Label? PL;
    public Label? W;
    public Label? D;
    public Label? L;
    public Label? GF;
    public Label? GA;
    public Label? GD;
    public Label? points;
    public Sprite? mySprite;
    public Image? myBackground;
    public Button? rowButton;
    /// <summary>
    /// Replaced by Load; the empty entry keeps OnOpenClanDetails from meeting a null before then.
    /// </summary>
    [NotSceneField] public LeagueClanInfo leagueClanInfo = new();

    protected override void Awake() => rowButton?.OnClick.AddListener(OnOpenClanDetails);

    static string N(int n) => n.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// An entry without clan data is shown through an empty Clan, so the counts still appear.
    /// Numbers are formatted in the current culture by N.
    /// </summary>
    public void Load(LeagueClanInfo entry)
    {
        leagueClanInfo = entry;
        clanMatchUI?.Load(ClanManager.GetPlayerClanInfo(entry.clan ?? new Clan()));
        ModeBuilding.Set(PL, N(entry.number_of_clan_battle_played));
        ModeBuilding.Set(W, N(entry.number_of_clan_battle_win));
        ModeBuilding.Set(D, N(entry.number_of_clan_battle_draw));
        ModeBuilding.Set(L, N(entry.number_of_clan_battle_lose));
        ModeBuilding.Set(GF, N(entry.number_of_member_match_win));
        ModeBuilding.Set(GA, N(entry.number_of_member_match_lose));
        // The difference counts clan battles, not member matches.
        ModeBuilding.Set(GD, N(entry.number_of_clan_battle_win - entry.number_of_clan_battle_lose));
        ModeBuilding.Set(points, N(entry.trophy_points));
        // Only the row of the player's own clan gets mySprite as background; the other rows keep
        // the one they were created with.
        if (entry.clan_id == (GameManager.instance?.myPlayer.playerClan?.clanID ?? "") && myBackground.IsAlive() && mySprite is not null)
        {
            myBackground.Sprite = mySprite;
        }
    }

    public void OnOpenClanDetails()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        UIManager.instance?.OnClanInfoPanel(leagueClanInfo.clan_id);
    }
}
