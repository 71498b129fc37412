/*
 * Gives game code one engine object for leaderboards, match history, clans, transfers, seasons and
 * user look-ups, and hands the calls to KestroAdaptor. Outcomes come back through the callbacks
 * the caller passes; the only value returned directly is the board name that LeaderBoardNameOf
 * builds. Its own work is small: fixed board options and limits, composed names, history entries
 * parsed into matches, and a member list unpacked. This part keeps no state and catches nothing,
 * so an exception thrown while a call is handed on reaches the caller. Argument order differs
 * between methods, and sometimes between a method and its adaptor call, so check both sides before
 * editing.
 */
using System.Globalization;
using BattleKit;
using Kestro.Models;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi.Models.Request;

namespace KestroSDK.Client;

// The engine's forwarders to the catalogue and the operations with a little logic of their own.
public partial class KestroEngine
{
    // ---- leaderboards ----

    public void GetLeaderBoardFromKestroServer(string fieldName, SelectBoardOption selectOption, Action<List<LeaderBoardItem>>? onCompleteCallback,
        SortType sortMethod, int topLimit, int nearByLimit, Action? onTimeoutCallback, Action? onErrorCallback) =>
        KestroAdaptor.GetLeaderBoardFromKestroServer(fieldName, selectOption, onCompleteCallback, sortMethod, topLimit, nearByLimit, onTimeoutCallback, onErrorCallback);

    /// <summary>
    /// Takes the same path as the overload above, with the board given as an EventObject. Timeout
    /// comes before error here, while GetTopLeaderBoards takes error first; both are plain Action,
    /// so a swap compiles and silently crosses the two outcomes.
    /// </summary>
    public void GetLeaderBoardFromKestroServer(EventObject eventObject, SelectBoardOption selectOption, Action<List<LeaderBoardItem>>? onCompleteCallback,
        SortType sortMethod, int topLimit, int nearByLimit, Action? onTimeoutCallback, Action? onErrorCallback) =>
        KestroAdaptor.GetLeaderBoardFromKestroServer(eventObject, selectOption, onCompleteCallback, sortMethod, topLimit, nearByLimit, onTimeoutCallback, onErrorCallback);

    /// <summary>
    /// Reuses the general read with TopOnly. The one limit fills both topLimit and nearByLimit, so
    /// 20 goes on as 20 and 20. The error and timeout callbacks change places on the way because
    /// the adaptor call takes timeout first; passing them straight through would compile and report
    /// each as the other.
    /// </summary>
    public void GetTopLeaderBoards(string userId, string boardName, SortType sortMethod, int limit, Action<List<LeaderBoardItem>>? onSuccessCallback, Action? onErrorCallback, Action? onTimeoutCallback) =>
        KestroAdaptor.GetLeaderBoardFromKestroServer(boardName, SelectBoardOption.TopOnly, onSuccessCallback, sortMethod, limit, limit, onTimeoutCallback, onErrorCallback);

    /// <summary>
    /// The type of eventObject picks the adaptor overload that takes the whole object instead of a
    /// name. The swap of error and timeout is needed here too.
    /// </summary>
    public void GetTopLeaderBoards(EventObject eventObject, SortType sortMethod, int limit, Action<List<LeaderBoardItem>>? onSuccessCallback, Action? onErrorCallback, Action? onTimeoutCallback) =>
        KestroAdaptor.GetLeaderBoardFromKestroServer(eventObject, SelectBoardOption.TopOnly, onSuccessCallback, sortMethod, limit, limit, onTimeoutCallback, onErrorCallback);

    /// <summary>
    /// NearByOnly is what separates this read from GetTopLeaderBoards; the single limit is still
    /// sent in both limit positions, and the two failure callbacks still change places.
    /// </summary>
    public void GetNearByLeaderBoards(string userId, string boardName, SortType sortMethod, int limit, Action<List<LeaderBoardItem>>? onSuccessCallback, Action? onErrorCallback, Action? onTimeoutCallback) =>
        KestroAdaptor.GetLeaderBoardFromKestroServer(boardName, SelectBoardOption.NearByOnly, onSuccessCallback, sortMethod, limit, limit, onTimeoutCallback, onErrorCallback);

