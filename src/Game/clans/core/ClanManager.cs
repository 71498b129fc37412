/*
 * Keeps the client's copy of the clan and moves it between the Kestro backend, the saved player
 * record and the clan screen. The saved link decides whether the player has a clan, while
 * playerClan holds the loaded record. Backend answers arrive in callbacks, which replace this
 * state and then notify the screen. Joining goes through SetClan, which saves the link and then
 * loads clan, members, chat and season; a clan that is gone goes through SetNewPlayerClanData,
 * which clears link and memory. The login check and the per-frame work run only on the instance
 * that claimed the singleton.
 */
using System.Collections;
using BattleKit.Platform;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// Everything the client knows about the player's clan: the saved link, the loaded clan and its first page of
/// members, the chat (ClanManager.Chat.cs) and the board cache. Kept across scenes; the first one of a runtime wins.
/// The donation and clan-war parts add their own files to this class.
/// </summary>
public sealed partial class ClanManager : Component, IClanManager
{
    /// <summary>
    /// Roles are compared as exact, case-sensitive strings, so "owner" matches in lower case only,
    /// while the two below are capitalised.
    /// </summary>
    public const string OwnerRole = "owner";
    public const string LeaderRole = "Leader";
    public const string ColeaderRole = "Coleader";
    public const int MemberPageSize = 20;
    /// <summary>
    /// Stands in while there is no GameManager to supply the configured minimum; Capacity adds the
    /// clan level, so a level 3 clan then holds 5 + 3 = 8.
    /// </summary>
    public const int DefaultMinClanMembers = 5;

    public static ClanManager? instance => Runtime.RequireCurrent.GetSingleton<ClanManager>();

    [NotSceneField] public List<ClanMember> clanMembersList = [];
    [NotSceneField] public PlayerClanRequestCard playerClanRequestCard = new();
    [NotSceneField] public Clan playerClan = BlankClan();
    [NotSceneField] public List<Clan> recommendClans = [];
    [NotSceneField] public List<Clan> searchingClans = [];
    [NotSceneField] public bool isChatUILoaded;
    [NotSceneField] public bool isClanMembersLoaded;
    [NotSceneField] public bool isClanInfoLoaded;
    [NotSceneField] public bool isActivityLoaded { get; set; }
    [NotSceneField] public bool isFetchedRecommendedClans;
    [NotSceneField] public Dictionary<string, bool> clanLeaderBoardReloads = [];
    [NotSceneField] public Dictionary<string, List<Clan>> clanLeaderBoards = [];

    /// <summary>
    /// Set when Awake wins the singleton. Start and Update check it, so a second copy neither
    /// starts the login check nor drives the chat.
    /// </summary>
    bool claimed;

    public List<ClanMember>? clanMembers => clanMembersList;

    public int ChatLineCount => clanChatDatas.Count;

    public string LoadedClanId => playerClan.id;

    /// <summary>
    /// Looked up on each use. While it is null the requests in this class are skipped and their
    /// callbacks do not run, so the state stays as it was.
    /// </summary>
    KestroEngine? Engine => Runtime.Services.TryGet<KestroEngine>();

    GameManager? Game => Runtime.Services.TryGet<GameManager>().OrNull();

    PlayerClan? SavedLink => Game?.myPlayer.playerClan;

    /// <summary>
    /// Empty stands for no clan, no link or no GameManager alike. HaveClan and the requests for the
    /// player's own clan go by this id, not by playerClan.
    /// </summary>
    string SavedClanId => SavedLink?.clanID ?? "";

    /// <summary>The signed-in player's user id (the record's before the first login).</summary>
    public string PlayerUserId => MyUserId;

    /// <summary>
    /// An engine id that is empty or "0" does not count as signed in; the saved record's id is used
    /// instead, or "" without a GameManager.
    /// </summary>
    string MyUserId => Runtime.Services.TryGet<KestroEngine>()?.GetUser().id is { Length: > 0 } id and not "0" ? id : Game?.myPlayer.userId ?? "";

    /// <summary>The clan screen while its tab slot holds one.</summary>
    IClanScreen? Screen => UIManager.instance?.clanPanel.OrNull() as IClanScreen;

    /// <summary>A clan with nothing loaded: no id, "English", Active, required level 5.</summary>
    public static Clan BlankClan() => new();

    protected override void Awake()
    {
        if (Runtime.ClaimSingleton(this))
        {
            claimed = true;
            Runtime.Services.Register<IClanManager>(this);
            ClanCardRequestSender.Register(Runtime);
        }
    }

