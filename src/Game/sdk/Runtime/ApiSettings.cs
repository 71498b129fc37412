/*
 * Holds the fixed strings the SDK shares, plus two ordered lists for languages and voices.
 * ApiHandler.Initialize uses the parameter keys to fill RuntimeParameters, and RuntimeParameters
 * reads LOGGED_IN_USER back to find the user's id, so both sides meet through these constants. The
 * constants need no instance. The lists do: GetInstance goes through For, which keeps one
 * ApiSettings in the runtime's services, and the two getters pick an entry by its position.
 */
using BattleKit.Platform;
namespace KestroApi;

/// <summary>The constant names of the SDK: runtime parameter keys, response keys, login-method codes and operation names.</summary>
public sealed class ApiSettings
{

    // Runtime parameter keys; each value is its own name.
    public const string API_VERSION = "API_VERSION";
    /// <summary>
    /// Initialize takes TestUUID when the engine is in test mode and that text is not empty,
    /// otherwise ApiUtils.GetDeviceID(). API_KEY and LOCAL_DATA_ENCRYPT_KEY are both derived from
    /// the value, so changing it alone leaves them out of step.
    /// </summary>
    public const string DEVICE_ID = "DEVICE_ID";
    public const string DEVICE_TYPE = "DEVICE_TYPE";
    /// <summary>
    /// RuntimeParameters.ToString masks this entry by comparing against its own literal copy of the
    /// text, not this constant. Change the value here and the token would show in dumps until
    /// maskedKeys is changed too; the same holds for TMP_SESSION_LOGIN_TOKEN, API_KEY and
    /// LOCAL_DATA_ENCRYPT_KEY.
    /// </summary>
    public const string SESSION_LOGIN_TOKEN = "SESSION_LOGIN_TOKEN";
    /// <summary>
    /// Must hold a User object: GetLoggedInUserId type-checks the entry and returns an empty string
    /// for a missing entry, another type or a user without an id.
    /// </summary>
    public const string LOGGED_IN_USER = "LOGGED_IN_USER";
    public const string TMP_SESSION_LOGIN_TOKEN = "TMP_SESSION_LOGIN_TOKEN";
    public const string TMP_LOGGED_IN_USER = "TMP_LOGGED_IN_USER";
    public const string API_KEY = "API_KEY";
    /// <summary>
    /// Comes from the same function and device id as API_KEY, but with LocalDataKeyVersion in place
    /// of the API version. A new API version can therefore change API_KEY while this value, and the
    /// local user file that depends on it, stay as they are.
    /// </summary>
    public const string LOCAL_DATA_ENCRYPT_KEY = "LOCAL_DATA_ENCRYPT_KEY";
    public const string APPLICATION_VERSION = "APPLICATION_VERSION";
    public const string APPLICATION_KEY = "APPLICATION_KEY";
    /// <summary>
    /// Holds a language name, not a code from LANGUAGE_OPTIONS. Without a platform value, a UI
    /// culture of vi-VN is walked up to its neutral parent vi and stored as "Vietnamese".
    /// </summary>
    public const string SYSTEM_LANGUAGE = "SYSTEM_LANGUAGE";
    public const string API_CACHE = "API_CACHE";
    /// <summary>
    /// Seeded by Initialize from DeviceClock.Now, so it holds that clock's time until other code
    /// overwrites it.
    /// </summary>
    public const string API_SERVER_TIMESTAMP = "API_SERVER_TIMESTAMP";
    public const string API_SERVER_TIMESTAMP_CHECK = "API_SERVER_TIMESTAMP_CHECK";

    // Response keys.
    public const string RESPONSE_DATA = "data";
    public const string RESPONSE_ERROR = "error";
    public const string RESPONSE_STATUS = "status";
    public const string RESPONSE_CODE = "code";