    public void GetNearByLeaderBoards(EventObject eventObject, SortType sortMethod, int limit, Action<List<LeaderBoardItem>>? onSuccessCallback, Action? onErrorCallback, Action? onTimeoutCallback) =>
        KestroAdaptor.GetLeaderBoardFromKestroServer(eventObject, SelectBoardOption.NearByOnly, onSuccessCallback, sortMethod, limit, limit, onTimeoutCallback, onErrorCallback);

    /// <summary>
    /// Passes null as the adaptor's last argument, and the caller has no way to supply that one.
    /// The list holds UserData, not LeaderBoardItem as in GetLeaderBoardByZone.
    /// </summary>
    public void GetLeaderBoardFromKestroServerByUser(string leaderboardUserId, Action<List<UserData>>? onCompleteCallback) =>
        KestroAdaptor.GetLeaderBoardByUser(leaderboardUserId, onCompleteCallback, null);

    /// <summary>
    /// Timeout stands before error on both sides, so nothing is reordered here, unlike in
    /// GetNearByLeaderBoards. The name array is handed on without a copy being made first.
    /// </summary>
    public void GetLeaderBoardByZone(string[] referenceDataNames, string userDataName, int eventId, GameEventType eventType, string clanId, int runningNumber, int limit,
        Action<List<LeaderBoardItem>>? onCompleteCallback, Action? onTimeout, Action? onErrorCallback) =>
        KestroAdaptor.GetLeaderBoardByZone(referenceDataNames, userDataName, eventId, eventType, clanId, runningNumber, limit, onCompleteCallback, onTimeout, onErrorCallback);

