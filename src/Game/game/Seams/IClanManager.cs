using Kestro.Models.Game;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

/// <summary>
/// What the player-state and battle rules read of the clan manager; absent until the clan layer registers it. The
/// members with a body do nothing (or find nothing) in a stand-in, so a stand-in need only give what it uses.
/// </summary>
public interface IClanManager
{
    bool isActivityLoaded { get; set; }

    /// <summary>The current clan-war league (season id, rank), once loaded.</summary>
    League? currentLeague { get; }

    /// <summary>The current clan-war season (the clan's league id), once loaded.</summary>
    Season? currentSeason { get; }

    /// <summary>The members of the player's clan, once loaded (the clan mail composer needs them).</summary>
    List<ClanMember>? clanMembers { get; }

    /// <summary>The player's member matches of today; a battle replaces them with the server's answer.</summary>
    List<LeagueMemberMatch> myLeagueMemberMatchsToday
    {
        get => [];
        set { }
    }

    /// <summary>The league's match days; a battle replaces them with the server's answer.</summary>
    List<LeagueSchedule> leagueSchedules
    {
        get => [];
        set { }
    }

    void ResetPlayerClanData(bool reset);

    /// <summary>The daily reset's part: the player's used clan-war decks and the cached member matches are emptied.</summary>
    void DailyResetClanWarData();

    ClanMember? GetClanMemberByID(string userId);

    /// <summary>True when the player's saved clan id is not empty.</summary>
    bool HaveClan() => !string.IsNullOrEmpty(GameManager.instance?.myPlayer.playerClan?.clanID);

    /// <summary>True when the player asked to join a closed clan and has no clan yet.</summary>
    bool IsAppliedClan() => false;

    /// <summary>True when the clan's chat group is known.</summary>
    bool HaveGroupChat() => false;

    /// <summary>The chat lines taken so far.</summary>
    int ChatLineCount => 0;

    /// <summary>Asks the backend for the player's clans and takes the first approved one.</summary>
    void GetApprovedClan()
    {
    }

    /// <summary>Reads the newest chat messages again, for those missed while away.</summary>
    void ReLoadMessages()
    {
    }

    /// <summary>Attaches the chat's new-message listener again.</summary>
    void ResetChatListener()
    {
    }

    /// <summary>The id of the clan as last loaded ("" when none).</summary>
    string LoadedClanId => "";

    /// <summary>Loads the saved clan; the first load also reads its members and chat.</summary>
    void GetMyClanInfo(bool isFirstLoad)
    {
    }

    /// <summary>True once the backend named an active clan-war season.</summary>
    bool IsActiveSeason() => false;

    /// <summary>Asks for the active clan-war season (the last one when none is active).</summary>
    void GetActiveSeason()
    {
    }

    /// <summary>Asks for the clan's league group.</summary>
    void GetLeagueAssignments()
    {
    }

    /// <summary>Asks for today's member matches and the opposing clan's members.</summary>
    void GetLeagueMemberMatchToday()
    {
    }

    /// <summary>True when the clan has a league this season.</summary>
    bool IsHaveLeague() => false;

    LeagueSchedule? GetMyLeagueScheduleToday() => null;

    LeagueMemberMatch? GetMyMatchToday(LeagueMemberMatchStatus status) => null;

    Clan? GetOpponentClanToDay() => null;

    /// <summary>Adds to a stat of the player's own member record on the backend; nothing comes back.</summary>
    void AddClanMemberStatByFieldType(int amount, ClanMemberField field)
    {
    }

    /// <summary>Adds to a stat of the player's clan on the backend; nothing comes back.</summary>
    void AddClanStatByFieldType(int amount, ClanField field)
    {
    }

    /// <summary>Posts a typed line to the clan chat; nothing happens without a clan, a chat or a text.</summary>
    void SendClanMessage(string text, FBMessageType type, string emotion)
    {
    }
}