    // Login-method codes.
    public const string LOGIN_DEVICE_UUID = "0";
    /// <summary>
    /// The codes are digits held as text, so compare them as strings: a boxed int 1 does not equal
    /// "1".
    /// </summary>
    public const string LOGIN_FACEBOOK = "1";
    public const string LOGIN_GOOGLE = "2";
    public const string LOGIN_USERNAME_PASSWORD = "3";

    // Server operation names.
    public const string API_CONFIRM_LINK_FB_ACCOUNT = "ConfirmLinkFacebookAccount";
    public const string API_DELETE_USER_DATA = "DeleteUserData";
    public const string API_GET_APPLICATION_DATA = "GetApplicationData";
    public const string API_UPDATE_APPLICATION_DATA = "UpdateApplicationData";
    public const string API_GET_LEADER_BOARD = "GetLeaderBoard";
    public const string API_GET_LEADER_BOARD_BY_ZONE = "GetLeaderBoardByZone";
    /// <summary>
    /// The text can differ from the constant's name: this one is plural in the text only, as are
    /// API_GET_RECOMMENDED_CLAN and API_GET_LEAGUE_SCHEDULE.
    /// </summary>
    public const string API_GET_USER_MESSAGE = "GetUserMessages";
    public const string API_GET_USER_PROFILE = "GetUserProfile";
    public const string API_LINK_FB_ACCOUNT = "LinkFacebookAccount";
    public const string API_LOGIN = "Login";
    public const string API_SEND_MESSAGE = "SendMessage";
    public const string API_SEND_USER_EVENT = "SendUserEvent";
    public const string API_SEND_USER_EVENT_LIST = "SendUserEventList";
    public const string API_UPDATE_PROFILE = "UpdateProfile";
    public const string API_UPDATE_USER_DATA = "UpdateUserData";
    public const string API_UPDATE_MESSAGE_STATUS = "UpdateMessageStatus";
    public const string API_UPLOAD_FILE = "UploadFile";
    public const string API_GET_AUDIO_FROM_TEXT = "GetAudioFromText";
    public const string API_GET_APPLICATION_AUDIO_RESOURCES = "GetApplicationAudioResources";
    public const string API_GET_APPLICATION_MATERIALS = "GetApplicationMaterials";
    public const string API_VALIDATE_ACTIVATION_CODE = "ValidateActivationCode";
    /// <summary>
    /// Spelled "Leaderboard" with a small b, as in the add and by-user operations, while
    /// API_GET_LEADER_BOARD, its by-zone form and API_GET_CLAN_LEADER_BOARD use "LeaderBoard". An
    /// ordinal comparison tells the two apart, so keep each spelling exactly.
    /// </summary>
    public const string API_UPDATE_USER_LEADER_BOARD = "UpdateUserLeaderboard";
    public const string API_ADD_USER_LEADER_BOARD = "AddUserLeaderboard";
    public const string API_GET_USERS_BY_USER_DATAS = "GetUsersByUserData";
    public const string API_GET_USERS_BY_SOCIAL_ID = "GetUsersBySocialId";
    public const string API_ADD_GAME_CHARACTER = "AddGameCharacter";
    public const string API_UPDATE_GAME_CHARACTER_NAME = "UpdateGameCharacterName";
    public const string API_UPDATE_GAME_CHARACTER_DATAS = "UpdateGameCharacterData";
    public const string API_UPDATE_GAME_CHARACTER_ITEM_STATUS = "UpdateGameCharacterItemStatus";
    public const string API_BUY_GAME_CHARACTER_ITEM = "BuyGameCharacterItem";
    public const string API_GET_AVAILABLE_GAME_CHARACTER_ITEMS = "GetAvailableGameCharacterItems";
    public const string API_GET_USER_DATA_BY_USER_LIST = "GetUserDataByUserList";
    public const string API_SEND_GAME_USER_ACTION_LOG = "SendGameUserActionLog";
    public const string API_GET_SERVER_TIMESTAMP = "GetServerTimestamp";
    public const string API_UNBLOCK_USER = "UnblockUser";
    public const string API_GET_LEADER_BOARD_BY_USER = "GetLeaderboardByUser";
    public const string API_RESET_USER_DATA = "ResetUserData";
    public const string API_SEARCH_USER = "SearchUser";
    public const string API_CHECK_CONNECTION = "CheckConnection";
    public const string API_ADD_GAME_USER_EVENT_HISTORY = "AddGameUserEventHistory";
    public const string API_GET_GAME_USER_EVENT_HISTORY = "GetGameUserEventHistory";
    public const string API_ADD_GAME_CLAN = "AddGameClan";
    public const string API_UPDATE_GAME_CLAN = "UpdateGameClan";
    public const string API_UPDATE_GAME_CLAN_STAT_POINT = "UpdateGameClanStatPoint";
    public const string API_SEARCH_CLAN_BY_NAME = "SearchClanByName";
    public const string API_SEND_JOIN_CLAN_REQUEST = "SendJoinClanRequest";
    public const string API_UPDATE_CLAN_MEMBER_STATUS = "UpdateClanMemberStatus";
    public const string API_UPDATE_CLAN_MEMBER_STAT_POINT = "UpdateClanMemberStatPoint";
    public const string API_UPDATE_CLAN_MEMBER_ROLE = "UpdateClanMemberRole";
    public const string API_GET_CLAN_MEMBER_BY_ID_LIST = "GetClanMemberByIdList";
    public const string API_GET_CLAN_INFO = "GetClanInfo";
    public const string API_ADD_GAME_TRANSFER_ORDER = "AddGameTransferOrder";
    public const string API_UPDATE_GAME_TRANSFER_ORDER = "UpdateGameTransferOrder";
    public const string API_SEARCH_GAME_TRANSFER_ORDER = "SearchGameTransferOrders";
    public const string API_GET_GAME_TRANSFER_ORDER_BY_USER = "GetGameTransferOrdersByUser";
    public const string API_GET_RECOMMENDED_CLAN = "GetRecommendedClans";
    public const string API_GET_MEMBER_CLAN = "GetMemberClans";
    public const string API_ADD_CLAN_TRANSFER_REQUEST = "AddClanTransferRequest";
    public const string API_UPDATE_CLAN_TRANSFER_REQUEST = "UpdateClanTransferRequest";
    public const string API_ADD_CLAN_TRANSFER_RESPONSE = "AddClanTransferResponse";
    public const string API_UPDATE_CLAN_TRANSFER_RESPONSE = "UpdateClanTransferResponse";
    public const string API_GET_CLAN_TRANSFER_REQUESTS = "GetClanTransferRequests";
    public const string API_GET_CLAN_TRANSFER_REQUEST_BY_ID = "GetClanTransferRequestById";
    public const string API_GET_CLAN_TRANSFER_REQUEST_BY_USER = "GetClanTransferRequestByUser";
    public const string API_GET_CLAN_TRANSFER_RESPONSES_BY_USER = "GetClanTransferResponsesByUser";
    public const string API_GET_GAME_EVENT_OBJECT = "GetGameEventObject";
    /// <summary>
    /// The text ends in Point, which the constant's name leaves out, so it can't be rebuilt from
    /// the name.
    /// </summary>
    public const string API_UPDATE_GAME_EVENT_OBJECT = "UpdateGameEventObjectPoint";
    public const string API_ADD_USER_STAT_POINT = "AddUserStatPoint";
    public const string API_GET_USER_STAT_POINT = "GetUserStatPoint";
    public const string API_GET_ACTIVE_SEASON = "GetActiveSeason";
    public const string API_GET_LEAGUE_ASSIGNMENTS = "GetLeagueAssignments";
    public const string API_GET_LEAGUE_SCHEDULE = "GetLeagueSchedules";
    public const string API_CREATE_LEAGUE_MEMBER_MATCH = "CreateLeagueMemberMatch";
    public const string API_GET_LEAGUE_MEMBER_MATCH = "GetLeagueMemberMatch";
    public const string API_UPDATE_LEAGUE_MEMBER_MATCH_STATUS = "UpdateLeagueMemberMatchStatus";
    public const string API_UPDATE_LEAGUE_MEMBER_MATCH_RESULT = "UpdateLeagueMemberMatchResult";
    public const string API_SEND_SEASON_ENROLLMENT = "SendSeasonEnrollment";
    public const string API_UPDATE_LEAGUE_CLAN_STAT_POINT = "UpdateLeagueClanStatPoint";
    public const string API_GET_LAST_SEASON = "GetLastSeason";
    public const string API_GET_CLAN_LEADER_BOARD = "GetClanLeaderBoard";
    public const string API_ADD_SERVER_OBJECT_STAT_POINT = "AddServerObjectStatPoint";
    public const string API_GET_SERVER_OBJECT_STAT_POINT = "GetServerObjectStatPoint";

