/*
 * Builds the backend requests for accounts, events, uploads, leaderboards, mail, gift codes and
 * match history, and hands the answers to caller callbacks. A typical method fills a request,
 * replacing null text or lists with empty ones, and passes it to Send with three outcomes:
 * success, error and timeout. The success lambda unpacks the part of the answer the caller wants.
 * Error callbacks are adapted by Code, which takes a status callback, by Bare, which takes one
 * without arguments, or by LogOnly, which takes none. Callbacks may be null where they are
 * declared nullable. UploadImage differs: it goes through the engine's own upload.
 */
using System.Globalization;
using BattleKit;
using BattleKit.Platform.Imaging;
using Kestro.Models.Application;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi;
using KestroApi.Models.Request;
using KestroApi.Models.Response;

namespace KestroSDK.Client;

// Login, application data, events, upload, users, stat points, server time, leaderboards, mail, gift codes,
// account deletion and reset, match history and object counters.
public static partial class KestroAdaptor
{
    // ---- login and application data ----

    public static void GetApplicationDataFromServer(Action<List<ApplicationData>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout, bool isQueueTask) =>
        Send<GetApplicationDataResponse>(ApiSettings.API_GET_APPLICATION_DATA, new GetApplicationDataRequest(),
            r => onCompleteCallback?.Invoke(r.ApplicationDatas), Code<GetApplicationDataResponse>(onErrorCallback), onTimeout, isQueueTask);

    /// <summary>
    /// Login by device: the request carries the device method and no social id or provider token.
    /// It is sent with isQueueTask false, as the social login is.
    /// </summary>
    public static void LoginWithDeviceID(Action<LoginResponse>? onCompleteCallback, Action<int, LoginResponse?>? onErrorCallback, Action? onTimeout)
    {
        var request = new LoginRequest();
        request.setAuthenticationMethod(ApiSettings.LOGIN_DEVICE_UUID);
        Send(ApiSettings.API_LOGIN, request, onCompleteCallback, LoginError(onErrorCallback), onTimeout, isQueueTask: false);
    }

    /// <summary>
    /// The social login. For Google and Apple the social id is the provider's token; for Facebook the access token
    /// travels beside the id so the backend can check the account itself.
    /// </summary>
    public static void LoginWithSocialId(string socialId, ClientLoginMethod loginMethod, string email, string phone,
        Action<LoginResponse>? onCompleteCallback, Action<int, LoginResponse?>? onErrorCallback, Action? onTimeout, string facebookAccessToken = "")
    {
        var request = new LoginRequest();
        // Stays 0 for a login method without a case below; the request then goes out as method "0"
        // with none of the social fields filled in here.
        var method = 0;
        switch (loginMethod)
        {
            case ClientLoginMethod.LOGIN_FACEBOOK:
                // Facebook is the one case that sends two values: the account id and the access
                // token that proves it.
                request.FacebookId = socialId ?? "";
                request.FacebookAccessToken = facebookAccessToken ?? "";
                method = 1;
                break;
            case ClientLoginMethod.LOGIN_GOOGLE:
            case ClientLoginMethod.LOGIN_APPLE:
                // An empty email is left out, so the request keeps its own default instead of
                // being overwritten.
                if (!string.IsNullOrEmpty(email))
                {
                    request.Email = email;
                }
                // For these providers socialId is really a token, which is why it goes into
                // EmailToken and not into an id field. DoGoogleLogin's result.Token is the kind of
                // value meant here.
                request.EmailToken = socialId ?? "";
                // The enum's numeric value goes on the wire, so renumbering ClientLoginMethod
                // would change what the backend receives for Google and Apple.
                method = (int)loginMethod;
                break;
        }
        // The method travels as text, formatted with the invariant culture: the Facebook case
        // sends "1".
        request.setAuthenticationMethod(method.ToString(CultureInfo.InvariantCulture));
        // Without an engine the operator token is empty and the login is still handed to Send.
        request.OperatorToken = KestroEngine.instance?.OperatorToken ?? "";
        Send(ApiSettings.API_LOGIN, request, onCompleteCallback, LoginError(onErrorCallback), onTimeout, isQueueTask: false);
    }

