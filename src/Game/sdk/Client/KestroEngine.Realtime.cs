using System.Collections;
using Kestro.Models;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi.Models.Request;
using KestroSDK.Client.Adaptors;

namespace KestroSDK.Client;

// Operations kept in the realtime database. With the database switched off they do nothing, not even a callback;
// the leaderboard read is the one that goes whatever the switch says.
public partial class KestroEngine
{
    public void GetLeaderBoardScore(string boardName, Action<int>? onScucessCallback)
    {
        if (useFirebaseRealtimeDatabase)
        {
            FirebaseAdaptor.GetLeaderBoardScore(boardName, onScucessCallback);
        }
    }

    public void GetFirebaseLeaderBoards(string userId, string boardName, SortType sortMethod, bool includeTopList, int limit,
        Action<List<LeaderBoardItem>>? onSuccessCallback, Action? onErrorCallback) =>
        FirebaseAdaptor.GetLeaderBoards(userId, boardName, sortMethod, includeTopList, limit, onSuccessCallback, onErrorCallback);

    public void SavePlayerInfo<T>(T playerInfo) where T : BaseModel
    {
        if (useFirebaseRealtimeDatabase)
        {
            FirebaseAdaptor.SavePlayerInfo(playerInfo);
        }
    }

    public void GetPlayerInfo<T>(Action<T?>? onCompleteCallback, Action? onErrorCallBack) where T : BaseModel, new()
    {
        if (useFirebaseRealtimeDatabase)
        {
            FirebaseAdaptor.GetPlayerInfo(onCompleteCallback, onErrorCallBack);
        }
    }

    public void GetOtherPlayerInfo<T>(string userId, Action<T?>? onCompleteCallback, Action? onErrorCallBack) where T : BaseModel, new()
    {
        if (useFirebaseRealtimeDatabase)
        {
            FirebaseAdaptor.GetOtherPlayerInfo(userId, onCompleteCallback, onErrorCallBack);
        }
    }

    /// <summary>A routine for the engine object: waits one frame, then asks the realtime database for the history.</summary>
    public IEnumerator GetMatchesHistoryRoutine(string userId, Action<List<PlayerMatch>>? onCompleteCallback, int limit)
    {
        yield return null;
        if (useFirebaseRealtimeDatabase)
        {
            FirebaseAdaptor.GetMatchesHistory(userId, limit, onCompleteCallback);
        }
    }
}