    /// <summary>
    /// Being readonly fixes the reference only; the list can still be changed, and a change is seen
    /// by all callers sharing this runtime's instance. Position carries the meaning: 0 is "vi" and
    /// 1 is "en".
    /// </summary>
    public readonly List<string> LANGUAGE_OPTIONS;
    public readonly List<string> RESOURCES_GOOGLE_VOICES;

    /// <summary>
    /// Private, so instances come only from For, and each runtime gets its own lists.
    /// </summary>
    ApiSettings()
    {
        LANGUAGE_OPTIONS = ["vi", "en"];
        // GetVoiceCharacter picks by index, so inserting or sorting entries shifts the voices that
        // callers get. There are 40: 0 to 7 are Vietnamese and 8 to 39 English. For example, index
        // 8 gives "en-AU-Wavenet-A" and index 19 "en-US-Wavenet-A"; the en-US Standard group
        // starts at B, at index 32.
        RESOURCES_GOOGLE_VOICES =
        [
            "vi-VN-Wavenet-A", "vi-VN-Wavenet-B", "vi-VN-Wavenet-C", "vi-VN-Wavenet-D",
            "vi-VN-Standard-A", "vi-VN-Standard-B", "vi-VN-Standard-C", "vi-VN-Standard-D",
            "en-AU-Wavenet-A", "en-AU-Wavenet-B", "en-AU-Wavenet-C", "en-AU-Wavenet-D",
            "en-GB-Wavenet-A", "en-GB-Wavenet-B", "en-GB-Wavenet-C", "en-GB-Wavenet-D",
            "en-IN-Wavenet-A", "en-IN-Wavenet-B", "en-IN-Wavenet-C", "en-US-Wavenet-A",
            "en-US-Wavenet-B", "en-US-Wavenet-C", "en-US-Wavenet-D", "en-US-Wavenet-E",
            "en-US-Wavenet-F", "en-IN-Standard-A", "en-IN-Standard-B", "en-IN-Standard-C",
            "en-GB-Standard-A", "en-GB-Standard-B", "en-GB-Standard-C", "en-GB-Standard-D",
            "en-US-Standard-B", "en-US-Standard-C", "en-US-Standard-D", "en-US-Standard-E",
            "en-AU-Standard-A", "en-AU-Standard-B", "en-AU-Standard-C", "en-AU-Standard-D",
        ];
    }

    public static ApiSettings GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own ApiSettings, made on first use.</summary>
    public static ApiSettings For(Runtime runtime) => runtime.Services.GetOrAdd(() => new ApiSettings());

    /// <summary>The i-th language option; an index outside the list raises.</summary>
    public string GetLanguageOption(int i) => LANGUAGE_OPTIONS[i];

    /// <summary>The i-th voice name; an index outside the list raises.</summary>
    public string GetVoiceCharacter(int i) => RESOURCES_GOOGLE_VOICES[i];
}
