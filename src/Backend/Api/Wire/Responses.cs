/*
 * Wrapper objects that become the "data" part of an answer: an operation fills one and hands it to
 * ApiResult.Ok, and ResponseWriter serializes it by its runtime type. Lists start empty and are
 * written as [], while an unset nullable record is written as null rather than left out. Each
 * member name is the JSON property name, so renaming one changes the wire format.
 */
namespace BattleKit.Backend.Api.Wire;

// Payloads of the responses, member names as the client reads them.

public sealed class LoginResponse
{
    public User? User;
    public List<Message> UserMessages = [];
    public List<UserStatPoint> UserStats = [];
    public string Token = "";
}

public sealed class UserResponse
{
    public User? User;
}

public sealed class UserProfileResponse
{
    public User? UserProfile;
}

public sealed class UsersResponse
{
    public List<User> Users = [];
}

public sealed class UserDatasResponse
{
    public List<UserData> UserDatas = [];
}

public sealed class ApplicationDatasResponse
{
    public List<ApplicationData> ApplicationDatas = [];
}

public sealed class UploadFileResponse
{
    public string UploadedURL = "";
}

public sealed class LeadersResponse
{
    public List<LeaderBoardItem> Leaders = [];
}

public sealed class ZoneResponse
{
    public List<LeaderBoardItem> Leaders = [];
    /// <summary>
    /// Held apart from Leaders, so it can be given whether or not the same row is in the list; null
    /// is sent as null.
    /// </summary>
    public LeaderBoardItem? UserScore;
}

public sealed class LeaderboardsResponse
{
    /// <summary>
    /// These rows are UserData, not LeaderBoardItem, so they carry attr_name and attr_value instead
    /// of rank and score.
    /// </summary>
    public List<UserData> Leaderboards = [];
}

public sealed class ScoreResponse
{
    public int score;
}

public sealed class MessagesResponse
{
    public List<Message> Messages = [];
}

public sealed class LicenseItemsResponse
{
    public List<string> LicenseItems = [];
}

public sealed class GameEventsResponse
{
    public List<EventHistory> GameEvents = [];
}

public sealed class UserStatsResponse
{
    /// <summary>
    /// Lower case is the exact wire name, because WireJson applies no naming policy; changing it to
    /// match its neighbours would rename the JSON property.
    /// </summary>
    public List<UserStatPoint> user_stats = [];
}

public sealed class ObjectStatPointsResponse
{
    public List<ObjectStatPoint> ObjectStatPoints = [];
}

public sealed class GameEventObjectResponse
{
    public EventObject? GameEventObject;
}
