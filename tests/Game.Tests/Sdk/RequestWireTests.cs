/*
 * Pins the exact JSON text that the SDK's requests produce, and what building a request does to
 * shared state. A table pairs an operation label with a factory and the expected members; one
 * theory runs each factory and compares the result with a common envelope followed by those
 * members. The facts after it cover what the table can't show: enciphered members, values taken
 * from the runtime parameters, the shared cache, drained stat changes and the leaderboard hash.
 * Each test starts a fresh runtime, and sets the envelope or key where it needs them, before it
 * builds its first request.
 */
using Kestro.Models.Application;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi;
using KestroApi.Models.Request;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>Every request writes the envelope, then exactly its own wire members in order, spellings included.</summary>
public class RequestWireTests
{
    /// <summary>
    /// A blank leaderboard row with its five members in wire order. It has no square brackets,
    /// because AddUserLeaderboard writes a single object where UpdateUserLeaderboard writes a list;
    /// adding them here would hide that difference.
    /// </summary>
    const string Row = "{\"id\":\"\",\"user_id\":\"\",\"attr_name\":\"\",\"attr_value\":\"\",\"attr_type\":\"\"}";

    /// <summary>
    /// The cache as a fresh runtime writes it: lists empty, texts empty, numbers zero. It sits
    /// inside the envelope, so a member that is added, renamed or moved in the cache's JSON fails
    /// every row of Requests at once, and this constant is then the place to update.
    /// </summary>
    const string Cache = "{\"kestro_core_application_event_counters\":[],\"to_day_event_counter\":0,\"user_ages\":\"\","
        + "\"kestro_core_user_event_counters\":[],\"kestro_core_logs\":[],\"kestro_core_users\":[],"
        + "\"ip_cache\":{\"client_ip\":\"\",\"client_ip_long\":\"\",\"country_code\":\"\",\"country_name\":\"\",\"region_name\":\"\","
        + "\"latitude\":\"\",\"longitude\":\"\",\"time_zone\":\"\",\"zip_ocd\":\"\"},"
        + "\"kestro_core_game_event_objects\":[],\"kestro_core_leaderboards\":[],\"kestro_core_user_extracted_datas\":[],\"cache_timestamp\":0}";

    /// <summary>
    /// Builds the expected text up to and including the cache and leaves the object open: the
    /// caller adds the request's own members and the closing brace. UUID and GUID are read from the
    /// request itself, since the GUID differs from one request to the next and can't be a constant.
    /// The other values are fixed and hold only for the state that NewRuntime and SetEnvelope()
    /// leave behind, with nobody logged in, hence the empty Token and UserId.
    /// </summary>
    static string Envelope(BaseRequest r) =>
        "{\"ApiVersion\":\"1.0\",\"ApiKey\":\"0a1b2c3d\",\"UUID\":\"" + r.UUID + "\",\"DeviceOS\":\"Android\",\"AppVersion\":\"1.0.0\","
        + "\"GUID\":\"" + r.GUID + "\",\"Token\":\"\",\"UserId\":\"\",\"SystemLanguage\":\"English\",\"ApiCache\":" + Cache;