    protected override void Start()
    {
        if (claimed)
        {
            StartRoutine(FindClanAfterLogin());
        }
    }

    /// <summary>A player of level 5 or more without a clan may have been accepted meanwhile.</summary>
    IEnumerator FindClanAfterLogin()
    {
        // Checks once per frame, and a missing GameManager counts as not logged in; this is what
        // lets the lines after the loop use Game without a null check.
        while (Game is not { isLogin: true })
        {
            yield return null;
        }
        if (!HaveClan() && Game!.myPlayer.level > 4)
        {
            GetApprovedClan();
        }
    }

    protected override void Update()
    {
        if (!claimed)
        {
            return;
        }
        // Unscaled time lets the chat advance at real speed even while game time is slowed or
        // paused.
        ChatFrame(Runtime.Time.UnscaledDeltaTime);
        ClanWarFrame();
    }

    /// <summary>The clan-war deadline check; the clan-war part fills it.</summary>
    partial void ClanWarFrame();

    // ---- membership and loading ----

    public bool HaveClan() => !string.IsNullOrEmpty(SavedClanId);

    /// <summary>
    /// True while an application is pending: the flag is set but no clan id is stored. SetClan
    /// stores both, so a member gets false here.
    /// </summary>
    public bool IsAppliedClan() => SavedLink is { isClanApplied: true } link && string.IsNullOrEmpty(link.clanID);

    /// <summary>
    /// Takes the first clan in the answer whose status is Approved and makes it the player's clan;
    /// a null or empty list changes nothing.
    /// </summary>
    public void GetApprovedClan() =>
        Engine?.GetMemberClans(clans =>
        {
            if ((clans ?? []).FirstOrDefault(c => c.current_user_status == ClanMemberStatus.Approved) is { } clan)
            {
                SetClan(clan);
            }
        }, null, null);

    public void SetClan(Clan clan)
    {
        playerClan = clan;
        if (Game is { } game)
        {
            game.myPlayer.playerClan ??= new PlayerClan();
            game.myPlayer.playerClan.isClanApplied = true;
            // Must be set before GetMyClanInfo below, which asks the backend for the clan id held
            // in this link.
            game.myPlayer.playerClan.clanID = clan.id;
            game.SavePlayer();
            GetMyClanInfo(true);
            game.SetNotification(NotificationType.Clan);
        }
        if (Screen is { } screen)
        {
            screen.ShowClanLoading();
            screen.ClearClanChatItem();
            screen.Load();
        }
    }

    /// <summary>
    /// Refreshes the clan named by the saved link. An answer that is null, has no id or is not
    /// Active ends the membership on this client, just as the "does not exist" error does.
    /// </summary>
    public void GetMyClanInfo(bool isFirstLoad) =>
        Engine?.GetClanInfo(SavedClanId, false, clan =>
        {
            if (clan is null || string.IsNullOrEmpty(clan.id) || clan.status != ClanStatus.Active)
            {
                SetNewPlayerClanData(true);
                return;
            }
            playerClan = clan;
            if (SavedLink is { } link)
            {
                link.isClanApplied = true;
                link.clanID = clan.id;
            }
            // The member request reads the id from the link, so it follows the link update above.
            // A refresh with false replaces the clan record alone and leaves members, chat and
            // season as loaded.
            if (isFirstLoad)
            {
                GetClanMembersData();
                GetFBChatGroupInfo(playerClan);
                GetActiveSeason();
            }
            Screen?.OnGetClanInfoComplete();
        }, code =>
        {
            // Other error codes leave the link and the loaded clan alone, so a failed request does
            // not cost the player the clan.
            if (code == GameClanDoesNotExist)
            {
                SetNewPlayerClanData(true);
            }
        }, null);

    public const int GameClanDoesNotExist = 30;

    /// <summary>The clan-war season of the clan; the clan-war part fills it.</summary>
    partial void GetActiveSeasonPart();

    public void GetActiveSeason() => GetActiveSeasonPart();

    public void GetClanMembersData() =>
        Engine?.GetAllClanMembersOfClan(SavedClanId, ClanMemberStatus.Approved, MemberPageSize, 1, members =>
        {
            clanMembersList = members ?? [];
            foreach (var member in clanMembersList)
            {
                // A blank role is stored as Participant, so code that looks up a role's text gets
                // a name to work with.
                if (member.role == "")
                {
                    member.role = nameof(MemberRole.Participant);
                }
                Game?.AddPlayerInfo(member);
            }
            // A player kicked while away is no longer among the members: the backend is asked before the clan goes.
            if (HaveClan() && !clanMembersList.Any(m => m.user_id == MyUserId))
            {
                // The list is a single page of MemberPageSize entries, so the player may be
                // missing here just for being on a later page; absence alone proves nothing.
                CheckOwnKick();
            }
            Screen?.OnGetClanMembersComplete();
        }, null, null);

