using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>One member of a clan's list: badge, position, role, cards given and contribution; a tap opens the member.</summary>
public sealed class ClanMemberListItemtUI : Component
{
    public PlayerMatchUserUI? playerMatchUserUI;
    public Label? indexTag;
    public Label? titleMember;
    public Label? donateMember;
    public Label? trophiesMember;
    public GameObject? tagMember;
    public GameObject? tagPlayer;
    public Button? openButton;
    [NotSceneField] public ClanMember? clanMember;
    [NotSceneField] public Clan? clan;

    protected override void Awake() => openButton?.OnClick.AddListener(OnOpenClanPlayerProfilePanel);

    public void Load(Clan? shownClan, ClanMember member)
    {
        clan = shownClan;
        clanMember = member;
        // A member listed without a profile is looked up in the profile cache (the player's own is always there).
        var info = member.GetPlayerInfo<PlayerInfo>() ?? GameManager.instance?.GetPlayerInfo(member.user_id);
        var mine = info is not null && info.userId == GameManager.instance?.myPlayer.userId;
        tagMember?.SetActive(!mine);
        tagPlayer?.SetActive(mine);
        // A member without a profile shows the badge's fallback look rather than a blank one.
        playerMatchUserUI?.LoadInfo(info);
        Set(titleMember, GameManager.instance?.GetRoleText(member.role) ?? member.role);
        Set(donateMember, member.number_card_given.ToString(CultureInfo.InvariantCulture));
        Set(trophiesMember, member.total_contribution_point.ToString(CultureInfo.InvariantCulture));
    }

    public void LoadIndex(int i) => Set(indexTag, i.ToString(CultureInfo.InvariantCulture));

    public void OnOpenClanPlayerProfilePanel()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        if (clanMember is not null)
        {
            UIManager.instance?.OnClanPlayerProfilePanel(clanMember, clan ?? new Clan());
        }
    }

    static void Set(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }
}