    /// <summary>
    /// Each row holds a label, a factory and the expected own members without a leading comma; an
    /// empty text means that the request adds nothing to the envelope. The label only appears in
    /// the failure message and is not compared with the request. The factory delays construction
    /// until the test has its runtime and envelope ready; a request built here would not see them.
    /// Enums are expected as numbers: SearchOperator.GreaterOrEqual goes out as 3,
    /// ClanStatus.Active as 1. Rows with a parameterless constructor also pin the defaults, such as
    /// Limit 10 and Page 1 for SearchClanByName.
    /// </summary>
    public static TheoryData<string, Func<BaseRequest>, string> Requests => new()
    {
        { "UpdateUserData", () => new UpdateUserDataRequest(), "\"UserDatas\":[]" },
        { "UpdateProfile", () => new UpdateProfileRequest("Ann", "1", "a@b.cd", "av", "tok"),
            "\"Fullname\":\"Ann\",\"Phone\":\"1\",\"Email\":\"a@b.cd\",\"Avatar\":\"av\",\"NotificationToken\":\"tok\",\"IsTestUser\":\"0\",\"GameUserType\":0,\"DataIntegrity\":1" },
        { "ResetUserData", () => new ResetUserDataRequest(), "\"UserDatas\":[]" },
        { "DeleteUserData", () => new DeleteUserDataRequest(), "\"UserDatas\":[],\"TargetUserId\":\"\"" },
        { "GetUserProfile", () => new GetUserProfileRequest(""), "\"ProfileId\":\"\"" },
        { "GetUsersBySocialId", () => new GetUsersBySocialIdRequest("fb1"), "\"SocialId\":\"fb1\"" },
        { "GetUsersByUserData", () => new GetUsersByUserDataRequest { SearchDatas = [new SearchData("Level", SearchOperator.GreaterOrEqual, "3")] },
            "\"SearchDatas\":[{\"attr_name\":\"Level\",\"attr_value\":\"3\",\"condition\":3}]" },
        { "GetUserDataByUserList", () => new GetUserDataByUserListRequest(["7", "9"], "battlekit_PlayerInfo"), "\"UserIdList\":[\"7\",\"9\"],\"DataName\":\"battlekit_PlayerInfo\"" },
        { "SearchUser", () => new SearchUserRequest("ann", "fullname", "", 5), "\"Keyword\":\"ann\",\"SearchField\":\"fullname\",\"DataName\":\"\",\"Limit\":5,\"Page\":1" },
        { "UnblockUser", () => new UnblockUserRequest(), "" },
        { "UploadFile", () => { var u = new UploadFileRequest(); u.SetUploadFile([1, 2, 3]); return u; }, "" },
        { "ConfirmLinkFacebookAccount", () => new ConfirmLinkFacebookAccountRequest(), "\"FacebookId\":\"\"" },
        { "AddGameClan", () => new AddGameClanRequest(), "\"ClanName\":\"\",\"CountryName\":\"\",\"Description\":\"\",\"AvatarDetails\":\"\",\"ClanJoinType\":0,\"RequiredMemberLevel\":4" },
        { "UpdateGameClan", () => new UpdateGameClanRequest("c1", "Owls", "English", ClanStatus.Active, "d", "av", ClanJoinType.Close, 6),
            "\"ClanId\":\"c1\",\"ClanName\":\"Owls\",\"CountryName\":\"English\",\"Status\":1,\"Description\":\"d\",\"AvatarDetails\":\"av\",\"RequiredMemberLevel\":6,\"JoinType\":1" },
        { "UpdateGameClanStatPoint", () => new UpdateGameClanStatPointRequest(new Clan { id = "c1" }.UpdateStat(ClanField.clan_xp, 10)),
            "\"ClanId\":\"c1\",\"StatValues\":[{\"name\":\"clan_xp\",\"value\":10}]" },
        { "SearchClanByName", () => new SearchClanByNameRequest(), "\"Keyword\":\"\",\"CountryName\":\"\",\"UserLevel\":0,\"Limit\":10,\"Page\":1" },
        { "GetRecommendedClans", () => new GetRecommendedClansRequest(), "\"CountryName\":\"\",\"UserLevel\":4,\"Limit\":10,\"Page\":1" },
        { "GetMemberClans", () => new GetMemberClansRequest(), "" },
        { "SendJoinClanRequest", () => new SendJoinClanRequestRequest("c1", "Participant"), "\"ClanId\":\"c1\",\"Role\":\"Participant\"" },
        { "UpdateClanMemberStatus", () => new UpdateClanMemberStatusRequest(), "\"ClanId\":\"\",\"ClanMemberId\":\"\",\"Status\":0" },
        { "UpdateClanMemberStatPoint", () => new UpdateClanMemberStatPointRequest(new ClanMember { clan_id = "c1", user_id = "u1" }),
            "\"ClanId\":\"c1\",\"ClanMemberId\":\"u1\",\"StatValues\":[]" },
        { "UpdateClanMemberRole", () => new UpdateClanMemberRoleRequest(), "\"ClanId\":\"\",\"ClanMemberId\":\"\",\"Role\":\"\"" },
        { "GetClanMemberByIdList", () => new GetClanMemberByIdListRequest(), "\"ClandId\":\"\",\"UserIdList\":[],\"FilteredStatus\":1,\"Limit\":10,\"Page\":1" },
        { "GetClanInfo", () => new GetClanInfoRequest("c1", true), "\"ClanId\":\"c1\",\"IncludeMemberInfo\":true" },
        { "GetClanLeaderBoard", () => new GetClanLeaderBoardRequest(ClanField.number_of_trophies),
            "\"FieldName\":5,\"FieldNameString\":\"number_of_trophies\",\"ClanId\":\"\",\"SortMethod\":2,\"SelectOption\":\"Both\",\"TopLimit\":50,\"NearByLimit\":10" },
        { "AddClanTransferRequest", () => new AddClanTransferRequestRequest(), "\"ClanId\":\"\",\"RequestDetail\":\"\",\"Timestamp\":\"\"" },
        { "UpdateClanTransferRequest", () => new UpdateClanTransferRequestRequest("r1", ClanTransferRequestStatus.Closed), "\"RequestId\":\"r1\",\"NewStatus\":1" },
        { "AddClanTransferResponse", () => new AddClanTransferResponseRequest(), "\"RequestId\":\"\",\"ResponseDetail\":\"\",\"Timestamp\":\"\"" },
        { "UpdateClanTransferResponse", () => new UpdateClanTransferResponseRequest(), "\"ResponseId\":\"\",\"NewStatus\":0" },
        { "GetClanTransferRequests", () => new GetClanTransferRequestsRequest(), "\"ClanId\":\"\",\"Limit\":10,\"Page\":1" },
        { "GetClanTransferRequestById", () => new GetClanTransferRequestByIdRequest(), "\"TransferRequestId\":\"\"" },
        { "GetClanTransferRequestByUser", () => new GetClanTransferResponsesByUserRequest(), "" },
        { "GetClanTransferResponsesByUser", () => new GetClanTransferResponsesByUserRequest(), "" },
        { "AddGameTransferOrder", () => new AddGameTransferOrderRequest("{}"), "\"OrderDetail\":\"{}\"" },
        { "UpdateGameTransferOrder", () => new UpdateGameTransferOrderRequest("o1", "{}", TransferOrderStatus.Completed, "b1"),
            "\"OrderId\":\"o1\",\"OrderDetail\":\"{}\",\"BuyerId\":\"b1\",\"OrderStatus\":3" },
        { "SearchGameTransferOrders", () => new SearchGameTransferOrdersRequest(), "\"OrderStatus\":0,\"Page\":1,\"Limit\":10" },
        { "GetGameTransferOrdersByUser", () => new GetGameTransferOrdersByUserRequest(), "" },
        { "GetActiveSeason", () => new GetActiveSeasonRequest(), "\"SeasonMode\":0,\"ClanId\":\"\"" },
        { "GetLastSeason", () => new GetLastSeasonRequest(SeasonMode.League, "c1"), "\"SeasonMode\":0,\"ClanId\":\"c1\"" },
        { "SendSeasonEnrollment", () => new SendSeasonEnrollmentRequest(), "\"SeasonId\":\"\",\"ClanId\":\"\"" },
        { "GetLeagueAssignments", () => new GetLeagueAssignmentsRequest(), "\"SeasonId\":\"\",\"LeagueId\":\"\"" },
        { "GetLeagueSchedules", () => new GetLeagueSchedulesRequest(), "\"LeagueId\":\"\",\"GroupNumber\":0,\"IncludeMemberInfo\":false" },
        // The constructor takes the other clan before the other user; the wire order is the reverse.
        { "CreateLeagueMemberMatch", () => new CreateLeagueMemberMatchRequest("s1", "c1", "c2", "u2"),
            "\"ScheduleId\":\"s1\",\"ClanId\":\"c1\",\"OtherUserId\":\"u2\",\"OtherClanId\":\"c2\"" },
        { "GetLeagueMemberMatch", () => new GetLeagueMemberMatchRequest(), "\"ScheduleId\":\"\"" },
        { "UpdateLeagueMemberMatchResult", () => new UpdateLeagueMemberMatchResultRequest("s1", "m1", "c1", "c2", "u2", "u1", "{}"),
            "\"ScheduleId\":\"s1\",\"MemberMatchId\":\"m1\",\"ClanId\":\"c1\",\"OtherUserId\":\"u2\",\"OtherClanId\":\"c2\",\"WinnerId\":\"u1\",\"MatchDetails\":\"{}\"" },
        { "UpdateLeagueMemberMatchStatus", () => new UpdateLeagueMemberMatchStatusRequest("m1", LeagueMemberMatchStatus.InProgress), "\"MemberMatchId\":\"m1\",\"NewStatus\":2" },
        { "UpdateLeagueClanStatPoint", () => new UpdateLeagueClanStatPointRequest(new LeagueClanInfo { league_id = "l1", clan_id = "c1" }.UpdateStat(LeagueClanInfoField.trophy_points, -2)),
            "\"LeagueId\":\"l1\",\"ClanId\":\"c1\",\"StatValues\":[{\"name\":\"trophy_points\",\"value\":-2}]" },
        { "GetLeaderBoard", () => new GetLeaderBoardRequest(),
            "\"DataName\":\"\",\"SortMethod\":2,\"SelectOption\":\"Both\",\"TopLimit\":50,\"NearByLimit\":10,\"EventId\":0,\"EventType\":0,\"ClanId\":\"0\",\"RunningNumber\":0" },
        { "GetLeaderBoardByZone", () => new GetLeaderBoardByZoneRequest(),
            "\"ReferenceEventNames\":[],\"UserEventName\":\"\",\"Limit\":50,\"EventId\":0,\"EventType\":0,\"ClanId\":\"0\",\"RunningNumber\":0" },
        { "GetLeaderboardByUser", () => new GetLeaderBoardByUserRequest("u1"), "\"LeaderboardUserId\":\"u1\"" },
        { "UpdateUserLeaderboard", () => new UpdateUserLeaderboardRequest { LeaderboardDatas = [new UserData("Trophy3", "12", "Leaderboard")] },
            "\"OtherUserId\":\"\",\"LeaderboardDatas\":[{\"id\":\"\",\"user_id\":\"\",\"attr_name\":\"Trophy3\",\"attr_value\":\"12\",\"attr_type\":\"Leaderboard\"}],\"EventId\":0,\"EventType\":0,\"ClanId\":\"0\",\"RunningNumber\":0" },
        // One row as an object here, a list of rows in "UpdateUserLeaderboard".
        { "AddUserLeaderboard", () => new AddUserLeaderboardRequest(),
            "\"OtherUserId\":\"\",\"LeaderboardDatas\":" + Row + ",\"EventId\":0,\"EventType\":0,\"ClanId\":\"0\",\"RunningNumber\":0" },
        { "AddUserStatPoint", () => new AddUserStatPointRequest { UserStatPoints = [new UserStatPoint("wins", 2, "")] },
            "\"OtherUserId\":\"\",\"UserStatPoints\":[{\"id\":\"\",\"user_id\":\"\",\"field_name\":\"wins\",\"field_value_float\":2,\"field_value_char\":\"\",\"delta\":0}]" },
        { "GetUserStatPoint", () => new GetUserStatPointRequest(), "\"OtherUserId\":\"\"" },
        { "AddServerObjectStatPoint", () => new AddServerObjectStatPointRequest { ObjectStatPoints = [new ObjectStatPoint("o1", "hits")] },
            "\"ObjectStatPoints\":[{\"id\":\"\",\"object_id\":\"o1\",\"field_name\":\"hits\",\"field_type\":1,\"field_value_float\":0,\"field_value_char\":\"\",\"field_value_int\":0}]" },
        { "GetServerObjectStatPoint", () => new GetServerObjectStatPointRequest(), "\"ObjectStatPoints\":[]" },
        { "SendUserEvent", () => new SendUserEventRequest("OpenScreen", "Home", ""), "\"EventName\":\"OpenScreen\",\"EventDetail\":\"Home\",\"EventValue\":\"\"" },
        { "SendUserEventList", () => new SendUserEventListRequest([new KestroEvent("Login_0", "d", "v") { eventDate = "2024-03-05T14:07:09" }]),
            "\"EventList\":[{\"eventName\":\"Login_0\",\"eventDetail\":\"d\",\"eventValue\":\"v\",\"eventDate\":\"2024-03-05T14:07:09\"}]" },
        { "SendGameUserActionLog", () => new SendGameUserActionLogRequest([new ActionLog { time_stamp = "2024-03-05T14:07:09" }]),
            "\"ActionList\":[{\"sequence\":0,\"action_date\":\"\",\"action_detail\":\"\",\"time_stamp\":\"2024-03-05T14:07:09\"}]" },
        { "AddGameUserEventHistory", () => new AddGameUserEventHistoryRequest(["u1", "u2"], new EventHistory("Saga", "{}", 1.5), 50),
            "\"GameEventName\":\"Saga\",\"GameEventDetail\":\"{}\",\"TimestampFloat\":\"1.5\",\"UserList\":[\"u1\",\"u2\"],\"MaxHistoryRecords\":50" },
        { "GetGameUserEventHistory", () => new GetGameUserEventHistoryRequest(), "\"EventName\":\"\",\"Limit\":10" },
        { "GetGameEventObject", () => new GetGameEventObjectRequest(), "\"EventId\":0,\"EventType\":0,\"ClanId\":\"0\",\"RunningNumber\":0,\"NewObjectInfo\":\"\"" },
        { "UpdateGameEventObjectPoint", () => new UpdateGameEventObjectRequest(4, GameEventType.Clan, "c1", 20240305, 3),
            "\"EventId\":4,\"EventType\":1,\"ClanId\":\"c1\",\"RunningNumber\":20240305,\"Delta\":3" },
        { "GetServerTimestamp", () => new GetServerTimeRequest(), "" },
        { "SendMessage", () => new SendMessageRequest(),
            "\"ReceiverIds\":\"\",\"SenderId\":\"\",\"MessageType\":3,\"Message\":\"\",\"Title\":\"\",\"ContentType\":0,\"ImageUrl\":\"\",\"OtherDetails\":\"\"" },
        { "GetUserMessages", () => new GetUserMessagesRequest(), "" },
        { "UpdateMessageStatus", () => new UpdateMessageStatusRequest("m1", MessageStatus.Read), "\"MessageId\":\"m1\",\"Status\":2" },
        { "GetApplicationData", () => new GetApplicationDataRequest(), "" },
        { "UpdateApplicationData", () => new UpdateApplicationDataRequest(), "\"ApplicationDatas\":[],\"AdminToken\":\"\"" },
        { "GetApplicationMaterials", () => new GetApplicationMaterialsRequest(), "\"Language\":\"\",\"LocalIds\":[]" },
        { "GetApplicationAudioResources", () => new GetApplicationAudioResourcesRequest(), "\"BuildVersion\":1,\"LocalIds\":[]" },
        { "GetAudioFromText", () => new GetAudioFromTextRequest("v", "t", "en", "s"), "\"VoiceCharacter\":\"v\",\"Language\":\"en\",\"Text\":\"t\",\"TextSSML\":\"s\"" },
        { "AddGameCharacter", () => new AddGameCharacterRequest(), "\"CharacterName\":\"\",\"CharacterType\":\"\"" },
        { "UpdateGameCharacterName", () => new UpdateGameCharacterNameRequest(), "\"CharacterId\":\"\",\"CharacterName\":\"\"" },
        { "UpdateGameCharacterData", () => new UpdateGameCharacterDataRequest(), "\"CharacterId\":\"\",\"CharacterDatas\":[]" },
        { "UpdateGameCharacterItemStatus", () => new UpdateGameCharacterItemStatusRequest(), "\"CharacterId\":\"\",\"GameCharacterItemId\":\"\",\"ItemStatus\":1" },
        { "BuyGameCharacterItem", () => new BuyGameCharacterItemRequest(), "\"ItemLocalId\":\"\"" },
        { "GetAvailableGameCharacterItems", () => new GetAvailableGameCharacterItemsRequest(), "" },
        { "LinkFacebookAccount", () => new LinkFacebookAccountRequest(), "\"FacebookId\":\"\"" },
        { "ValidateActivationCode", () => new ValidateActivationCodeRequest(), "\"ActivationCode\":\"\",\"Fullname\":\"\",\"Phone\":\"\",\"Email\":\"\"" },
        { "CheckConnection", () => new BaseRequest(), "" },
        { "Login", () => new LoginRequest { AuthenticationMethod = "m" }, "\"AuthenticationMethod\":\"m\",\"FacebookId\":\"\",\"Username\":\"\",\"Password\":\"\",\"Email\":\"\",\"EmailToken\":\"\",\"FacebookAccessToken\":\"\",\"OperatorToken\":\"\"" },
    };