    public void GetOtherClanMembersData(string clanId, Action<List<ClanMember>>? callback) =>
        Engine?.GetAllClanMembersOfClan(clanId, ClanMemberStatus.Approved, MemberPageSize, 1, members => callback?.Invoke(members ?? []), null, null);

    /// <summary>The player no longer has a clan: the link is cleared and saved, the memory forgotten.</summary>
    public void SetNewPlayerClanData(bool flag)
    {
        if (Game is { } game)
        {
            game.ReSetLeaderBoardReload();
            game.myPlayer.playerClan ??= new PlayerClan();
            game.myPlayer.playerClan.LeaveClan();
            game.SavePlayer();
        }
        // The listener goes whatever the flag says.
        ResetPlayerClanData(true);
        // Comes last, so that by the time the screen reloads the link is cleared and playerClan is
        // blank.
        if (Screen is { } screen)
        {
            screen.ClearClanChatItem();
            screen.Load();
        }
    }

    /// <summary>
    /// Forgets the clan held in memory but leaves the saved link, so HaveClan answers the same
    /// before and after. Pass false to keep the new-message handler registered.
    /// </summary>
    public void ResetPlayerClanData(bool isResethandle)
    {
        isChatUILoaded = false;
        isClanMembersLoaded = false;
        isClanInfoLoaded = false;
        isGetMessage = false;
        isMessageQueue = false;
        isFetchedRecommendedClans = false;
        isReLoadChatUI = false;
        isGettingMessage = false;
        isSendingMessage = false;
        timeCheck = 0;
        playerClan = BlankClan();
        fBMessageGroupInfo = null;
        clanChatDatas.Clear();
        chatRealIds.Clear();
        // A new list is assigned, so a caller still holding the old one keeps the old members; the
        // chat collections are emptied in place instead.
        clanMembersList = [];
        fBMessages.Clear();
        recommendClans = [];
        searchingClans = [];
        waitingMessages.Clear();
        if (isResethandle)
        {
            Engine?.RemoveNewMessageHandler();
        }
        // With no flags left, IsLeadBoardReload answers true for every key, so boards count as due
        // for loading again.
        clanLeaderBoardReloads.Clear();
        clanLeaderBoards.Clear();
        ResetClanWarPart();
    }

    /// <summary>The clan-war state goes with the clan; the clan-war part fills it.</summary>
    partial void ResetClanWarPart();

    public void DailyResetClanWarData() => DailyResetClanWarPart();

    partial void DailyResetClanWarPart();

    // ---- lookups ----

    public ClanMember? GetClanMember() => GetClanMemberByID(MyUserId);

    public ClanMember? GetClanMemberByID(string userId) => clanMembersList.FirstOrDefault(m => m.user_id == userId);

    public static ClanMember? GetLeaderOfClan(Clan clan) => clan.clan_members.FirstOrDefault(m => m.role == OwnerRole);

    public static List<ClanMember> GetCoLeaderOfClan(Clan clan) => [.. clan.clan_members.Where(m => m.role == ColeaderRole)];

    public PlayerInfo GetPlayerInfoOfClanMember(ClanMember member)
    {
        Game?.AddPlayerInfo(member);
        return member.GetPlayerInfo<PlayerInfo>() ?? new PlayerInfo();
    }

    /// <summary>The badge: frame and avatar from the stored JSON, the texts always from the clan record.</summary>
    public static PlayerClanInfo GetPlayerClanInfo(Clan clan)
    {
        var info = clan.avatar_details == "" ? null : Kestro.Models.BaseModel.CreateFromJSON<PlayerClanInfo>(clan.avatar_details);
        // Covers both a blank avatar_details, which is not parsed, and JSON that yields null:
        // either way the badge gets frame 0 and avatar 0.
        info ??= new PlayerClanInfo { frameId = 0, avatarId = 0 };
        info.clanName = clan.clan_name;
        info.clanDescription = clan.description;
        info.level = clan.level;
        info.clanLocation = clan.country_name;
        return info;
    }

    /// <summary>
    /// Keyed on user_id: a known member is replaced at the same position, an unknown one goes to
    /// the end, so repeated calls for one member do not add a second entry.
    /// </summary>
    public void AddClanMember(ClanMember member)
    {
        var at = clanMembersList.FindIndex(m => m.user_id == member.user_id);
        if (at < 0)
        {
            clanMembersList.Add(member);
            return;
        }
        if (member.role == "")
        {
            member.role = nameof(MemberRole.Participant);
        }
        clanMembersList[at] = member;
    }

