/*
 * Shows a clan with its approved members and keeps the buttons in step with the player's
 * membership of it. LoadOtherClanInfo fetches a clan from the server, while LoadMyClanInfo draws
 * the one ClanManager holds; LoadClanMember then builds the rows, finds the player's own record
 * and passes it to SetButtonClanMember. The clan field must be set before the members are loaded,
 * because rows and buttons read it. Applying, cancelling and leaving send a request, and their
 * callbacks update the saved clan data, the buttons and the loading covers.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

/// <summary>
/// One clan: badge, statistics, the members by rank, and what the player may do about it (apply, cancel an
/// application, leave). A popup on another clan, or the clan page of the clan screen for the player's own.
/// </summary>
public sealed class ClanInfoPanel : UIPanel, IClanInfoLoad
{
    public const int ConnectionFailedDialog = 282;
    public const int JoinedDialog = 388;
    public const int LeftDialog = 391;
    public const int RequestTitleDialog = 358;
    public const int RequestTextDialog = 357;
    public const int ClanMemberInvalidStatus = 37;
    public const int ClanMemberDoesNotExist = 38;

    public ClanMatchUI? clanMatchUI;
    public ClanStatUI? clanInfoData;
    public Button? applyButton;
    public Button? leaveButton;
    public Button? cancelButton;
    public Button? editlButton;
    public Button? sendClanMailButton;
    public Button? reportButton;
    public Button? closeButton;
    public GameObject? clanMemberListItemUI;
    public Transform? anchor;
    /// <summary>
    /// Rows survive between loads and are matched by user_id, so a refresh reuses them instead of
    /// building the list anew.
    /// </summary>
    [NotSceneField] public List<ClanMemberListItemtUI> clanMemberListItemtUIs = [];
    [NotSceneField] public Clan? clan;
    public GameObject? loadingPanel;
    /// <summary>
    /// The player's own record in the clan shown, or null when the last loaded list does not
    /// contain the player.
    /// </summary>
    [NotSceneField] public ClanMember? clanMember;
    public string space = " ";

    protected override void Awake()
    {
        applyButton?.OnClick.AddListener(OnApply);
        cancelButton?.OnClick.AddListener(OnCancel);
        leaveButton?.OnClick.AddListener(OnLeave);
        reportButton?.OnClick.AddListener(OnReport);
        closeButton?.OnClick.AddListener(Close);
    }

    static GameManager? Game => GameManager.instance;

    static ClanManager? Clans => ClanManager.instance;

    static KestroEngine? Engine => Runtime.RequireCurrent.Services.TryGet<KestroEngine>();

    static int MinLevelJoin => Game?.dataConfiguration.minLevelJoinClan ?? 5;

    static string SavedClanId => Game?.myPlayer.playerClan?.clanID ?? "";

    /// <summary>
    /// The same class serves as popup and as page; being the object registered in UIManager is what
    /// makes an instance the popup.
    /// </summary>
    bool IsPopup => UIManager.instance?.clanInfoPanel.OrNull() == this;

    public void LoadOtherClanInfo(string clanId)
    {
        loadingPanel?.SetActive(true);
        Engine?.GetClanInfo(clanId, true, answer =>
        {
            if (!this.IsAlive())
            {
                return;
            }
            // A null answer is tolerated: the old header stays, the empty member list removes all
            // rows, the buttons are left alone and the cover still goes.
            clan = answer;
            ReloadClanInfo(clan);
            LoadClanMember(clan?.clan_members ?? []);
            loadingPanel?.SetActive(false);
        }, _ => HideLoading(), HideLoading);
    }

    public void LoadMyClanInfo()
    {
        // No request is made and no members are loaded here; the rows depend on a separate
        // LoadClanMember call.
        clan = Clans?.playerClan;
        ReloadClanInfo(clan);
    }

    public void ReloadClanInfo(Clan? shown)
    {
        if (shown is not null)
        {
            clanInfoData?.Load(shown);
            clanMatchUI?.Load(ClanManager.GetPlayerClanInfo(shown));
        }
        // The flag is set even when there was no clan to draw, so it means the load step has run,
        // not that a clan is on display.
        if (Clans is { } clans)
        {
            clans.isClanInfoLoaded = true;
        }
    }

    public void LoadClanMember(List<ClanMember> members)
    {
        foreach (var member in members)
        {
            Game?.AddPlayerInfo(member);
            if (clanMemberListItemtUIs.FirstOrDefault(r => r.clanMember?.user_id == member.user_id) is { } row)
            {
                row.Load(clan, member);
                // Reused and new rows alike start hidden; the numbering loop below shows just the
                // approved ones, so a member whose status changed disappears.
                row.GameObject.SetActive(false);
            }
            else if (NewRow<ClanMemberListItemtUI>(clanMemberListItemUI, "UI/ClanMemberListItemtUI", anchor) is { } made)
            {
                made.GameObject.SetActive(false);
                made.Load(clan, member);
                clanMemberListItemtUIs.Add(made);
            }
        }
        var ids = members.Select(m => m.user_id).ToHashSet();
        // Rows whose member is no longer in the list are destroyed. ToList takes a snapshot first,
        // because removing from the list while enumerating it would throw.
        foreach (var gone in clanMemberListItemtUIs.Where(r => !ids.Contains(r.clanMember?.user_id ?? "")).ToList())
        {
            Runtime.Destroy(gone.GameObject);
            clanMemberListItemtUIs.Remove(gone);
        }
        clanMemberListItemtUIs = [.. clanMemberListItemtUIs.OrderByDescending(r => GetRoleValue(r.clanMember!))];
        // Cleared before the search, so a player who is no longer listed does not keep an old
        // record and its buttons.
        clanMember = null;
        var me = Clans?.PlayerUserId ?? "";
        for (var p = 0; p < clanMemberListItemtUIs.Count; p++)
        {
            var row = clanMemberListItemtUIs[p];
            if (row.clanMember!.status == ClanMemberStatus.Approved)
            {
                // The sibling index sets the visual order to the sorted order, since reused rows
                // keep the place they had under the anchor.
                row.Transform.SetSiblingIndex(p);
                row.LoadIndex(p + 1);
                row.GameObject.SetActive(true);
            }
            if (row.clanMember.user_id == me)
            {
                clanMember = row.clanMember;
            }
        }
        SetButtonClanMember(clanMember);
        var ownRole = Clans?.GetClanMember()?.role;
        if (editlButton.IsAlive())
        {
            editlButton.GameObject.SetActive(ownRole == ClanManager.OwnerRole);
        }
        if (sendClanMailButton.IsAlive())
        {
            sendClanMailButton.GameObject.SetActive(true);
            // The mail button stays visible to all and is greyed for those who are neither owner
            // nor Coleader, whereas the edit button is hidden from everyone but the owner.
            SetEnabled(sendClanMailButton, ownRole is ClanManager.OwnerRole or ClanManager.ColeaderRole);
        }
        if (Clans is { } clans)
        {
            clans.isClanMembersLoaded = true;
        }
    }

    /// <summary>
    /// Sort key for the member list: contribution points plus a bonus for rank. An owner with 0
    /// points scores 100000000, a Coleader with 500 scores 10500, and a plain member with 700
    /// scores 700.
    /// </summary>
    public static int GetRoleValue(ClanMember member) => member.role switch
    {
        ClanManager.OwnerRole => member.total_contribution_point + 100000000,
        ClanManager.ColeaderRole => member.total_contribution_point + 10000,
        _ => member.total_contribution_point,
    };

    public void SetButtonClanMember(ClanMember? member)
    {
        if (clan is null)
        {
            return;
        }
        // All three buttons start visible and enabled, and the cases below just take away. Without
        // this reset, what an earlier status hid would stay hidden.
        foreach (var button in (Button?[])[leaveButton, cancelButton, applyButton])
        {
            if (button.IsAlive())
            {
                button.GameObject.SetActive(true);
                SetEnabled(button, true);
            }
        }
        var capacity = ClanManager.Capacity(clan);
        switch (member?.status)
        {
            case null:
                // The saved data still names this clan although the player is not in its list, so
                // it is reset. SavedClanId is read again below, so this has to come first.
                if (SavedClanId == clan.id)
                {
                    Clans?.SetNewPlayerClanData(true);
                }
                var level = Game?.myPlayer.level ?? 0;
                // Any one reason refuses: level below the game's minimum, level below the clan's
                // own, already in a clan, or no free place. A level 6 player is refused by a clan
                // that requires 7, and 50 members of 50 also refuses.
                var refused = level < MinLevelJoin || level < clan.required_member_level || SavedClanId != "" || clan.number_of_members >= capacity;
                SetEnabled(applyButton, !refused);
                Show(cancelButton, false);
                Show(leaveButton, false);
                break;
            // While an application waits, cancelling it is the one action left.
            case ClanMemberStatus.JoinPending:
                Show(applyButton, false);
                Show(leaveButton, false);
                break;
            case ClanMemberStatus.Approved:
                // Approved here but with no clan saved, as after an application was accepted: the
                // clan on display becomes the player's clan.
                if (member.user_id == Clans?.PlayerUserId && SavedClanId == "")
                {
                    Clans?.SetClan(clan);
                }
                Show(applyButton, false);
                Show(cancelButton, false);
                // An owner may leave only as the last member; with two or more members the button
                // is hidden.
                if (member.role == ClanManager.OwnerRole && clan.number_of_members > 1)
                {
                    Show(leaveButton, false);
                }
                break;
            case ClanMemberStatus.KickedOut:
                // A removed member may apply again unless the clan is full. The level is not
                // tested here; OnApply tests the game's minimum.
                if (clan.clan_members.Count >= capacity)
                {
                    SetEnabled(applyButton, false);
                }
                Show(cancelButton, false);
                Show(leaveButton, false);
                break;
            case ClanMemberStatus.Left:
                if (SavedClanId == clan.id)
                {
                    Clans?.SetNewPlayerClanData(true);
                }
                break;
        }
    }

    public void OnApply()
    {
        if (clan is not { } shown)
        {
            return;
        }
        // Blocked before the request goes out, so a second tap cannot send another application.
        SetInteractable(applyButton, false);
        MusicManager.instance?.PlaySound("Item_Click");
        loadingPanel?.SetActive(true);
        if ((Game?.myPlayer.level ?? 0) < MinLevelJoin || shown.number_of_members >= ClanManager.Capacity(shown))
        {
            loadingPanel?.SetActive(false);
            UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
            return;
        }
        Engine?.SendJoinClanRequest(shown.id, nameof(MemberRole.Participant), answer =>
        {
            if (answer?.status == ClanMemberStatus.Approved)
            {
                var text = (Game?.GetPlayerName(Game.myPlayer.userId) ?? "") + space + (Game?.GetDialog(JoinedDialog) ?? "");
                // Queued rather than sent directly, because the player's clan is not set until the
                // steps below.
                Clans?.QueueMessage(new FBMessage(text, FBMessageType.JoinApproved, ""));
                if (this.IsAlive())
                {
                    // Besides the buttons, this call adopts the clan through its Approved case
                    // when none is saved yet.
                    SetButtonClanMember(answer);
                    loadingPanel?.SetActive(false);
                    Close();
                }
                else if (Clans is { } clans && !clans.HaveClan())
                {
                    // With the panel gone, SetButtonClanMember does not run, so the clan is
                    // adopted here, unless another path has already set one.
                    clans.SetClan(shown);
                }
            }
            else if (answer?.status == ClanMemberStatus.JoinPending)
            {
                if (Game is { } game)
                {
                    // A player without clan data gets an empty record first, so the applied flag
                    // has somewhere to live before the save.
                    game.myPlayer.playerClan ??= new PlayerClan();
                    game.myPlayer.playerClan.isClanApplied = true;
                    game.SavePlayer();
                }
                // Sent before the alive check, so the clan's leaders are told even if the player
                // has closed the panel.
                SendJoinRequestMail(shown, answer);
                if (this.IsAlive())
                {
                    SetInteractable(applyButton, true);
                    SetButtonClanMember(answer);
                    loadingPanel?.SetActive(false);
                    Close();
                }
            }
            else if (this.IsAlive())
            {
                loadingPanel?.SetActive(false);
                SetInteractable(applyButton, true);
            }
        }, code =>
        {
            if (code == ClanMemberInvalidStatus)
            {
                // With this code the player's approved clan is looked up, and the panel then
                // recovers as after any other failure.
                Clans?.GetApprovedClan();
            }
            AfterApplyFailed();
        }, AfterApplyFailed);
    }

    void AfterApplyFailed()
    {
        if (this.IsAlive())
        {
            loadingPanel?.SetActive(false);
            SetInteractable(applyButton, true);
        }
    }

    /// <summary>The owner and the Coleaders are asked, in the owner's language, to let the player in.</summary>
    public static void SendJoinRequestMail(Clan shown, ClanMember answered)
    {
        if (Game is not { } game)
        {
            return;
        }
        var owner = ClanManager.GetLeaderOfClan(shown);
        // Without an owner or their player info the text uses language 0, and the Coleaders still
        // receive the mail.
        var language = owner?.GetPlayerInfo<PlayerInfo>()?.language ?? 0;
        var receivers = new List<string>();
        if (owner is not null)
        {
            receivers.Add(owner.user_id);
        }
        receivers.AddRange(ClanManager.GetCoLeaderOfClan(shown).Select(m => m.user_id));
        // If the player's info is not cached, it is built from the local player record, so the
        // sender details are filled either way.
        var me = game.GetPlayerInfo(game.myPlayer.userId) ?? new PlayerInfo(game.myPlayer);
        var mail = new Message
        {
            sender_id = Clans?.PlayerUserId ?? game.myPlayer.userId,
            sender_info = new UserData { attr_value = me.ToJson() },
            title = game.GetDialog(RequestTitleDialog, language).ToUpperInvariant(),
            message = game.GetPlayerName(game.myPlayer.userId) + " " + game.GetDialog(RequestTextDialog, language),
            content_type = Kestro.Models.Users.ContentType.RequestJoinClan,
            message_type = MessageType.PushNotification,
        };
        // The pending member record travels with the mail, so the request carries the application
        // it is about.
        mail.SetOtherDetails(answered);
        mail.SetReceiverIds(receivers);
        MessageManager.instance?.SendMessage(mail);
    }

    public void OnCancel()
    {
        if (clan is not { } shown)
        {
            return;
        }
        MusicManager.instance?.PlaySound("Item_Click");
        SetInteractable(cancelButton, false);
        loadingPanel?.SetActive(true);
        Engine?.UpdateClanMemberStatus(shown.id, Clans?.PlayerUserId ?? "", ClanMemberStatus.Cancelled, () =>
        {
            if (this.IsAlive())
            {
                // Null selects the case for a player with no record here: cancel and leave are
                // hidden and apply is judged again by level and places.
                SetButtonClanMember(null);
                loadingPanel?.SetActive(false);
                SetInteractable(cancelButton, true);
                Close();
            }
        }, _ => AfterCancelFailed(), AfterCancelFailed);
    }

    void AfterCancelFailed()
    {
        if (this.IsAlive())
        {
            loadingPanel?.SetActive(false);
            SetInteractable(cancelButton, true);
        }
    }

    public void OnLeave()
    {
        SetEnabled(leaveButton, false);
        MusicManager.instance?.PlaySound("Item_Click");
        // The cover shown while leaving belongs to the clan screen, not to this panel. The failure
        // callbacks look the screen up again, as it may have been closed meanwhile.
        var screen = UIManager.instance?.clanPanel.OrNull() as ClanPanel;
        screen?.loadingClanPanel?.SetActive(true);
        // Leaving acts on the player's own clan held by ClanManager, not on the clan field of this
        // panel.
        var clanId = Clans?.playerClan.id ?? "";
        Engine?.UpdateClanMemberStatus(clanId, Clans?.PlayerUserId ?? "", ClanMemberStatus.Left, () =>
        {
            ClanPanel.SaveTab(0);
            Left();
        }, code =>
        {
            // These two codes mean the server has no membership to end, so the local data is
            // cleared as after a successful leave.
            if (code is ClanMemberInvalidStatus or ClanMemberDoesNotExist)
            {
                Left();
            }
            (UIManager.instance?.clanPanel.OrNull() as ClanPanel)?.loadingClanPanel?.SetActive(false);
            if (this.IsAlive())
            {
                SetEnabled(leaveButton, true);
            }
        }, () =>
        {
            (UIManager.instance?.clanPanel.OrNull() as ClanPanel)?.loadingClanPanel?.SetActive(false);
            if (this.IsAlive())
            {
                loadingPanel?.SetActive(false);
                SetEnabled(leaveButton, true);
            }
        });
    }

    void Left()
    {
        var text = (Game?.GetPlayerName(Game.myPlayer.userId) ?? "") + " " + (Game?.GetDialog(LeftDialog) ?? "");
        // Sent before the clan data is reset: the call takes no clan id, so it relies on
        // ClanManager still holding the clan being left.
        Clans?.SendClanMessage(text, FBMessageType.Leave, "");
        Clans?.SetNewPlayerClanData(true);
    }

    public void OnReport() => MusicManager.instance?.PlaySound("Item_Click");

    /// <summary>The popup closes; the clan page inside the clan screen stays.</summary>
    public override void Close()
    {
        if (IsPopup)
        {
            base.Close();
        }
    }

    void HideLoading()
    {
        // Shared by both failure paths of LoadOtherClanInfo, which can run after the panel has
        // been destroyed.
        if (this.IsAlive())
        {
            loadingPanel?.SetActive(false);
        }
    }

    static void Show(Button? button, bool shown)
    {
        if (button.IsAlive())
        {
            button.GameObject.SetActive(shown);
        }
    }

    /// <summary>
    /// Blocks or allows clicks without changing the colour, for the short wait on a request;
    /// SetEnabled also changes the look.
    /// </summary>
    static void SetInteractable(Button? button, bool on)
    {
        if (button.IsAlive())
        {
            button.Interactable = on;
        }
    }

    /// <summary>Enabled and in colour, or disabled and grey.</summary>
    public static void SetEnabled(Button? button, bool on)
    {
        // ClanEditInfoPanel uses this for its arrows and its apply and create buttons, so a change
        // here reaches both panels. A missing or destroyed button is ignored.
        if (!button.IsAlive())
        {
            return;
        }
        button.Interactable = on;
        if (on)
        {
            // Clearing the material undoes the grey one, so a button that was disabled before
            // regains its normal look.
            UIManager.instance?.SetMaterialNull(button.GameObject);
        }
        else
        {
            UIManager.instance?.SetMaterialGrey(button.GameObject, false);
        }
    }
}