    /// <summary>
    /// Takes a change, not a total: delta goes to the adaptor's add call, while SetLeaderBoardScore
    /// sends its score to the update call. Both methods have the same parameter types, so picking
    /// the wrong one compiles.
    /// </summary>
    public void AddLeaderBoardScore(string userId, string boardName, int delta, Action<int>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.AddLeaderBoardInKestro(userId, boardName, delta, onCompleteCallback, onErrorCallback, onTimeout);

    /// <summary>
    /// Being static, it can be called without an engine instance, and for the same reason it cannot
    /// read instance fields such as ApplicationKey.
    /// </summary>
    public static void AddLeaderBoardInKestro(string userId, EventObject eventObject, int delta, Action<int>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.AddLeaderBoardInKestro(userId, eventObject, delta, onCompleteCallback, onErrorCallback, onTimeout);

    /// <summary>
    /// Error precedes timeout here and in the adaptor call, so the callbacks go straight through,
    /// unlike in the top and nearby reads.
    /// </summary>
    public void SetLeaderBoardScore(string userId, string boardName, int score, Action<int>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.UpdateLeaderBoardInKestro(userId, boardName, score, onCompleteCallback, onErrorCallback, onTimeout);

    public void SetLeaderBoardScore(string userId, EventObject eventObject, int score, Action<int>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.UpdateLeaderBoardInKestro(userId, eventObject, score, onCompleteCallback, onErrorCallback, onTimeout);

    /// <summary>The board "Field_&lt;Type&gt;_&lt;field&gt;" (with "_&lt;index&gt;" for an index of 0 or more).</summary>
    public static string LeaderBoardNameOf(object t, string fieldName, int index) =>
        "Field_" + t.GetType().Name + "_" + fieldName + (index >= 0 ? "_" + index.ToString(CultureInfo.InvariantCulture) : "");

    /// <summary>
    /// LeaderBoardNameOf uses the object's runtime type: a Hero with field Power and index 2 reads
    /// Field_Hero_Power_2, and index -1 reads Field_Hero_Power. A subclass with another name
    /// therefore reads a different board from its base, and a null object throws before anything is
    /// asked. The read is fixed at Both, Ascendent, 50 top and 10 nearby entries, and with null for
    /// timeout and error the caller hears only of completion.
    /// </summary>
    public void GetLeaderBoardFromObject(object t, string fieldName, Action<List<LeaderBoardItem>>? onCompleteCallback, int index) =>
        KestroAdaptor.GetLeaderBoardFromKestroServer(LeaderBoardNameOf(t, fieldName, index), SelectBoardOption.Both, onCompleteCallback, SortType.Ascendent, 50, 10, null, null);

    // ---- match history ----

    public void SaveMatchInfo(PlayerMatch match, string seasonId, int maxHistoryRecords) => KestroAdaptor.SaveMatchInfo(seasonId, match, maxHistoryRecords);

    /// <summary>
    /// Makes the same save as the shorter overload, with callbacks for the outcome. seasonId moves
    /// ahead of match for the adaptor. The three callbacks share one type, so the compiler does not
    /// check their order of complete, error, timeout.
    /// </summary>
    public void SaveMatchInfo(PlayerMatch match, string seasonId, int maxHistoryRecords, Action? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.SaveMatchInfo(seasonId, match, maxHistoryRecords, onCompleteCallback, onErrorCallback, onTimeout);

    /// <summary>Each history entry read back as a match; one that does not parse stays in its place as none.</summary>
    public void GetMatchesHistory(string userId, Action<List<PlayerMatch?>>? onCompleteCallback, int limit, string seasonId, Action? onErrorCallback, Action? onTimeoutCallback) =>
        KestroAdaptor.GetGameUserEventHistory(seasonId, limit,
            histories => onCompleteCallback?.Invoke([.. (histories ?? []).Select(h => BaseModel.CreateFromJSON<PlayerMatch>(h?.event_details))]),
            onErrorCallback, onTimeoutCallback);

    // ---- clans ----

    public void GetClanMemberByIdList(string clanId, List<string>? usersIdList, ClanMemberStatus filteredStaus, int limit, int page,
        Action<List<ClanMember>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.GetClanMemberByIdList(clanId, usersIdList, filteredStaus, limit, page, onCompleteCallback, onErrorCallback, onTimeout);

    /// <summary>
    /// Passes null for the id list where GetClanMemberByIdList passes the caller's, so status,
    /// limit and page alone describe the members wanted. Limit comes before page, and both are int.
    /// </summary>
    public void GetAllClanMembersOfClan(string clanId, ClanMemberStatus filterStatus, int limit, int page, Action<List<ClanMember>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.GetClanMemberByIdList(clanId, null, filterStatus, limit, page, onCompleteCallback, onErrorCallback, onTimeout);

    /// <summary>The current user's approved membership; not a member (an empty list) reaches the error callback.</summary>
    public void GetCurrentMemberInfo(string clanId, Action<ClanMember>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.GetClanMemberByIdList(clanId, [GetUser().id], ClanMemberStatus.Approved, 1, 1,
            members =>
            {
                // The request asks for one entry on page 1, with the current user's id as the
                // whole id list. A null list, an empty list and a null first entry all take the
                // else branch, so the completion callback is never given null.
                if (members is { Count: > 0 } && members[0] != null)
                {
                    onCompleteCallback?.Invoke(members[0]);
                }
                else
                {
                    // The adaptor gets this same callback for its own errors, so a caller cannot
                    // tell a user without approved membership from a request that failed.
                    onErrorCallback?.Invoke();
                }
            }, onErrorCallback, onTimeout);

    public void GetMemberClans(Action<List<Clan>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.GetMemberClans(onCompleteCallback, onErrorCallback, onTimeout);

    // ---- users and accounts ----

    public void SearchUser(string keyword, string searchField, string dataName, Action<List<UserData>>? onCompleteCallback, int resultLimit) =>
        KestroAdaptor.SearchUser(keyword, searchField, dataName, resultLimit, onCompleteCallback);

    /// <summary>
    /// Builds the data name from ApplicationKey and the short type name: key abc with M as
    /// PlayerMatch gives abc_PlayerMatch. The namespace is left out, so two types with the same
    /// short name share one data name. The key is read on each call, so changing it changes the
    /// name searched.
    /// </summary>
    public void SearchUser<M>(string keyword, string searchField, Action<List<UserData>>? onCompleteCallback, int resultLimit) =>
        KestroAdaptor.SearchUser(keyword, searchField, ApplicationKey + "_" + typeof(M).Name, resultLimit, onCompleteCallback);

    /// <summary>
    /// Timeout comes before error, the reverse of GetMemberClans, and both are plain Action, so a
    /// mix-up compiles.
    /// </summary>
    public void GetRandomFriend(Action<User>? getRandomFriendCallback, string friendId, Action? onTimeoutCallback, Action? onError) =>
        KestroAdaptor.GetRandomFriend(getRandomFriendCallback, friendId, onTimeoutCallback, onError);

    /// <summary>
    /// Only the error callback takes an int, so the two cannot be swapped unnoticed. The signature
    /// has no timeout callback.
    /// </summary>
    public void UnblockUser(Action? onSuccessCalback, Action<int>? onErrorCallback) => KestroAdaptor.UnblockUser(onSuccessCalback, onErrorCallback);

    /// <summary>
    /// Takes no callback and returns nothing, so the caller does not learn from this call how or
    /// when the work ended.
    /// </summary>
    public void DeleteUserDataAndCopyLeaderboard(User u, string targetLeaderBoardUserId) => KestroAdaptor.DeleteUserData(u, targetLeaderBoardUserId);

    /// <summary>
    /// The three personal fields stand after the callbacks and are all strings, so the compiler
    /// does not guard their order.
    /// </summary>
    public void ValidateActivationCode(string code, Action<List<string>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout, string fullname, string phone, string email) =>
        KestroAdaptor.ValidateActivationCOde(code, onCompleteCallback, onErrorCallback, onTimeout, fullname, phone, email);

    public void AddServerObjectStatPoint(List<ObjectStatPoint> listOfDetla, Action<List<ObjectStatPoint>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.AddServerObjectStatPoint(listOfDetla, onCompleteCallback, onErrorCallback, onTimeout);

    /// <summary>
    /// The parameter types match AddServerObjectStatPoint exactly, so mistaking one for the other
    /// compiles; the adaptor call is the whole difference.
    /// </summary>
    public void GetServerObjectStatPoint(List<ObjectStatPoint> listOfDetla, Action<List<ObjectStatPoint>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.GetServerObjectStatPoint(listOfDetla, onCompleteCallback, onErrorCallback, onTimeout);

    // ---- clan, trade, clan-war and event-object forwarders ----

    public void AddGameClan(Clan newClan, Action<Clan>? c, Action<int>? e, Action? t) => KestroAdaptor.AddGameClan(newClan, c, e, t);

    public void UpdateGameClan(Clan clan, Action<Clan>? c, Action<int>? e, Action? t) => KestroAdaptor.UpdateGameClan(clan, c, e, t);

    /// <summary>
    /// Here e is a plain Action, not the int-taking one of UpdateGameClan, so the caller gets no
    /// number and e and t could be swapped without a compile error.
    /// </summary>
    public void UpdateGameClanStatPoint(Clan clan, Action<Clan>? c, Action? e, Action? t) => KestroAdaptor.UpdateGameClanStatPoint(clan, c, e, t);

    /// <summary>
    /// Limit comes before page: page 2 of 20 entries is passed as 20, 2 here but as 2, 20 to
    /// GetClanTransferRequests. userLevel is an int as well, so a shifted argument compiles.
    /// </summary>
    public void SearchClanByName(string keyword, string countryName, int userLevel, int limit, int page, Action<List<Clan>>? c, Action? e, Action? t) =>
        KestroAdaptor.SearchClanByName(keyword, countryName, userLevel, limit, page, c, e, t);

    public void GetRecommendedClans(string countryName, int userLevel, int limit, int page, Action<List<Clan>>? c, Action? e, Action? t) =>
        KestroAdaptor.GetRecommendedClans(countryName, userLevel, limit, page, c, e, t);

    public void SendJoinClanRequest(string clanId, string role, Action<ClanMember>? c, Action<int>? e, Action? t) => KestroAdaptor.SendJoinClanRequest(clanId, role, c, e, t);

    /// <summary>
    /// Here c and t share the plain Action type, and the two ids are both strings, so both pairs
    /// depend on being passed in order.
    /// </summary>
    public void UpdateClanMemberStatus(string clanId, string clanMemberId, ClanMemberStatus status, Action? c, Action<int>? e, Action? t) =>
        KestroAdaptor.UpdateClanMemberStatus(clanId, clanMemberId, status, c, e, t);

    public void UpdateClanMemberStatPoint(ClanMember clanMember, Action<ClanMember>? c, Action<int>? e, Action? t) => KestroAdaptor.UpdateClanMemberStatPoint(clanMember, c, e, t);

    public void UpdateClanMemberRole(string clanId, string clanMemberId, string role, Action<ClanMember>? c, Action? e, Action? t) =>
        KestroAdaptor.UpdateClanMemberRole(clanId, clanMemberId, role, c, e, t);

    public void GetClanInfo(string clanId, bool includeMemberInfo, Action<Clan>? c, Action<int>? e, Action? t) => KestroAdaptor.GetClanInfo(clanId, includeMemberInfo, c, e, t);

    /// <summary>
    /// Top and nearby limits are set separately, where GetTopLeaderBoards sends one limit twice.
    /// Entries arrive as Clan, not LeaderBoardItem.
    /// </summary>
    public void GetClanLeaderBoard(string clanId, ClanField fieldName, SelectBoardOption selectOption, int topLimit, int nearByLimit, Action<List<Clan>>? c, Action<int>? e, Action? t) =>
        KestroAdaptor.GetClanLeaderBoard(clanId, fieldName, selectOption, topLimit, nearByLimit, c, e, t);

    public void AddGameTransferOrder(TransferOrder newOrder, Action<TransferOrder>? c, Action? e, Action? t) => KestroAdaptor.AddGameTransferOrder(newOrder, c, e, t);

    /// <summary>
    /// Unlike in AddGameTransferOrder, c receives no order, so a caller that needs it afterwards
    /// must hold on to its own.
    /// </summary>
    public void UpdateGameTransferOrder(TransferOrder updateOrder, Action? c, Action<int>? e, Action? t) => KestroAdaptor.UpdateGameTransferOrder(updateOrder, c, e, t);

    /// <summary>
    /// The completion callback moves behind page and limit for the adaptor. Page precedes limit on
    /// both sides, the reverse of SearchClanByName.
    /// </summary>
    public void SearchGameTransferOrder(TransferOrderStatus status, Action<List<TransferOrder>>? onCompleteCallback, int page, int limit, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.SearchGameTransferOrder(status, page, limit, onCompleteCallback, onErrorCallback, onTimeout);

    public void GetGameTransferOrdersByUser(Action<List<TransferOrder>>? c, Action? e, Action? t) => KestroAdaptor.GetGameTransferOrdersByUser(c, e, t);

    public void AddClanTransferRequest(ClanTransferRequest request, Action<ClanTransferRequest>? c, Action<int>? e, Action? t) => KestroAdaptor.AddClanTransferRequest(request, c, e, t);

    public void UpdateClanTransferRequest(ClanTransferRequest request, Action? c, Action<int>? e, Action? t) => KestroAdaptor.UpdateClanTransferRequest(request, c, e, t);

    /// <summary>
    /// What c receives is a ClanTransferRequest, not the ClanTransferResponse that was sent in.
    /// </summary>
    public void AddClanTransferResponse(ClanTransferResponse response, Action<ClanTransferRequest>? c, Action<int>? e, Action? t) => KestroAdaptor.AddClanTransferResponse(response, c, e, t);

    public void UpdateClanTransferResponse(ClanTransferResponse response, Action? c, Action<int>? e, Action? t) => KestroAdaptor.UpdateClanTransferResponse(response, c, e, t);

    public void GetClanTransferRequests(string clanId, int page, int limit, Action<List<ClanTransferRequest>>? c, Action? e, Action? t) =>
        KestroAdaptor.GetClanTransferRequests(clanId, page, limit, c, e, t);

    public void GetClanTransferRequestById(string transferRequestId, Action<ClanTransferRequest>? c, Action? e, Action? t) => KestroAdaptor.GetClanTransferRequestById(transferRequestId, c, e, t);

    public void GetClanTransferRequestByUser(Action<List<ClanTransferRequest>>? c, Action? e, Action? t) => KestroAdaptor.GetClanTransferRequestByUser(c, e, t);

    /// <summary>
    /// The list holds ClanTransferRequest entries, the same type GetClanTransferRequestByUser
    /// delivers, so the two calls are easy to confuse at the call site.
    /// </summary>
    public void GetClanTransferResponsesByUser(Action<List<ClanTransferRequest>>? c, Action? e, Action? t) => KestroAdaptor.GetClanTransferResponsesByUser(c, e, t);

    public void GetGameEventObject(EventObject eventObject, Action<EventObject>? c, Action<int>? e, Action? t) => KestroAdaptor.GetGameEventObject(eventObject, c, e, t);

    public void UpdateGameEventObjectPoint(EventObject eventObject, int delta, Action<EventObject>? c, Action<int>? e, Action? t) => KestroAdaptor.UpdateGameEventObjectPoint(eventObject, delta, c, e, t);

    /// <summary>
    /// seasonMode and clanId change places for the adaptor; their types differ, so a wrong order
    /// here would not compile.
    /// </summary>
    public void GetActiveSeason(string clanId, SeasonMode seasonMode, Action<Season>? c, Action<int>? e, Action? t) => KestroAdaptor.GetActiveSeason(seasonMode, clanId, c, e, t);

    public void GetLastSeason(string clanId, SeasonMode seasonMode, Action<Season>? c, Action<int>? e, Action? t) => KestroAdaptor.GetLastSeason(seasonMode, clanId, c, e, t);

    /// <summary>
    /// seasonId leads and clanId follows, both strings, whereas GetActiveSeason and GetLastSeason
    /// start with clanId.
    /// </summary>
    public void SendSeasonEnrollment(string seasonId, string clanId, Action<Season>? c, Action<int>? e, Action? t) => KestroAdaptor.SendSeasonEnrollment(seasonId, clanId, c, e, t);

    public void GetLeagueAssignments(string seasonId, string leagueId, Action<List<LeagueClanInfo>>? c, Action<int>? e, Action? t) => KestroAdaptor.GetLeagueAssignments(seasonId, leagueId, c, e, t);

    public void GetLeagueSchedules(string leagueId, int groupNumber, bool includeMemberInfo, Action<List<LeagueSchedule>>? c, Action<int>? e, Action? t) =>
        KestroAdaptor.GetLeagueSchedules(leagueId, groupNumber, includeMemberInfo, c, e, t);

    /// <summary>
    /// The two lists reach c together, member matches first and schedules second;
    /// GetLeagueMemberMatch delivers the matches alone.
    /// </summary>
    public void CreateLeagueMemberMatch(string scheduleId, string clanId, string otherClanId, string otherUserId, Action<List<LeagueMemberMatch>, List<LeagueSchedule>>? c, Action<int>? e, Action? t) =>
        KestroAdaptor.CreateLeagueMemberMatch(scheduleId, clanId, otherClanId, otherUserId, c, e, t);

    public void GetLeagueMemberMatch(string scheduleId, Action<List<LeagueMemberMatch>>? c, Action<int>? e, Action? t) => KestroAdaptor.GetLeagueMemberMatch(scheduleId, c, e, t);

    /// <summary>
    /// Seven strings stand in a row, so swapping, say, otherUserId and winnerId compiles and sends
    /// the wrong result. Keep the order identical on both sides.
    /// </summary>
    public void UpdateLeagueMemberMatchResult(string scheduleId, string memberMatchId, string clanId, string otherClanId, string otherUserId, string winnerId, string matchDetails,
        Action<List<LeagueMemberMatch>, List<LeagueSchedule>>? c, Action<int>? e, Action? t) =>
        KestroAdaptor.UpdateLeagueMemberMatchResult(scheduleId, memberMatchId, clanId, otherClanId, otherUserId, winnerId, matchDetails, c, e, t);

    /// <summary>
    /// Needs no schedule or clan id. Since c receives no data, a caller that wants the match
    /// afterwards has to ask for it, for example through GetLeagueMemberMatch.
    /// </summary>
    public void UpdateLeagueMemberMatchStatus(string memberMatchId, LeagueMemberMatchStatus newStatus, Action? c, Action<int>? e, Action? t) =>
        KestroAdaptor.UpdateLeagueMemberMatchStatus(memberMatchId, newStatus, c, e, t);
}
