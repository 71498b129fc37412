/*
 * Turns each clan, trade, event and clan war operation into one request object and one call to
 * Send, which passes it to the running engine or, when there is none, ends it through onTimeout.
 * The success lambda unpacks the reply into the caller's callback, while Code and Bare build the
 * error side: both log the status, but only Code hands it on. The three stat point methods are the
 * exception, as they empty the entity's list of pending changes before sending and restore it on
 * refusal. Callbacks are optional throughout, but an entity argument must not be null because its
 * fields are read before Send is reached.
 */
using Kestro.Models.Game;
using KestroApi;
using KestroApi.Models.Request;
using KestroApi.Models.Response;

namespace KestroSDK.Client;

// Clans, trade, clan war and event objects.
public static partial class KestroAdaptor
{
    // ---- clans ----

    public static void AddGameClan(Clan newClan, Action<Clan>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<AddGameClanResponse>("AddGameClan", new AddGameClanRequest
        {
            ClanName = newClan.clan_name,
            CountryName = newClan.country_name,
            Description = newClan.description,
            AvatarDetails = newClan.avatar_details,
            ClanJoinType = newClan.join_type,
            RequiredMemberLevel = newClan.required_member_level,
        }, r => onCompleteCallback?.Invoke(r.Clan!), Code<AddGameClanResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Sends the present value of each listed field, not a difference, so the clan passed in should
    /// hold the values to keep as well as the changed ones. Stat values are not among them; they go
    /// through UpdateGameClanStatPoint. The ! on r.Clan only quiets the compiler: a reply without a
    /// clan reaches the callback as null.
    /// </summary>
    public static void UpdateGameClan(Clan clan, Action<Clan>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<UpdateGameClanResponse>("UpdateGameClan", new UpdateGameClanRequest
        {
            ClanId = clan.id,
            ClanName = clan.clan_name,
            CountryName = clan.country_name,
            Status = clan.status,
            Description = clan.description,
            AvatarDetails = clan.avatar_details,
            RequiredMemberLevel = clan.required_member_level,
            JoinType = clan.join_type,
        }, r => onCompleteCallback?.Invoke(r.Clan!), Code<UpdateGameClanResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Sends the clan's pending changes and starts a new list. A refused update puts them back in front, so they
    /// are not lost; after a time-out they may have been applied and are not sent again.
    /// </summary>
    public static void UpdateGameClanStatPoint(Clan clan, Action<Clan>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout)
    {
        // Must be read before the clear below, or there would be nothing to send. A null list
        // becomes an empty one, which keeps InsertRange in the error handler from throwing; the
        // request still goes out when there are no changes.
        var sent = clan.GetStatChanges() ?? [];
        // Cleared before the call, not in the success handler, so changes recorded while the
        // request is under way collect in the list by themselves and are not wiped by a late
        // reply.
        clan.ClearStatChanges();
        // The stat values travel with the clan's id only; the other clan fields belong to
        // UpdateGameClan. The error handler is written out here because Bare could log and report
        // but not restore the changes.
        Send<UpdateGameClanStatPointResponse>("UpdateGameClanStatPoint", new UpdateGameClanStatPointRequest { ClanId = clan.id, StatValues = sent },
            r => onCompleteCallback?.Invoke(r.Clan!),
            (status, _) =>
            {
                // Index 0 keeps the order in which changes were made. If a and b were sent and c
                // was recorded during the wait, the list goes from [c] to [a, b, c].
                clan.statChanges.InsertRange(0, sent);
                // Logs the same text as Bare, since this handler stands in for it. The status goes
                // no further than the log, as the caller's callback takes no argument.
                ApiUtils.Log("Error: " + status);
                // Runs after the changes are back in the list, so a caller may call the method
                // again from here and the refused changes are included.
                onErrorCallback?.Invoke();
            }, onTimeout);
    }

    /// <summary>
    /// A null keyword or country is sent as an empty text, so the request carries no null for them.
    /// Limit and page are passed on unchecked. On failure the caller learns only that it failed, as
    /// Bare keeps the status in the log.
    /// </summary>
    public static void SearchClanByName(string keyword, string countryName, int userLevel, int limit, int page, Action<List<Clan>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<SearchClanByNameResponse>("SearchClanByName", new SearchClanByNameRequest { Keyword = keyword ?? "", CountryName = countryName ?? "", UserLevel = userLevel, Limit = limit, Page = page },
            r => onCompleteCallback?.Invoke(r.Clans), Bare<SearchClanByNameResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Takes the same filters as SearchClanByName apart from the keyword. The three integers stand
    /// side by side as userLevel, limit, page, so a swapped pair compiles without complaint.
    /// </summary>
    public static void GetRecommendedClans(string countryName, int userLevel, int limit, int page, Action<List<Clan>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<GetRecommendedClansResponse>("GetRecommendedClans", new GetRecommendedClansRequest { CountryName = countryName ?? "", UserLevel = userLevel, Limit = limit, Page = page },
            r => onCompleteCallback?.Invoke(r.Clans), Bare<GetRecommendedClansResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The request has no fields set here, so the caller cannot choose whose clans are returned
    /// through this method.
    /// </summary>
    public static void GetMemberClans(Action<List<Clan>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<GetMemberClansResponse>("GetMemberClans", new GetMemberClansRequest(), r => onCompleteCallback?.Invoke(r.Clans), Bare<GetMemberClansResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The role is free text and is not checked here; null becomes an empty text. The callback
    /// receives the ClanMember from the reply, which can be null if the reply holds none.
    /// </summary>
    public static void SendJoinClanRequest(string clanId, string role, Action<ClanMember>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<SendJoinClanRequestResponse>("SendJoinClanRequest", new SendJoinClanRequestRequest { ClanId = clanId ?? "", Role = role ?? "" },
            r => onCompleteCallback?.Invoke(r.ClanMember!), Code<SendJoinClanRequestResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The reply body is ignored, so success carries no updated member. A caller that shows member
    /// data has to change its own copy or fetch it again, for example with GetClanMemberByIdList.
    /// </summary>
    public static void UpdateClanMemberStatus(string clanId, string clanMemberId, ClanMemberStatus status, Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<UpdateClanMemberStatusResponse>("UpdateClanMemberStatus", new UpdateClanMemberStatusRequest { ClanId = clanId ?? "", ClanMemberId = clanMemberId ?? "", Status = status },
            _ => onCompleteCallback?.Invoke(), Code<UpdateClanMemberStatusResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Follows the steps of UpdateGameClanStatPoint for one member: take the pending changes, clear
    /// them, send, and restore them only on refusal. A time-out leaves them out of the list, so
    /// that changes the server may have applied are not sent twice.
    /// </summary>
    public static void UpdateClanMemberStatPoint(ClanMember clanMember, Action<ClanMember>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout)
    {
        // Taken before the clear and never null, because the error handler inserts this same list
        // again.
        var sent = clanMember.GetStatChanges() ?? [];
        // From here on the entity's list holds only changes made after this call, so a second call
        // during the wait does not send the same ones again.
        clanMember.ClearStatChanges();
        // The member is addressed by clan id and user id: ClanMemberId is filled from user_id, so
        // the two names mean the same value in this request.
        Send<UpdateClanMemberStatPointResponse>("UpdateClanMemberStatPoint",
            new UpdateClanMemberStatPointRequest { ClanId = clanMember.clan_id, ClanMemberId = clanMember.user_id, StatValues = sent },
            r => onCompleteCallback?.Invoke(r.ClanMember!),
            (status, _) =>
            {
                // Older changes go in front of those recorded during the wait, so the next call
                // sends all of them in one request and in the order they arose.
                clanMember.statChanges.InsertRange(0, sent);
                ApiUtils.Log("Error: " + status);
                // Unlike the clan form, this one hands the status to the caller; that is why its
                // callback is an Action<int>. The changes are already restored when it runs.
                onErrorCallback?.Invoke(status);
            }, onTimeout);
    }

    /// <summary>
    /// Gives the new role as text and returns the member from the reply. Failure is reported
    /// without a status, unlike UpdateClanMemberStatus, so a caller cannot tell the causes apart.
    /// </summary>
    public static void UpdateClanMemberRole(string clanId, string clanMemberId, string role, Action<ClanMember>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<UpdateClanMemberRoleResponse>("UpdateClanMemberRole", new UpdateClanMemberRoleRequest { ClanId = clanId ?? "", ClanMemberId = clanMemberId ?? "", Role = role ?? "" },
            r => onCompleteCallback?.Invoke(r.ClanMember!), Bare<UpdateClanMemberRoleResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// A null id list is sent as an empty list, so the two cannot be told apart in the request. The
    /// values go to the request's constructor by position, so the order clan, ids, status, limit,
    /// page must match it.
    /// </summary>
    public static void GetClanMemberByIdList(string clanId, List<string>? usersIdList, ClanMemberStatus filteredStaus, int limit, int page,
        Action<List<ClanMember>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<GetClanMemberByIdListResponse>("GetClanMemberByIdList", new GetClanMemberByIdListRequest(clanId ?? "", usersIdList ?? [], filteredStaus, limit, page),
            r => onCompleteCallback?.Invoke(r.ClanMembers), Bare<GetClanMemberByIdListResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The member flag is passed to the server as it is; nothing here fills in members afterwards,
    /// so the clan in the callback is exactly what the reply held.
    /// </summary>
    public static void GetClanInfo(string clanId, bool includeMemberInfo, Action<Clan>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetClanInfoResponse>("GetClanInfo", new GetClanInfoRequest { ClanId = clanId ?? "", IncludeMemberInfo = includeMemberInfo },
            r => onCompleteCallback?.Invoke(r.Clan!), Code<GetClanInfoResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The field is sent twice, as the enum value and as its name, while the select option is sent
    /// only as its name. Renaming a member of ClanField or SelectBoardOption therefore changes the
    /// text in the request, even if its number stays the same.
    /// </summary>
    public static void GetClanLeaderBoard(string clanId, ClanField fieldName, SelectBoardOption selectOption, int topLimit, int nearByLimit,
        Action<List<Clan>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetClanLeaderBoardResponse>("GetClanLeaderBoard", new GetClanLeaderBoardRequest
        {
            ClanId = clanId ?? "",
            FieldName = fieldName,
            FieldNameString = fieldName.ToString(),
            SelectOption = selectOption.ToString(),
            TopLimit = topLimit,
            NearByLimit = nearByLimit,
        }, r => onCompleteCallback?.Invoke(r.Leaders), Code<GetClanLeaderBoardResponse>(onErrorCallback), onTimeout);

    // ---- trade ----

    public static void AddGameTransferOrder(TransferOrder newOrder, Action<TransferOrder>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<AddGameTransferOrderResponse>("AddGameTransferOrder", new AddGameTransferOrderRequest { OrderDetail = newOrder.order_detail },
            r => onCompleteCallback?.Invoke(r.Order!), Bare<AddGameTransferOrderResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The order's own values are copied without null replacement, unlike the methods that take
    /// plain ids. AddGameTransferOrder sends only the detail; here the id, buyer and status go
    /// along too, so they should be current in the object. The callback gets no order back.
    /// </summary>
    public static void UpdateGameTransferOrder(TransferOrder updateOrder, Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<UpdateGameTransferOrderResponse>("UpdateGameTransferOrder", new UpdateGameTransferOrderRequest
        {
            OrderId = updateOrder.id,
            OrderDetail = updateOrder.order_detail,
            BuyerId = updateOrder.buyer_id,
            OrderStatus = updateOrder.status,
        }, _ => onCompleteCallback?.Invoke(), Code<UpdateGameTransferOrderResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Page comes before limit here, while the clan searches above take limit first. Both are
    /// integers, so the compiler does not catch a mix-up: 2, 20 asks for page 2 with a limit of 20.
    /// The API name has a plural that the method name lacks.
    /// </summary>
    public static void SearchGameTransferOrder(TransferOrderStatus status, int page, int limit, Action<List<TransferOrder>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<SearchGameTransferOrdersResponse>("SearchGameTransferOrders", new SearchGameTransferOrdersRequest(status, page, limit),
            r => onCompleteCallback?.Invoke(r.Orders), Bare<SearchGameTransferOrdersResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Takes no user id, page or limit; the request is sent with nothing filled in, and the reply's
    /// orders go to the callback as one list.
    /// </summary>
    public static void GetGameTransferOrdersByUser(Action<List<TransferOrder>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<GetGameTransferOrdersByUserResponse>("GetGameTransferOrdersByUser", new GetGameTransferOrdersByUserRequest(),
            r => onCompleteCallback?.Invoke(r.Orders), Bare<GetGameTransferOrdersByUserResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Only the clan, the detail and the timestamp are taken from the object. The timestamp is not
    /// set here, so the caller must have filled it in; the stored form, with what the server added,
    /// comes back through the callback.
    /// </summary>
    public static void AddClanTransferRequest(ClanTransferRequest request, Action<ClanTransferRequest>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<AddClanTransferRequestResponse>("AddClanTransferRequest",
            new AddClanTransferRequestRequest { ClanId = request.clan_id, RequestDetail = request.request_detail, Timestamp = request.timestamp },
            r => onCompleteCallback?.Invoke(r.ClanTransferRequest!), Code<AddClanTransferRequestResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Sends just the id and the status; edits to the detail or other fields of the object are not
    /// transmitted. The reply body is ignored, so the object passed in stays as the caller left it.
    /// </summary>
    public static void UpdateClanTransferRequest(ClanTransferRequest request, Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<UpdateClanTransferRequestResponse>("UpdateClanTransferRequest", new UpdateClanTransferRequestRequest(request.id, request.status),
            _ => onCompleteCallback?.Invoke(), Code<UpdateClanTransferRequestResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The response names the request it answers through request_id. What comes back is a
    /// ClanTransferRequest, not the response that was sent, so callers handle it as they handle the
    /// result of AddClanTransferRequest.
    /// </summary>
    public static void AddClanTransferResponse(ClanTransferResponse response, Action<ClanTransferRequest>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<AddClanTransferResponseResponse>("AddClanTransferResponse",
            new AddClanTransferResponseRequest { RequestId = response.request_id, ResponseDetail = response.response_detail, Timestamp = response.timestamp },
            r => onCompleteCallback?.Invoke(r.ClanTransferRequest!), Code<AddClanTransferResponseResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Identified by the response's own id, not by request_id, so the object must be one that
    /// already has an id. As with UpdateClanTransferRequest, only the status travels with it.
    /// </summary>
    public static void UpdateClanTransferResponse(ClanTransferResponse response, Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<UpdateClanTransferResponseResponse>("UpdateClanTransferResponse", new UpdateClanTransferResponseRequest(response.id, response.status),
            _ => onCompleteCallback?.Invoke(), Code<UpdateClanTransferResponseResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The parameters run page, then limit, but the request is filled by property name, so the
    /// order matters only to callers. A null clan id is sent as an empty text.
    /// </summary>
    public static void GetClanTransferRequests(string clanId, int page, int limit, Action<List<ClanTransferRequest>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<GetClanTransferRequestsResponse>("GetClanTransferRequests", new GetClanTransferRequestsRequest { ClanId = clanId ?? "", Limit = limit, Page = page },
            r => onCompleteCallback?.Invoke(r.ClanTransferRequests), Bare<GetClanTransferRequestsResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Looks up a single request. If the reply succeeds without one, the callback receives null
    /// despite its non-null type, so check before use.
    /// </summary>
    public static void GetClanTransferRequestById(string transferRequestId, Action<ClanTransferRequest>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<GetClanTransferRequestByIdResponse>("GetClanTransferRequestById", new GetClanTransferRequestByIdRequest { TransferRequestId = transferRequestId ?? "" },
            r => onCompleteCallback?.Invoke(r.ClanTransferRequest!), Bare<GetClanTransferRequestByIdResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// No clan id is needed or accepted, in contrast to GetClanTransferRequests, and there is no
    /// paging.
    /// </summary>
    public static void GetClanTransferRequestByUser(Action<List<ClanTransferRequest>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<GetClanTransferRequestByUserResponse>("GetClanTransferRequestByUser", new GetClanTransferRequestByUserRequest(),
            r => onCompleteCallback?.Invoke(r.ClanTransferRequests), Bare<GetClanTransferRequestByUserResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Despite the name, the callback's list holds ClanTransferRequest objects, the same type that
    /// GetClanTransferRequestByUser delivers, and not ClanTransferResponse objects.
    /// </summary>
    public static void GetClanTransferResponsesByUser(Action<List<ClanTransferRequest>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<GetClanTransferResponsesByUserResponse>("GetClanTransferResponsesByUser", new GetClanTransferResponsesByUserRequest(),
            r => onCompleteCallback?.Invoke(r.ClanTransferRequests), Bare<GetClanTransferResponsesByUserResponse>(onErrorCallback), onTimeout);

    // ---- event objects ----

    public static void GetGameEventObject(EventObject eventObject, Action<EventObject>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetGameEventObjectResponse>("GetGameEventObject", new GetGameEventObjectRequest
        {
            EventId = eventObject.event_id,
            EventType = eventObject.event_type,
            ClanId = eventObject.clan_id,
            RunningNumber = eventObject.running_number,
            NewObjectInfo = ApiUtils.EncodeXor(eventObject.ToJson()),
        }, r => onCompleteCallback?.Invoke(r.GameEventObject!), Code<GetGameEventObjectResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The object is picked out by event id, type, clan id and running number together, and only
    /// the change is sent, not a total: going from 10 to 15 means a delta of 5. The local object is
    /// not altered; the new state is the one in the callback. After a time-out, repeating the call
    /// can count the delta twice.
    /// </summary>
    public static void UpdateGameEventObjectPoint(EventObject eventObject, int delta, Action<EventObject>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<UpdateGameEventObjectResponse>("UpdateGameEventObjectPoint",
            new UpdateGameEventObjectRequest(eventObject.event_id, eventObject.event_type, eventObject.clan_id, eventObject.running_number, delta),
            r => onCompleteCallback?.Invoke(r.GameEventObject!), Code<UpdateGameEventObjectResponse>(onErrorCallback), onTimeout);

    // ---- clan war ----

    public static void GetActiveSeason(SeasonMode seasonMode, string clanId, Action<Season>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetActiveSeasonResponse>("GetActiveSeason", new GetActiveSeasonRequest(seasonMode, clanId ?? ""),
            r => onCompleteCallback?.Invoke(r.Season!), Code<GetActiveSeasonResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Takes the same arguments as GetActiveSeason and differs in the API name and in its request
    /// and reply types. The season in the callback can be null if the reply has none.
    /// </summary>
    public static void GetLastSeason(SeasonMode seasonMode, string clanId, Action<Season>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetLastSeasonResponse>("GetLastSeason", new GetLastSeasonRequest { SeasonMode = seasonMode, ClanId = clanId ?? "" },
            r => onCompleteCallback?.Invoke(r.Season!), Code<GetLastSeasonResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Sends the two ids with null turned into empty text, and returns the season from the reply,
    /// so a caller can replace its held copy without a further GetActiveSeason.
    /// </summary>
    public static void SendSeasonEnrollment(string seasonId, string clanId, Action<Season>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<SendSeasonEnrollmentResponse>("SendSeasonEnrollment", new SendSeasonEnrollmentRequest { SeasonId = seasonId ?? "", ClanId = clanId ?? "" },
            r => onCompleteCallback?.Invoke(r.Season!), Code<SendSeasonEnrollmentResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Both ids are plain texts in a row, season first and then league; swapping them compiles and
    /// is noticed only from the reply.
    /// </summary>
    public static void GetLeagueAssignments(string seasonId, string leagueId, Action<List<LeagueClanInfo>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetLeagueAssignmentsResponse>("GetLeagueAssignments", new GetLeagueAssignmentsRequest { SeasonId = seasonId ?? "", LeagueId = leagueId ?? "" },
            r => onCompleteCallback?.Invoke(r.LeagueClans), Code<GetLeagueAssignmentsResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The group number is passed on without a range check. The three values go to the constructor
    /// by position, so keep this order if the request type changes.
    /// </summary>
    public static void GetLeagueSchedules(string leagueId, int groupNumber, bool includeMemberInfo, Action<List<LeagueSchedule>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetLeagueSchedulesResponse>("GetLeagueSchedules", new GetLeagueSchedulesRequest(leagueId ?? "", groupNumber, includeMemberInfo),
            r => onCompleteCallback?.Invoke(r.Schedules), Code<GetLeagueSchedulesResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The callback takes two lists, the member matches and the schedules, both from one reply.
    /// Callers can therefore refresh both together and need not fetch the schedules again after
    /// creating a match.
    /// </summary>
    public static void CreateLeagueMemberMatch(string scheduleId, string clanId, string otherClanId, string otherUserId,
        Action<List<LeagueMemberMatch>, List<LeagueSchedule>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<CreateLeagueMemberMatchResponse>("CreateLeagueMemberMatch",
            new CreateLeagueMemberMatchRequest { ScheduleId = scheduleId ?? "", ClanId = clanId ?? "", OtherClanId = otherClanId ?? "", OtherUserId = otherUserId ?? "" },
            r => onCompleteCallback?.Invoke(r.MemberMatches, r.Schedules), Code<CreateLeagueMemberMatchResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Read-only counterpart of CreateLeagueMemberMatch: it delivers the matches of one schedule
    /// but not the schedules themselves.
    /// </summary>
    public static void GetLeagueMemberMatch(string scheduleId, Action<List<LeagueMemberMatch>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetLeagueMemberMatchResponse>("GetLeagueMemberMatch", new GetLeagueMemberMatchRequest { ScheduleId = scheduleId ?? "" },
            r => onCompleteCallback?.Invoke(r.MemberMatches), Code<GetLeagueMemberMatchResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Has seven text parameters in a row, so named arguments are the surest way to call it. Each
    /// null becomes an empty text, winnerId included, and is sent without any check here. Like
    /// CreateLeagueMemberMatch, it returns matches and schedules together.
    /// </summary>
    public static void UpdateLeagueMemberMatchResult(string scheduleId, string memberMatchId, string clanId, string otherClanId, string otherUserId, string winnerId, string matchDetails,
        Action<List<LeagueMemberMatch>, List<LeagueSchedule>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<UpdateLeagueMemberMatchResultResponse>("UpdateLeagueMemberMatchResult", new UpdateLeagueMemberMatchResultRequest
        {
            ScheduleId = scheduleId ?? "",
            MemberMatchId = memberMatchId ?? "",
            ClanId = clanId ?? "",
            OtherClanId = otherClanId ?? "",
            OtherUserId = otherUserId ?? "",
            WinnerId = winnerId ?? "",
            MatchDetails = matchDetails ?? "",
        }, r => onCompleteCallback?.Invoke(r.MemberMatches, r.Schedules), Code<UpdateLeagueMemberMatchResultResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Changes only the status of a match; the winner and details go through
    /// UpdateLeagueMemberMatchResult. Success brings no data, so any held match list must be
    /// updated by the caller.
    /// </summary>
    public static void UpdateLeagueMemberMatchStatus(string memberMatchId, LeagueMemberMatchStatus newStatus, Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<UpdateLeagueMemberMatchStatusResponse>("UpdateLeagueMemberMatchStatus", new UpdateLeagueMemberMatchStatusRequest(memberMatchId ?? "", newStatus),
            _ => onCompleteCallback?.Invoke(), Code<UpdateLeagueMemberMatchStatusResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Third of the stat point methods, for a clan's record within a league. Keep its order of
    /// steps in line with UpdateGameClanStatPoint and UpdateClanMemberStatPoint, since all three
    /// rely on taking, clearing and restoring the same way.
    /// </summary>
    public static void UpdateLeagueClanStatPoint(LeagueClanInfo leagueClanInfo, Action<LeagueClanInfo>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout)
    {
        // An empty list replaces null so that both the request and the error handler have a list
        // to work with.
        var sent = leagueClanInfo.GetStatChanges() ?? [];
        // Clearing must follow the read above and precede the send, otherwise an error handler
        // that ran at once would restore the changes only to have them cleared.
        leagueClanInfo.ClearStatChanges();
        Send<UpdateLeagueClanStatPointResponse>("UpdateLeagueClanStatPoint",
            new UpdateLeagueClanStatPointRequest { LeagueId = leagueClanInfo.league_id, ClanId = leagueClanInfo.clan_id, StatValues = sent },
            r => onCompleteCallback?.Invoke(r.LeagueClan!),
            (status, _) =>
            {
                // Runs only on refusal; onTimeout is passed on untouched, so nothing is put back
                // after a time-out.
                leagueClanInfo.statChanges.InsertRange(0, sent);
                ApiUtils.Log("Error: " + status);
                // Called last, so a retry started from this callback already finds the refused
                // changes in the list.
                onErrorCallback?.Invoke(status);
            }, onTimeout);
    }
}
