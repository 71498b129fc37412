using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

/// <summary>
/// One clan member: badge, clan badge, role, clan numbers, the two ladder decks, and what the viewing player may do
/// to the member (promote, demote, kick, write). A running action cannot be abandoned: the cover refuses the close,
/// and every outcome hides it and closes the panel.
/// </summary>
public sealed class ClanPlayerProfilePanel : UIPanel, IPanelLoad<ClanMember, Clan>
{
    public const int ConnectionFailedDialog = 282;
    public const int PromotedDialog = 393;
    public const int DemotedDialog = 395;
    public const int KickedDialog = 386;

    [NotSceneField] public ClanMember? clanMember;
    [NotSceneField] public Clan? clan;
    [NotSceneField] public PlayerInfo? playerInfo;
    public string space = " ";
    public ClanMatchUI? clanMatchUI;
    public PlayerMatchUserUI? playerMatchUserUI;
    public Label? role;
    public Label? numberDonation;
    public Label? numberTrophy;
    public Label? numberClanWar;
    public Label? numberDeathBoss;
    public Transform? defenseCardAnchor;
    public Transform? attackCardAnchor;
    public Button? promoteButton;
    public Button? demoteButton;
    public Button? kickButton;
    public Button? sendMailButton;
    public Button? closeButton;
    public GameObject? loadingPanel;

    static GameManager? Game => GameManager.instance;

    static ClanManager? Clans => ClanManager.instance;

    static KestroEngine? Engine => Runtime.RequireCurrent.Services.TryGet<KestroEngine>();

    static string SavedClanId => Game?.myPlayer.playerClan?.clanID ?? "";

    static string MyUserId => Clans?.PlayerUserId ?? Game?.myPlayer.userId ?? "";

    protected override void Awake()
    {
        promoteButton?.OnClick.AddListener(OnPromote);
        demoteButton?.OnClick.AddListener(OnDemote);
        kickButton?.OnClick.AddListener(OnKick);
        sendMailButton?.OnClick.AddListener(OnSendPlayerMail);
        closeButton?.OnClick.AddListener(Close);
    }

    public void Load(ClanMember member, Clan shown)
    {
        clanMember = member;
        clan = shown;
        playerInfo = member.GetPlayerInfo<PlayerInfo>();
        clanMatchUI?.Load(ClanManager.GetPlayerClanInfo(shown));
        if (playerInfo is not null)
        {
            playerMatchUserUI?.GameObject.SetActive(true);
            playerMatchUserUI?.LoadInfo(playerInfo);
            LoadBattleDeck(playerInfo);
        }
        else
        {
            // An unreadable profile: no badge and no decks.
            playerMatchUserUI?.GameObject.SetActive(false);
            defenseCardAnchor?.GameObject.SetActive(false);
            attackCardAnchor?.GameObject.SetActive(false);
        }
        Set(role, Game?.GetRoleText(member.role) ?? member.role);
        Set(numberDonation, member.number_of_donate_cards.ToString(CultureInfo.InvariantCulture));
        Set(numberTrophy, member.total_contribution_point.ToString(CultureInfo.InvariantCulture));
        Set(numberClanWar, member.number_match_played.ToString(CultureInfo.InvariantCulture));
        Set(numberDeathBoss, member.number_of_bosses_killed.ToString(CultureInfo.InvariantCulture));
        SetButton();
    }

    /// <summary>Each deck's cards in the anchor's frames in order, locked, one copy, no count mark.</summary>
    public void LoadBattleDeck(PlayerInfo info)
    {
        Fill(defenseCardAnchor, info.trophyDefenseDeck);
        Fill(attackCardAnchor, info.attackDeck);
    }

    static void Fill(Transform? anchor, List<int> deck)
    {
        if (!anchor.IsAlive())
        {
            return;
        }
        if (deck.Count == 0)
        {
            anchor.GameObject.SetActive(false);
            return;
        }
        anchor.GameObject.SetActive(true);
        var frames = anchor.GetComponentsInChildren<CardFrameUI>(true);
        for (var i = 0; i < frames.Count; i++)
        {
            var shown = i < deck.Count;
            // A frame sits in a slot of its own; the slot shows or hides with it.
            var slot = frames[i].Transform.Parent is { } p && p != anchor ? p.GameObject : frames[i].GameObject;
            slot.SetActive(shown);
            frames[i].GameObject.SetActive(shown);
            if (shown)
            {
                frames[i].isLock = true;
                frames[i].Load(new CardFrameData(deck[i], CardFrameType.Card, 1), AddType.None);
            }
        }
    }

