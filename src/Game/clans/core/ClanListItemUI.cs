/*
 * Fills one row from a Clan record and remembers that record, so a later tap knows which clan to
 * open. Awake wires the button to OnOpenClanDetails, and Load may run again to show another clan
 * in the same row.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>One row of a clan list: the badge, members over capacity and the lowest level that may join; a tap opens the clan.</summary>
public sealed class ClanListItemUI : Component
{
    public ClanMatchUI? clanMatchUI;
    public Label? memberText;
    public Label? trophyNumberRequire;
    public Button? openButton;
    [NotSceneField] public Clan? clan;

    protected override void Awake() => openButton?.OnClick.AddListener(OnOpenClanDetails);

    public void Load(Clan shown)
    {
        clan = shown;
        clanMatchUI?.Load(ClanManager.GetPlayerClanInfo(shown));
        if (memberText.IsAlive())
        {
            memberText.Text = shown.number_of_members.ToString(CultureInfo.InvariantCulture) + "/" + ClanManager.Capacity(shown).ToString(CultureInfo.InvariantCulture);
        }
        if (trophyNumberRequire.IsAlive())
        {
            // The stored level is one below the level shown: a stored 4 reads "5".
            trophyNumberRequire.Text = (shown.required_member_level + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnOpenClanDetails()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        // A tap before Load, or on a clan with a blank id, plays the sound but opens no panel.
        if (clan is { id.Length: > 0 })
        {
            UIManager.instance?.OnClanInfoPanel(clan.id);
        }
    }
}