    /// <summary>
    /// Compares whole texts and not parsed JSON, so member order, spelling, number format and
    /// missing or extra members all count. A new request type is covered by adding a row to
    /// Requests; this method needs no change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Request_writes_the_envelope_then_its_own_members(string operation, Func<BaseRequest> build, string ownMembers)
    {
        using var runtime = SdkState.NewRuntime();
        SdkState.SetEnvelope();
        // The factory must run after the two lines above, because the expected envelope describes
        // the state they set up.
        var request = build();
        // The comma belongs to the own members and is left out when there are none.
        // CheckConnection therefore expects the envelope plus "}", while GetClanInfo expects the
        // envelope, then a comma, "ClanId", "IncludeMemberInfo" and "}".
        var expected = Envelope(request) + (ownMembers.Length > 0 ? "," + ownMembers : "") + "}";
        // A plain true/false assertion with its own message, so that a failure names the operation
        // and prints both texts in full, one above the other, for comparison by eye.
        Assert.True(expected == request.ToJson(), operation + "\nexpected: " + expected + "\nactual:   " + request.ToJson());
    }

    /// <summary>
    /// Reads the members straight from the built requests, before any call to ToJson(), so the
    /// ciphertext must already be in the property by then. The key has to be in place before the
    /// first constructor call for the same reason.
    /// </summary>
    [Fact]
    public void Enciphered_members_travel_through_the_field_cipher()
    {
        using var runtime = SdkState.NewRuntime();
        SdkState.SetEnvelope();
        // With the key "ab", worked out by hand: each byte XOR the key's byte in turn, then Base64.
        KestroSceneSettings.Use(new KestroSceneSettings { ApplicationSecretKey = "ab" });
        // The plain text is 7B 22 61 22 3A 31 7D in hex and the key is 61 62, repeated. XOR gives
        // 1A 40 00 40 5B 53 1C, which is the expected Base64. The third byte equals its key byte
        // and turns into zero, so the result is only printable because of the Base64 step.
        Assert.Equal("GkAAQFtTHA==", new GetGameEventObjectRequest(1, GameEventType.All, "0", 0, "{\"a\":1}").NewObjectInfo);
        // Here the key runs four times over eight letters: "op" is 6F 70 and becomes 0E 12, and
        // the "a" in fifth place meets the key's "a" and becomes 00.
        Assert.Equal("DhIEEAAWDhA=", new UpdateApplicationDataRequest([], "operator").AdminToken);
        // "GIFT" is 47 49 46 54; XOR with 61 62 61 62 gives 26 2B 27 36, or "JisnNg==".
        Assert.Equal("JisnNg==", new ValidateActivationCodeRequest("GIFT", "", "", "").ActivationCode);
        var login = new LoginRequest();
        // "UQ==" is the single byte 51, and 51 XOR 61 is 30, the digit "0". A new login request
        // thus starts with method "0" already enciphered, although no caller set it. The Login row
        // in Requests assigns "m" instead, which keeps its expected text independent of this
        // default.
        Assert.Equal("UQ==", login.AuthenticationMethod);
        Assert.NotEqual("", login.AuthenticationMethod);
        Assert.Equal("", login.Password);
    }