    public void SetButton()
    {
        foreach (var button in (Button?[])[promoteButton, demoteButton, kickButton])
        {
            Show(button, true);
            ClanInfoPanel.SetEnabled(button, true);
        }
        Show(sendMailButton, true);
        if (clanMember is null || clan is null)
        {
            return;
        }
        var mine = clan.id != "" && clan.id == SavedClanId;
        var self = clanMember.user_id == MyUserId;
        if (mine && !self)
        {
            var ownRole = Clans?.GetClanMember()?.role;
            var allowed = ownRole == ClanManager.OwnerRole
                || (ownRole == ClanManager.ColeaderRole && clanMember.role == nameof(MemberRole.Participant));
            if (!allowed)
            {
                foreach (var button in (Button?[])[promoteButton, demoteButton, kickButton])
                {
                    ClanInfoPanel.SetEnabled(button, false);
                }
            }
        }
        else if (mine)
        {
            Show(promoteButton, false);
            Show(demoteButton, false);
            Show(kickButton, false);
            Show(sendMailButton, false);
        }
        else
        {
            Show(promoteButton, false);
            Show(demoteButton, false);
            Show(kickButton, false);
            Show(sendMailButton, !self);
        }
    }

    public void OnPromote()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        if (clanMember is not { } member)
        {
            return;
        }
        Cover(true);
        ClanInfoPanel.SetEnabled(promoteButton, false);
        switch (member.role)
        {
            case nameof(MemberRole.Participant):
                Engine?.UpdateClanMemberRole(member.clan_id, member.user_id, ClanManager.ColeaderRole, _ =>
                {
                    Post(NameOf(member.user_id) + space + Dialog(PromotedDialog) + space + NameOf(MyUserId), FBMessageType.Promote);
                    Reload();
                    Finish();
                }, Finish, Finish);
                break;
            case ClanManager.ColeaderRole:
                HandOver(member);
                break;
            default:
                Finish();
                break;
        }
    }

    /// <summary>The member becomes the owner, then the player a Coleader; the lines only once both hold.</summary>
    void HandOver(ClanMember member)
    {
        Engine?.UpdateClanMemberRole(member.clan_id, member.user_id, ClanManager.OwnerRole, _ =>
        {
            Engine?.UpdateClanMemberRole(member.clan_id, MyUserId, ClanManager.ColeaderRole, _ =>
            {
                Post(NameOf(member.user_id) + space + Dialog(PromotedDialog) + space + NameOf(MyUserId), FBMessageType.Promote);
                Post(NameOf(MyUserId) + space + Dialog(DemotedDialog) + space + NameOf(MyUserId), FBMessageType.Demote);
                Reload();
                Finish();
            }, Finish, TimedOut);
        }, Finish, TimedOut);
    }

    public void OnDemote()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        if (clanMember is not { role: ClanManager.ColeaderRole } member)
        {
            return;
        }
        Cover(true);
        ClanInfoPanel.SetEnabled(demoteButton, false);
        Engine?.UpdateClanMemberRole(member.clan_id, member.user_id, nameof(MemberRole.Participant), _ =>
        {
            Post(NameOf(member.user_id) + space + Dialog(DemotedDialog) + space + NameOf(MyUserId), FBMessageType.Demote);
            Reload();
            Finish();
        }, Finish, TimedOut);
    }

    public void OnKick()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        MusicManager.instance?.PlaySound("Item_Click");
        if (clanMember is not { } member || clan is not { } shown)
        {
            return;
        }
        Cover(true);
        ClanInfoPanel.SetEnabled(kickButton, false);
        Engine?.UpdateClanMemberStatus(member.clan_id, member.user_id, ClanMemberStatus.KickedOut, () =>
        {
            // The mail first, then the line: the kicked player is told in his own language.
            MessageManager.instance?.SendMessage(ClanMails.KickedOut(member, shown));
            var text = NameOf(member.user_id) + space + Dialog(KickedDialog) + space + NameOf(MyUserId);
            Clans?.SendClanMessage(text, FBMessageType.Kick, "", member.user_id);
            Clans?.RemoveMember(member.user_id);
            Reload();
            Finish();
        }, _ => Finish(), TimedOut);
    }

    public void OnSendPlayerMail()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        if (clanMember is { } member)
        {
            UIManager.instance?.OnClanSentMessengePanel(MailEditType.PlayerMail, member.user_id);
        }
    }

    /// <summary>Refused while an action runs.</summary>
    public override void Close()
    {
        if (loadingPanel.IsAlive() && loadingPanel.ActiveSelf)
        {
            return;
        }
        base.Close();
    }

    static void Post(string text, FBMessageType type) => Clans?.SendClanMessage(text, type, "");

    static void Reload()
    {
        Clans?.GetClanMembersData();
        Clans?.GetMyClanInfo(false);
    }

    void Finish()
    {
        if (this.IsAlive())
        {
            Cover(false);
            Close();
        }
    }

    void TimedOut()
    {
        Finish();
        UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
    }

    void Cover(bool on)
    {
        if (loadingPanel.IsAlive())
        {
            loadingPanel.SetActive(on);
        }
    }

    static string NameOf(string userId) => Game?.GetPlayerName(userId) ?? "";

    static string Dialog(int id) => Game?.GetDialog(id) ?? "";

    static void Show(Button? button, bool shown)
    {
        if (button.IsAlive())
        {
            button.GameObject.SetActive(shown);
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