    /// <summary>
    /// Wraps the caller's callback so that the status is logged first, even when the callback is
    /// null. Unlike Code, it also passes the response on, which may be null, so a login screen can
    /// read details from a refused login.
    /// </summary>
    static Action<int, LoginResponse?> LoginError(Action<int, LoginResponse?>? onError) => (status, response) =>
    {
        ApiUtils.Log("Error: " + status);
        onError?.Invoke(status, response);
    };

    /// <summary>Operator upload of rows; the token is typed by the operator and only passed through.</summary>
    public static void AdminSaveApplicationDataToServer(List<ApplicationData> applicationDatas, string adminToken, Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout)
    {
        // The token is put through EncodeXor before it enters the request, so the field never
        // holds the text as typed. A null list becomes an empty one.
        var request = new UpdateApplicationDataRequest { ApplicationDatas = applicationDatas ?? [], AdminToken = ApiUtils.EncodeXor(adminToken ?? "") };
        Send<UpdateApplicationDataResponse>(ApiSettings.API_UPDATE_APPLICATION_DATA, request, _ => onCompleteCallback?.Invoke(), Code<UpdateApplicationDataResponse>(onErrorCallback), onTimeout);
    }

    // ---- events ----

    public static void SendUserEventList(List<KestroEvent> cachedEvent, Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<SendUserEventListResponse>(ApiSettings.API_SEND_USER_EVENT_LIST, new SendUserEventListRequest { EventList = cachedEvent ?? [] },
            _ => onCompleteCallback?.Invoke(), Code<SendUserEventListResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Sends one event at once, where SendUserEventList sends a batch. The event must not be null,
    /// because its name and detail are read while the request is being built; EventValue is sent
    /// empty.
    /// </summary>
    public static void SendUserEvent(KestroEvent t, Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<SendUserEventResponse>(ApiSettings.API_SEND_USER_EVENT, new SendUserEventRequest { EventName = t.eventName, EventDetail = t.eventDetail, EventValue = "" },
            _ => onCompleteCallback?.Invoke(), Code<SendUserEventResponse>(onErrorCallback), onTimeout);

    // ---- upload ----

    /// <summary>Uploads the picture as PNG; a success records it as the avatar, which then hands the address on.</summary>
    public static void UploadImage(PixelBuffer image, Action<string>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout)
    {
        var request = new UploadFileRequest();
        // The picture is encoded before the engine is looked up, so an encoding failure is thrown
        // to the caller and does not arrive through a callback.
        request.SetUploadFile(PngCodec.Encode(image));
        if (KestroEngine.instance is not { } engine)
        {
            // With no engine nothing can be sent; this is reported as a timeout, not as an error,
            // because there is no status code to give.
            onTimeout?.Invoke();
            return;
        }
        // On success onCompleteCallback is not called here. It is handed to UpdateUserAvatar with
        // the uploaded address, so the caller hears back through the avatar step.
        engine.UploadFile<UploadFileResponse>(request,
            r => engine.UpdateUserAvatar(image, r.UploadedURL, onCompleteCallback),
            Code<UploadFileResponse>(onErrorCallback), onTimeout);
    }

    // ---- users and stat points ----

    public static void GetUserByUserData(List<SearchData> searchDatas, Action<List<User>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetUsersByUserDataResponse>("GetUsersByUserData", new GetUsersByUserDataRequest { SearchDatas = searchDatas ?? [] },
            r => onCompleteCallback?.Invoke(r.Users), Code<GetUsersByUserDataResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Looks users up by a provider's id. The answer is a list, so the caller must handle no match
    /// as well as several.
    /// </summary>
    public static void GetUserBySocialId(string socialId, Action<List<User>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetUsersBySocialIdResponse>("GetUsersBySocialId", new GetUsersBySocialIdRequest(socialId ?? ""),
            r => onCompleteCallback?.Invoke(r.Users), Code<GetUsersBySocialIdResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The points are deltas to add, not new totals. The target goes into OtherUserId, and the
    /// callback receives the stat points from the answer, not the deltas that were sent.
    /// </summary>
    public static void AddUserStatPoint(string userId, List<UserStatPoint> userStatDeltas, Action<List<UserStatPoint>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<AddUserStatPointResponse>("AddUserStatPoint", new AddUserStatPointRequest { OtherUserId = userId ?? "", UserStatPoints = userStatDeltas ?? [] },
            r => onCompleteCallback?.Invoke(r.user_stats), Code<AddUserStatPointResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// The read side of AddUserStatPoint: same target field and same kind of list in the answer,
    /// but nothing is changed by the values sent.
    /// </summary>
    public static void GetUserStatPoint(string userId, Action<List<UserStatPoint>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetUserStatPointResponse>("GetUserStatPoint", new GetUserStatPointRequest { OtherUserId = userId ?? "" },
            r => onCompleteCallback?.Invoke(r.user_stats), Code<GetUserStatPointResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Fetches one named data row for several users in a single call. The array is copied into a
    /// new list, and a null array becomes an empty one.
    /// </summary>
    public static void GetUserDataByIds(string[] userIdList, string dataName, Action<List<UserData>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetUserDataByUserListResponse>("GetUserDataByUserList", new GetUserDataByUserListRequest { UserIdList = [.. userIdList ?? []], DataName = dataName ?? "" },
            r => onCompleteCallback?.Invoke(r.UserDatas), Code<GetUserDataByUserListResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Mind the order of the callbacks: timeout comes before error here, the reverse of most
    /// methods in this class. Both are plain Actions, so swapping them still compiles.
    /// </summary>
    public static void GetRandomFriend(Action<User>? onCompleteCallback, string friendId, Action? onTimeout, Action? onErrorCallback)
    {
        var request = new GetUserProfileRequest();
        // ProfileId is set only for a given friend; with a null or empty id the request keeps its
        // default, which leaves the choice of profile to the backend.
        if (!string.IsNullOrEmpty(friendId))
        {
            request.ProfileId = friendId;
        }
        Send<GetUserProfileResponse>(ApiSettings.API_GET_USER_PROFILE, request, r => onCompleteCallback?.Invoke(r.UserProfile!), Bare<GetUserProfileResponse>(onErrorCallback), onTimeout);
    }

    /// <summary>
    /// Page is fixed at 1, so resultLimit is the one way to ask for more rows. There is no error or
    /// timeout callback: if the search fails, onCompleteCallback is simply not called, and a
    /// waiting screen needs its own way out.
    /// </summary>
    public static void SearchUser(string keyword, string searchField, string DataName, int resultLimit, Action<List<UserData>>? onCompleteCallback) =>
        Send<SearchUserResponse>("SearchUser", new SearchUserRequest { Keyword = keyword ?? "", SearchField = searchField ?? "", DataName = DataName ?? "", Limit = resultLimit, Page = 1 },
            r => onCompleteCallback?.Invoke(r.UserDatas), LogOnly<SearchUserResponse>(), null);

    /// <summary>
    /// The request names no user here. A timeout is written to the log and runs neither callback,
    /// so do not rely on one of them being called.
    /// </summary>
    public static void UnblockUser(Action? onCompleteCallback, Action<int>? onErrorCallback) =>
        Send<UnblockUserResponse>("UnblockUser", new UnblockUserRequest(), _ => onCompleteCallback?.Invoke(), Code<UnblockUserResponse>(onErrorCallback),
            () => ApiUtils.LogError("Api call is timeout"));

    /// <summary>Deletes a user's data; the envelope names that user. Fire and forget.</summary>
    public static void DeleteUserData(User user, string targetUserId)
    {
        var request = new DeleteUserDataRequest { UserDatas = user.user_datas ?? [], TargetUserId = targetUserId ?? "" };
        // Two ids travel together: UserId is the encoded id of the user passed in, while
        // TargetUserId is sent as given. The user must not be null; missing rows become an empty
        // list.
        request.UserId = ApiUtils.EncodeXor(user.id ?? "");
        Send<DeleteUserDataResponse>(ApiSettings.API_DELETE_USER_DATA, request, null, LogOnly<DeleteUserDataResponse>(), null);
    }

    /// <summary>As <see cref="DeleteUserData(User, string)"/>, with the answer reported: the same request on the wire.</summary>
    public static void DeleteUserData(User user, string targetUserId, Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout)
    {
        var request = new DeleteUserDataRequest { UserDatas = user.user_datas ?? [], TargetUserId = targetUserId ?? "" };
        // Keep this in step with the overload above: both must fill the rows, the target and the
        // encoded id alike, and differ only in who is told about the outcome.
        request.UserId = ApiUtils.EncodeXor(user.id ?? "");
        Send<DeleteUserDataResponse>(ApiSettings.API_DELETE_USER_DATA, request, _ => onCompleteCallback?.Invoke(), Code<DeleteUserDataResponse>(onErrorCallback), onTimeout);
    }

    public static void ResetUserData(Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout)
    {
        // The rows come from the engine's current user, not from the caller. Without an engine, or
        // with no rows, the request is still sent with an empty list.
        var rows = KestroEngine.instance?.GetUser().user_datas ?? [];
        Send<ResetUserDataResponse>("ResetUserData", new ResetUserDataRequest { UserDatas = rows }, _ => onCompleteCallback?.Invoke(), Code<ResetUserDataResponse>(onErrorCallback), onTimeout);
    }

    // ---- server time ----

    public static void GetServerTimestamp() =>
        Send<GetServerTimeResponse>(ApiSettings.API_GET_SERVER_TIMESTAMP, new GetServerTimeRequest(), _ => { }, LogOnly<GetServerTimeResponse>(), null);

    /// <summary>
    /// The connection check at the current time server. A zero or unreadable time is treated as an error, so the
    /// next check moves on to another server instead of ending without an answer.
    /// </summary>
    public static void CheckConnection(Action<DateTime>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<BaseResponse>(ApiSettings.API_CHECK_CONNECTION, new BaseRequest(),
            _ =>
            {
                // The answer object is ignored: the time is read from the shared runtime
                // parameters, so it must have been stored there before this callback runs.
                var text = RuntimeParameters.GetInstance().GetParam(ApiSettings.API_SERVER_TIMESTAMP_CHECK) as string;
                // DateTime.MinValue marks "no usable time". A missing parameter gives it directly,
                // and so does a text that StringToTime turns into that value; both then take the
                // error path below.
                var time = text == null ? DateTime.MinValue : ApiUtils.StringToTime(text);
                if (time != DateTime.MinValue)
                {
                    // A usable time ends the check here, and the current time server is kept for
                    // the next one.
                    onCompleteCallback?.Invoke(time);
                    return;
                }
                // The server did answer, but without a time. The caller is told first and the
                // server is changed afterwards, so code inside onErrorCallback still runs before
                // the move.
                onErrorCallback?.Invoke();
                KestroEngine.instance?.MoveNextTimeServer();
            },
            (status, _) =>
            {
                // The status goes to the log only; onErrorCallback takes no argument and cannot
                // tell this case from an answer without a time.
                ApiUtils.Log("Error: " + status);
                onErrorCallback?.Invoke();
                KestroEngine.instance?.MoveNextTimeServer();
            },
            () =>
            {
                // Here the move comes before the callback, the reverse of the error path, so a new
                // check started inside onTimeout begins after the change of server.
                KestroEngine.instance?.MoveNextTimeServer();
                onTimeout?.Invoke();
            },
            isQueueTask: false);

    // ---- leaderboards ----

    static UserData BoardRow(string boardName, int score) => new(boardName, score.ToString(CultureInfo.InvariantCulture), "Leaderboard");

    /// <summary>
    /// Sets a score on a board known by name alone. On success the callback gets back the score
    /// that was passed in, since the answer carries none: sending 50 reports 50.
    /// </summary>
    public static void UpdateLeaderBoardInKestro(string userId, string boardName, int score, Action<int>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout)
    {
        // These four event values mark a board that belongs to no event. The add and get methods
        // that take a board name use the same four, so change them together or scores will be
        // written to one board and read from another.
        var request = new UpdateUserLeaderboardRequest { OtherUserId = userId ?? "", EventId = 0, EventType = GameEventType.All, ClanId = "0", RunningNumber = 0 };
        request.LeaderboardDatas.Add(BoardRow(boardName, score));
        Send<UpdateUserLeaderboardResponse>(ApiSettings.API_UPDATE_USER_LEADER_BOARD, request, _ => onCompleteCallback?.Invoke(score), Bare<UpdateUserLeaderboardResponse>(onErrorCallback), onTimeout);
    }

    /// <summary>
    /// As the overload by name, but the board is identified by the event object, which must not be
    /// null.
    /// </summary>
    public static void UpdateLeaderBoardInKestro(string userId, EventObject eventObject, int score, Action<int>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout)
    {
        var request = new UpdateUserLeaderboardRequest
        {
            OtherUserId = userId ?? "",
            EventId = eventObject.event_id,
            EventType = eventObject.event_type,
            ClanId = eventObject.clan_id,
            RunningNumber = eventObject.running_number,
        };
        // The row's name comes from GetDataName, as it does when the event's board is added to or
        // read, so that writes and reads meet on the same board.
        request.LeaderboardDatas.Add(BoardRow(eventObject.GetDataName(), score));
        Send<UpdateUserLeaderboardResponse>(ApiSettings.API_UPDATE_USER_LEADER_BOARD, request, _ => onCompleteCallback?.Invoke(score), Bare<UpdateUserLeaderboardResponse>(onErrorCallback), onTimeout);
    }

    /// <summary>
    /// Writes several rows for a user in one request. The event fields are not set, so they keep
    /// the request's defaults. No callback exists; a failure is only logged.
    /// </summary>
    public static void CopyLeaderBoardForUser(string userId, List<UserData> scores) =>
        Send<UpdateUserLeaderboardResponse>(ApiSettings.API_UPDATE_USER_LEADER_BOARD, new UpdateUserLeaderboardRequest { OtherUserId = userId ?? "", LeaderboardDatas = scores ?? [] },
            null, LogOnly<UpdateUserLeaderboardResponse>(), null);

    /// <summary>
    /// Adds to a board instead of setting it. The callback therefore gets the score from the
    /// answer, not the amount passed in, and may see a different number from the one sent.
    /// </summary>
    public static void AddLeaderBoardInKestro(string userId, string boardName, int score, Action<int>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout)
    {
        // This request takes a single row, although the property has the same plural name as the
        // list in the update request.
        var request = new AddUserLeaderboardRequest { OtherUserId = userId ?? "", LeaderboardDatas = BoardRow(boardName, score), EventId = 0, EventType = GameEventType.All, ClanId = "0", RunningNumber = 0 };
        Send<AddUserLeaderboardResponse>("AddUserLeaderboard", request, r => onCompleteCallback?.Invoke(r.score), Bare<AddUserLeaderboardResponse>(onErrorCallback), onTimeout);
    }

    /// <summary>
    /// The event version of the add: the event's id, type, clan and running number together pick
    /// the board, so all four have to match those used when reading it.
    /// </summary>
    public static void AddLeaderBoardInKestro(string userId, EventObject eventObject, int score, Action<int>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout)
    {
        var request = new AddUserLeaderboardRequest
        {
            OtherUserId = userId ?? "",
            LeaderboardDatas = BoardRow(eventObject.GetDataName(), score),
            EventId = eventObject.event_id,
            EventType = eventObject.event_type,
            ClanId = eventObject.clan_id,
            RunningNumber = eventObject.running_number,
        };
        Send<AddUserLeaderboardResponse>("AddUserLeaderboard", request, r => onCompleteCallback?.Invoke(r.score), Bare<AddUserLeaderboardResponse>(onErrorCallback), onTimeout);
    }

    /// <summary>
    /// Timeout comes before error in the parameters, while the update and add methods have error
    /// first. Both are plain Actions, so a swapped pair compiles without a warning.
    /// </summary>
    public static void GetLeaderBoardFromKestroServer(string fieldName, SelectBoardOption selectOption, Action<List<LeaderBoardItem>>? onCompleteCallback,
        SortType sortMethod, int topLimit, int nearByLimit, Action? onTimeout, Action? onErrorCallback)
    {
        // SelectOption is sent as the enum member's name, so renaming a member of
        // SelectBoardOption changes the request. The limits are passed on unchecked by this
        // method.
        var request = new GetLeaderBoardRequest
        {
            DataName = fieldName ?? "",
            SelectOption = selectOption.ToString(),
            SortMethod = sortMethod,
            TopLimit = topLimit,
            NearByLimit = nearByLimit,
            EventId = 0,
            EventType = GameEventType.All,
            ClanId = "0",
            RunningNumber = 0,
        };
        Send<GetLeaderBoardResponse>(ApiSettings.API_GET_LEADER_BOARD, request, r => onCompleteCallback?.Invoke(r.Leaders), Bare<GetLeaderBoardResponse>(onErrorCallback), onTimeout);
    }

    /// <summary>
    /// Reads the board of one event. Only the board name and the four event values differ from the
    /// overload above; the options, limits and callback order are the same.
    /// </summary>
    public static void GetLeaderBoardFromKestroServer(EventObject eventObject, SelectBoardOption selectOption, Action<List<LeaderBoardItem>>? onCompleteCallback,
        SortType sortMethod, int topLimit, int nearByLimit, Action? onTimeout, Action? onErrorCallback)
    {
        var request = new GetLeaderBoardRequest
        {
            DataName = eventObject.GetDataName(),
            SelectOption = selectOption.ToString(),
            SortMethod = sortMethod,
            TopLimit = topLimit,
            NearByLimit = nearByLimit,
            EventId = eventObject.event_id,
            EventType = eventObject.event_type,
            ClanId = eventObject.clan_id,
            RunningNumber = eventObject.running_number,
        };
        Send<GetLeaderBoardResponse>(ApiSettings.API_GET_LEADER_BOARD, request, r => onCompleteCallback?.Invoke(r.Leaders), Bare<GetLeaderBoardResponse>(onErrorCallback), onTimeout);
    }

    /// <summary>
    /// Fetches one user's rows across boards, as UserData and not as ranked items. A timeout is
    /// logged and runs neither callback.
    /// </summary>
    public static void GetLeaderBoardByUser(string leaderboardUserId, Action<List<UserData>>? onCompleteCallback, Action<int>? onErrorCallback) =>
        Send<GetLeaderBoardByUserResponse>("GetLeaderboardByUser", new GetLeaderBoardByUserRequest { LeaderboardUserId = leaderboardUserId ?? "" },
            r => onCompleteCallback?.Invoke(r.Leaderboards), Code<GetLeaderBoardByUserResponse>(onErrorCallback), () => ApiUtils.LogError("Api call is timeout"));

    /// <summary>
    /// Takes several reference event names plus the user's own one. Unlike the EventObject
    /// overloads, it replaces a null clanId with "0", the value the boards without an event use.
    /// </summary>
    public static void GetLeaderBoardByZone(string[] referenceEventNames, string userEventName, int eventId, GameEventType eventType, string clanId, int runningNumber, int limit,
        Action<List<LeaderBoardItem>>? onCompleteCallback, Action? onTimeout, Action? onErrorCallback) =>
        Send<GetLeaderBoardByZoneResponse>(ApiSettings.API_GET_LEADER_BOARD_BY_ZONE,
            new GetLeaderBoardByZoneRequest(referenceEventNames ?? [], userEventName ?? "", limit, eventId, eventType, clanId ?? "0", runningNumber),
            r => onCompleteCallback?.Invoke(r.Leaders), Bare<GetLeaderBoardByZoneResponse>(onErrorCallback), onTimeout);

    // ---- mail ----

    public static void SendMessage(string senderId, string receiverIds, MessageType messageType, string title, string messageBody, ContentType contentType, string imageUrl, string otherDetails)
    {
        // ContentType is sent as a number while MessageType stays an enum, so the numeric values
        // of ContentType are part of what the backend reads.
        var request = new SendMessageRequest
        {
            SenderId = senderId ?? "",
            ReceiverIds = receiverIds ?? "",
            MessageType = messageType,
            Title = title ?? "",
            Message = messageBody ?? "",
            ContentType = (int)contentType,
            ImageUrl = imageUrl ?? "",
            OtherDetails = otherDetails ?? "",
        };
        // Nothing is reported back: a failed send reaches the log only, so the sender cannot be
        // shown whether the mail went out.
        Send<SendMessageResponse>(ApiSettings.API_SEND_MESSAGE, request, null, LogOnly<SendMessageResponse>(), null);
    }

    /// <summary>
    /// Fetches the mail list on demand; LoginResponse also has a message list. The error callback
    /// is told that the call failed, but not with which status.
    /// </summary>
    public static void GetUserMessages(Action<List<Message>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<GetUserMessagesResponse>(ApiSettings.API_GET_USER_MESSAGE, new GetUserMessagesRequest(), r => onCompleteCallback?.Invoke(r.Messages), Bare<GetUserMessagesResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Sends the new status and forgets it. No local message is changed here, so the caller has to
    /// update its own copy, and a failure is seen in the log only.
    /// </summary>
    public static void UpdateUserMessageStatusToServer(string msgId, MessageStatus status) =>
        Send<UpdateMessageStatusResponse>(ApiSettings.API_UPDATE_MESSAGE_STATUS, new UpdateMessageStatusRequest(msgId ?? "", status), null, LogOnly<UpdateMessageStatusResponse>(), null);

    // ---- gift codes ----

    public static void ValidateActivationCOde(string code, Action<List<string>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout, string fullname, string phone, string email) =>
        Send<ValidateActivationCodeResponse>(ApiSettings.API_VALIDATE_ACTIVATION_CODE, new ValidateActivationCodeRequest(code ?? "", fullname ?? "", phone ?? "", email ?? ""),
            r => onCompleteCallback?.Invoke(r.LicenseItems), Code<ValidateActivationCodeResponse>(onErrorCallback),
            () =>
            {
                // Logged first, so the timeout leaves a trace even when the caller gave no
                // onTimeout.
                ApiUtils.LogError("Api call is timeout");
                onTimeout?.Invoke();
            });

    // ---- match history ----

    public static void AddGameUserEventHistory(List<string> userIds, EventHistory eventHistory, int maxHistoryRecords, Action? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<AddGameUserEventHistoryResponse>("AddGameUserEventHistory", new AddGameUserEventHistoryRequest(userIds ?? [], eventHistory, maxHistoryRecords),
            _ => onCompleteCallback?.Invoke(), Bare<AddGameUserEventHistoryResponse>(onErrorCallback), onTimeout);

    /// <summary>Records a match for every user in it; the ticks go as a round-trip double (never a lossy float).</summary>
    public static void SaveMatchInfo(string seasonId, PlayerMatch match, int maxHistoryRecords) =>
        SaveMatchInfo(seasonId, match, maxHistoryRecords, null, null, null);

    /// <summary>As above, told when the backend has answered: a score change that rests on the record must follow it.</summary>
    public static void SaveMatchInfo(string seasonId, PlayerMatch match, int maxHistoryRecords, Action? onCompleteCallback, Action? onErrorCallback, Action? onTimeout)
    {
        // Null entries are skipped: users A, null and B give the ids of A and B. A match without a
        // user list gives an empty id list, and the request is still sent.
        var userIds = match.users?.Where(u => u != null).Select(u => u.userId).ToList() ?? [];
        // One record is built and shared by everyone in the match. The whole match goes in as
        // JSON, with its timestamp passed separately beside it.
        var history = new EventHistory(seasonId ?? "", match.ToJson(), match.timestamp);
        // The callbacks are forwarded unchanged. A caller that changes scores on the strength of
        // this record should do so inside onCompleteCallback, because this method returns before
        // the answer arrives.
        AddGameUserEventHistory(userIds, history, maxHistoryRecords, onCompleteCallback, onErrorCallback, onTimeout);
    }

    /// <summary>
    /// Reads back up to limit records under an event name. It names no user in the request fields
    /// set here, unlike the add, which lists every user to record for.
    /// </summary>
    public static void GetGameUserEventHistory(string eventName, int limit, Action<List<EventHistory>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        Send<GetGameUserEventHistoryResponse>("GetGameUserEventHistory", new GetGameUserEventHistoryRequest { EventName = eventName ?? "", Limit = limit },
            r => onCompleteCallback?.Invoke(r.GameEvents), Bare<GetGameUserEventHistoryResponse>(onErrorCallback), onTimeout);

    // ---- server object counters ----

    public static void AddServerObjectStatPoint(List<ObjectStatPoint> listOfDetla, Action<List<ObjectStatPoint>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<AddServerObjectStatPointResponse>("AddServerObjectStatPoint", new AddServerObjectStatPointRequest { ObjectStatPoints = listOfDetla ?? [] },
            r => onCompleteCallback?.Invoke(r.ObjectStatPoints), Code<AddServerObjectStatPointResponse>(onErrorCallback), onTimeout);

    /// <summary>
    /// Uses the same row type as the add for both directions: the rows passed in say which counters
    /// are wanted, and the callback gets the rows from the answer. The caller's own list is not
    /// updated here.
    /// </summary>
    public static void GetServerObjectStatPoint(List<ObjectStatPoint> listOfDetla, Action<List<ObjectStatPoint>>? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout) =>
        Send<GetServerObjectStatPointResponse>("GetServerObjectStatPoint", new GetServerObjectStatPointRequest { ObjectStatPoints = listOfDetla ?? [] },
            r => onCompleteCallback?.Invoke(r.ObjectStatPoints), Code<GetServerObjectStatPointResponse>(onErrorCallback), onTimeout);
}
