/*
 * Reads user stat points from the server and collects deltas made while offline. Reachability
 * decides the path: GetUserStatPoint goes to the server when online and to the local cache when
 * offline, while AddUserStatPoint queues only when offline. Server answers pass through
 * GetUserStatPointFromServer, which puts the list in the runtime parameters before telling the
 * caller. AddUserStatPointToServer sends the list its caller supplies and leaves the pending list
 * alone.
 */
using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.Net;
using Kestro.Models.Users;
using KestroApi;

namespace KestroSDK.Client.Helper;

/// <summary>A client-side cache and delta queue of user stat points (nothing in the game uses it yet).</summary>
public sealed class UserStatsHelper
{
    public const float syncDuration = 5.0f;


    readonly Hashtable _userStatCache = [];
    readonly List<UserStatPoint> _pendingUpdateList = [];
    readonly List<UserStatPoint> _sendingUpdatelist = [];

    public static UserStatsHelper GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own UserStatsHelper, made on first use.</summary>
    public static UserStatsHelper For(Runtime runtime) => runtime.Services.GetOrAdd(() => new UserStatsHelper());

    public IReadOnlyList<UserStatPoint> PendingUpdates => _pendingUpdateList;

    /// <summary>
    /// With no platform the pattern fails on null, which counts as offline.
    /// </summary>
    static bool Online => KestroEngine.Platform?.Http.Reachability is { } r && r != NetworkReachability.NotReachable;

    /// <summary>
    /// Cache key of one field of one user: "u1" and "wins" give "u1_wins".
    /// </summary>
    public static string GetKey(string userId, string fieldName) => userId + "_" + fieldName;

    public UserStatPoint? GetFromLocalMem(string userId, string fieldName) => _userStatCache[GetKey(userId, fieldName)] as UserStatPoint;

    public void GetUserStatPoint(string userId, string fieldName, bool enforce, Action<UserStatPoint>? onSuccess, Action<ApiErrorCode>? onError, Action? onTimeout)
    {
        var cached = GetFromLocalMem(userId, fieldName);
        if (!Online)
        {
            // Offline, a cache miss ends without calling any of the three callbacks, so a caller
            // must not wait for one.
            if (cached != null)
            {
                onSuccess?.Invoke(cached);
            }
            return;
        }
        // Setting enforce asks the server even when a cached point exists.
        if (cached == null || enforce)
        {
            GetUserStatPointFromServer(userId, [fieldName], list =>
            {
                // One field was requested, so the first point is the answer; an empty list calls
                // nothing.
                if (list.Count > 0)
                {
                    onSuccess?.Invoke(list[0]);
                }
            }, onError, onTimeout);
            return;
        }
        GetUserStatPointFromServer(userId, [fieldName], null, null, null);
    }

    public void GetUserStatPointFromServer(string userId, List<string> fields, Action<List<UserStatPoint>>? onComplete, Action<ApiErrorCode>? onError, Action? onTimeout) =>
        KestroAdaptor.GetUserStatPoint(userId, list =>
        {
            // Stored before onComplete runs, so the callback already finds the new list in the
            // runtime parameters.
            SetUserStats(list);
            onComplete?.Invoke(list);
        }, status => onError?.Invoke((ApiErrorCode)status), onTimeout);

    /// <summary>Offline only: the delta waits in the pending list.</summary>
    public void AddUserStatPoint(string userId, string fieldName, int delta, Action<List<UserStatPoint>>? onComplete, Action<ApiErrorCode>? onError, Action? onTimeout)
    {
        if (Online)
        {
            return;
        }
        // A miss starts a new point that is queued but not cached, so +2 and then +3 on an
        // uncached field queue two separate points.
        var point = GetFromLocalMem(userId, fieldName) ?? new UserStatPoint { user_id = userId, field_name = fieldName };
        point.AddValue(delta);
        _pendingUpdateList.Add(point);
    }

    public void AddUserStatPointToServer(string userId, List<UserStatPoint> userStatDelta, Action<List<UserStatPoint>>? onComplete, Action<ApiErrorCode>? onError, Action? onTimeout) =>
        KestroAdaptor.AddUserStatPoint(userId, userStatDelta, list => onComplete?.Invoke(list), status => onError?.Invoke((ApiErrorCode)status), onTimeout);

    /// <summary>
    /// Replaces the previous list as a whole rather than merging into it, so only the latest
    /// answer's points remain.
    /// </summary>
    public void SetUserStats(List<UserStatPoint> list) => RuntimeParameters.GetInstance().SetParam(KestroEngineSettings.GAME_ENGINE_USER_STAT_POINTS, list);
}