    public void RemoveMember(string userId)
    {
        var at = clanMembersList.FindIndex(m => m.user_id == userId);
        if (at >= 0)
        {
            clanMembersList.RemoveAt(at);
        }
    }

    public static int GetClanJoinTypeCount() => Enum.GetValues<ClanJoinType>().Length;

    /// <summary>
    /// Without the IsDefined check, an undefined index would come back as its digits in text form;
    /// null tells the caller there is no such type.
    /// </summary>
    public static string? GetClanJoinType(int index) => Enum.IsDefined(typeof(ClanJoinType), index) ? ((ClanJoinType)index).ToString() : null;

    /// <summary>The rank a member list sorts by, descending: owners, then Coleaders, then by contribution.</summary>
    public static long RankingValue(ClanMember member) => member.role switch
    {
        OwnerRole or LeaderRole => member.total_contribution_point + 100000000L,
        ColeaderRole => member.total_contribution_point + 10000L,
        _ => member.total_contribution_point,
    };

    /// <summary>How many members a clan of this level holds.</summary>
    public static int Capacity(Clan clan) => (GameManager.instance?.dataConfiguration.minClanMembers ?? DefaultMinClanMembers) + clan.level;

    // ---- statistics (sent on a copy; the answer is the truth) ----

    public void AddClanMemberStatByFieldType(int amount, ClanMemberField field)
    {
        // The player's own entry must be in the loaded member list; otherwise nothing is sent. The
        // change goes onto a clone, so the shown figures stay put until the backend answers.
        if (GetClanMember() is not { } own || Kestro.Models.BaseModel.Clone(own) is not { } copy)
        {
            return;
        }
        copy.UpdateStat(field, amount);
        Engine?.UpdateClanMemberStatPoint(copy, answer =>
        {
            if (answer is null || string.IsNullOrEmpty(answer.clan_id))
            {
                return;
            }
            // The whole page is read again rather than patching one entry, using the clan id from
            // the answer.
            Engine?.GetAllClanMembersOfClan(answer.clan_id, ClanMemberStatus.Approved, MemberPageSize, 1, members =>
            {
                clanMembersList = members ?? [];
                Screen?.LoadClanMember();
            }, null, null);
        }, null, null);
    }

    public void AddClanStatByFieldType(int amount, ClanField field)
    {
        if (Kestro.Models.BaseModel.Clone(playerClan) is not { } copy)
        {
            return;
        }
        copy.UpdateStat(field, amount);
        Engine?.UpdateGameClanStatPoint(copy, answer =>
        {
            // An answer without an id is ignored, and playerClan keeps its earlier figures.
            if (answer is { id.Length: > 0 })
            {
                playerClan = answer;
                Screen?.OnGetClanInfoComplete();
            }
        }, null, null);
    }

    /// <summary>
    /// Changes the loaded entry directly and sends no update. For a user not in the list the amount
    /// is not applied; the members are requested again, and that callback notifies the screen
    /// itself.
    /// </summary>
    public void AddLocalClanMemberStatByFieldType(string userId, int amount, ClanMemberField field)
    {
        if (GetClanMemberByID(userId) is { } member)
        {
            member.UpdateStat(field, amount);
        }
        else
        {
            GetClanMembersData();
        }
        Screen?.LoadClanMember();
    }

    /// <summary>
    /// Sends nothing: the loaded clan is changed in place, and the next clan record from the
    /// backend replaces it.
    /// </summary>
    public void AddLocalClanStatByFieldType(int amount, ClanField field)
    {
        playerClan.UpdateStat(field, amount);
        Screen?.OnGetClanInfoComplete();
    }

    // ---- clan leaderboards ----

    public bool IsLeadBoardReload(string key) => !clanLeaderBoardReloads.TryGetValue(key, out var reload) || reload;

    /// <summary>
    /// Null means the board was never stored, as distinct from a stored empty list.
    /// </summary>
    public List<Clan>? GetLeaderBoardItems(string key) => clanLeaderBoards.GetValueOrDefault(key);

    public void SetLeaderBoardItems(string key, List<Clan> list)
    {
        clanLeaderBoards[key] = list;
        // Marks the board as fresh, so it stays valid until the flag is set to true again or the
        // clan data is reset.
        SetLeaderBoardReload(key, false);
    }

    public void SetLeaderBoardReload(string key, bool flag) => clanLeaderBoardReloads[key] = flag;
}