    /// <summary>
    /// Shows which runtime value ends up in which envelope member, and in what form: the device id
    /// and the user id are enciphered, the session token is passed on as it is. Two requests are
    /// built, one before and one after the login values are stored.
    /// </summary>
    [Fact]
    public void Envelope_is_filled_from_the_runtime_parameters()
    {
        using var runtime = SdkState.NewRuntime();
        // The argument is the device id that the UUID below is made from; the key is set
        // afterwards and before the first request.
        SdkState.SetEnvelope("device-42");
        KestroSceneSettings.Use(new KestroSceneSettings { ApplicationSecretKey = "ab" });
        var anonymous = new BaseRequest();
        // Nine bytes make exactly twelve Base64 characters, hence no padding. "dev" is 64 65 76;
        // XOR with 61 62 61 gives 05 07 17, the "BQcX" at the start.
        Assert.Equal("BQcXCwIHTFZT", anonymous.UUID);
        Assert.Equal("", anonymous.Token);
        Assert.Equal("", anonymous.UserId);

        // Stores what a login leaves in the parameters: the token as text, the user as a whole
        // User object from which the request takes the id. A new request is needed to check them,
        // since the first one has already been read as anonymous.
        var parameters = RuntimeParameters.GetInstance();
        parameters.SetParam(ApiSettings.SESSION_LOGIN_TOKEN, "session-token");
        parameters.SetParam(ApiSettings.LOGGED_IN_USER, new User { id = "1234" });
        var afterLogin = new BaseRequest();
        Assert.Equal("session-token", afterLogin.Token);
        // "1234" is 31 32 33 34; XOR with 61 62 61 62 gives 50 50 52 56, or "UFBSVg==". The next
        // line turns it back with the key that is still in the settings, so both directions must
        // agree on it.
        Assert.Equal("UFBSVg==", afterLogin.UserId);
        Assert.Equal("1234", ApiUtils.DecodeXor(afterLogin.UserId));
    }

    /// <summary>
    /// Separates what requests have in common from what is their own. Two different request types
    /// are used, so the sharing has to come from the base class and not from one of them.
    /// </summary>
    [Fact]
    public void Requests_share_one_cache_object_and_differ_in_guid()
    {
        using var runtime = SdkState.NewRuntime();
        var first = new BaseRequest();
        var second = new GetUserMessagesRequest();
        // The same reference, not merely equal content: a change made to the cache through one
        // request is seen by the other and by whoever reads API_CACHE from the parameters. Code
        // that edits the cache of one request edits it for the whole runtime.
        Assert.Same(first.ApiCache, second.ApiCache);
        Assert.Same(first.ApiCache, RuntimeParameters.GetInstance().GetParam(ApiSettings.API_CACHE));
        Assert.NotEqual(first.GUID, second.GUID);
    }

    /// <summary>
    /// The constructor takes over the member's list of changes and leaves the member with a new,
    /// empty one. Each change is therefore carried by one request only; whoever builds a request
    /// and then drops it also drops the changes, as they are no longer on the member.
    /// </summary>
    [Fact]
    public void Building_a_stat_request_drains_the_pending_changes()
    {
        using var runtime = SdkState.NewRuntime();
        var member = new ClanMember { clan_id = "c", user_id = "u" };
        member.UpdateStat(ClanMemberField.number_of_donate_cards, 1);
        // Taken before the constructor runs, because afterwards the property returns a different
        // list and the handover could not be checked.
        var pending = member.statChanges;
        var first = new UpdateClanMemberStatPointRequest(member);
        Assert.Same(pending, first.StatValues);
        Assert.Empty(member.statChanges);
        // A new list matters here: if the member kept the old one and merely cleared it, the
        // request's StatValues would be emptied as well, and a later UpdateStat would alter a
        // request that is already built.
        Assert.NotSame(pending, member.statChanges);
        // A second request built without a change in between has nothing to carry, so no stat is
        // counted twice.
        Assert.Empty(new UpdateClanMemberStatPointRequest(member).StatValues);
    }

    /// <summary>
    /// Pins the hash for one fixed request: board "Trophy3" with the constructor's remaining
    /// defaults, which the GetLeaderBoard row lists as SortMethod 2, SelectOption "Both", TopLimit
    /// 50 and NearByLimit 10. Changing a default that enters the hash, or the way its parts are
    /// joined, makes this fail even if the JSON rows are updated.
    /// </summary>
    [Fact]
    public void Leaderboard_request_hash_covers_name_order_option_and_limits()
    {
        using var runtime = SdkState.NewRuntime();
        Assert.Equal("5461250facab16ce251c6dfb969d1e99", new GetLeaderBoardRequest("Trophy3") { EventId = 9 }.RequestHash());
    }
}
