/*
 * Static entry points through which game code reaches the match, score, player, leaderboard and
 * stat facades. Each one asks IsStackInitialized first, which starts an idle stack but still
 * answers false for that call, so the call is not kept for later and has to be made again. Once
 * the stack is up, arguments go on unchanged and the facade does the work and the answering. The
 * two stat operations alone report a stack that is down to their caller.
 */
using Kestro.Models;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi.Models.Request;
using KestroSDK.FBLib.Firestore.Facade;
using KestroSDK.FBLib.Realtime.Facade;

namespace KestroSDK.Client.Adaptors;

// Forwarders to the database facades; while the stack is down they do nothing (the stat operations report an error).
public static partial class FirebaseAdaptor
{
    /// <summary>
    /// While the stack is down the callback is not called at all, so a caller must not block on it.
    /// </summary>
    public static void GetMatchesHistory(string userId, int limit, Action<List<PlayerMatch>>? onCompleteCallback)
    {
        if (IsStackInitialized())
        {
            // This entry point takes no error callback, so null is passed in that place.
            MatchFacade.GetInstance().GetMatchesHistory(userId, limit, onCompleteCallback, null);
        }
    }

    public static void SaveMatchInfo(PlayerMatch match)
    {
        if (IsStackInitialized())
        {
            MatchFacade.GetInstance().SaveMatchInfo(match);
        }
    }

    /// <summary>
    /// Takes a change to the score, where SetLeaderBoardScore takes the new score itself: with 10
    /// stored, adding 5 and setting 15 ask for the same result.
    /// </summary>
    public static void AddLeaderBoardScore(string userId, string boardName, int delta, Action<int>? onCompleteCallback)
    {
        if (IsStackInitialized())
        {
            ScoreFacade.GetInstance().AddLeaderBoardScore(userId, boardName, delta, onCompleteCallback);
        }
    }

    public static void SetLeaderBoardScore(string userId, string boardName, int score, Action<int>? onCompleteCallback)
    {
        if (IsStackInitialized())
        {
            ScoreFacade.GetInstance().SetLeaderBoardScore(userId, boardName, score, onCompleteCallback);
        }
    }

    /// <summary>
    /// For the current user only; GetOtherLeaderBoardScore makes the same facade call for a given
    /// id.
    /// </summary>
    public static void GetLeaderBoardScore(string boardName, Action<int>? onSuccessCallback)
    {
        if (IsStackInitialized())
        {
            // The user id is read at the moment of the call and only when the stack is up, so a
            // later change of user does not affect a read already started.
            ScoreFacade.GetInstance().GetLeaderBoardScore(KestroEngine.CurrentUserId(), boardName, onSuccessCallback, null);
        }
    }

    public static void GetOtherLeaderBoardScore(string userId, string boardName, Action<int>? onSuccessCallback)
    {
        if (IsStackInitialized())
        {
            ScoreFacade.GetInstance().GetLeaderBoardScore(userId, boardName, onSuccessCallback, null);
        }
    }

    /// <summary>
    /// The list handed to the callback may itself be null, so a receiver has to test it before use.
    /// </summary>
    public static void GetAllLeaderBoardScoresByUser(string userId, Action<List<KeyValuePair<string, object?>>?>? onSuccessCallback, Action? onErrorCallback)
    {
        if (IsStackInitialized())
        {
            ScoreFacade.GetInstance().GetAllLeaderBoardScoresByUser(userId, onSuccessCallback, onErrorCallback);
        }
    }

    /// <summary>
    /// No user id is passed: the facade gets only the record, unlike the reads below, which name
    /// the user.
    /// </summary>
    public static void SavePlayerInfo<T>(T playerInfo) where T : BaseModel
    {
        if (IsStackInitialized())
        {
            UserFacade.GetInstance().SavePlayerInfo(playerInfo);
        }
    }

    /// <summary>
    /// Reads the current user's record as T. The callback can receive null, which its receiver must
    /// handle apart from the error callback.
    /// </summary>
    public static void GetPlayerInfo<T>(Action<T?>? onCompleteCallback, Action? onErrorCallBack) where T : BaseModel, new()
    {
        if (IsStackInitialized())
        {
            UserFacade.GetInstance().GetPlayerInfo(KestroEngine.CurrentUserId(), onCompleteCallback, onErrorCallBack);
        }
    }

    /// <summary>
    /// The same facade read as GetPlayerInfo, with the id supplied by the caller instead of taken
    /// from the engine.
    /// </summary>
    public static void GetOtherPlayerInfo<T>(string userId, Action<T?>? onCompleteCallback, Action? onErrorCallBack) where T : BaseModel, new()
    {
        if (IsStackInitialized())
        {
            UserFacade.GetInstance().GetPlayerInfo(userId, onCompleteCallback, onErrorCallBack);
        }
    }

    public static void GetLeaderBoards(string userId, string boardName, SortType sortMethod, bool includeTopList, int limit,
        Action<List<LeaderBoardItem>>? onSuccessCallback, Action? onErrorCallback)
    {
        if (IsStackInitialized())
        {
            LeaderBoardFacade.GetInstance().GetLeaderBoards(userId, boardName, sortMethod, includeTopList, limit, onSuccessCallback, onErrorCallback);
        }
    }

    /// <summary>
    /// Unlike GetLeaderBoards, this and GetTopLeaderBoards may hand a null list to the success
    /// callback.
    /// </summary>
    public static void GetNearByLeaderBoards(string userId, string boardName, SortType sortMethod, int limit,
        Action<List<LeaderBoardItem>?>? onSuccessCallback, Action? onErrorCallback)
    {
        if (IsStackInitialized())
        {
            LeaderBoardFacade.GetInstance().GetNearByLeaderBoards(userId, boardName, sortMethod, limit, onSuccessCallback, onErrorCallback);
        }
    }

    public static void GetTopLeaderBoards(string userId, string boardName, SortType sortMethod, int limit,
        Action<List<LeaderBoardItem>?>? onSuccessCallback, Action? onErrorCallback)
    {
        if (IsStackInitialized())
        {
            LeaderBoardFacade.GetInstance().GetTopLeaderBoards(userId, boardName, sortMethod, limit, onSuccessCallback, onErrorCallback);
        }
    }

    public static void GetUserStatPoint(string userId, string fieldName, Action<UserStatPoint>? onSuccess, Action? onError, Action? onTimeout)
    {
        if (!IsStackInitialized())
        {
            // Runs on the caller's thread before this method returns, so the caller must be ready
            // for the error callback during the call itself.
            onError?.Invoke();
            return;
        }
        UserStatsFacade.GetInstance().GetUserStatPoint(userId, fieldName, onSuccess, onError, onTimeout);
    }

    /// <summary>
    /// delta may be negative; the facade stops the sum at 0, so 2 with delta -5 ends as 0. The
    /// success callback gets the record read back after the change.
    /// </summary>
    public static void AddUserStatPoint(string userId, string fieldName, float delta, Action<UserStatPoint>? onSuccess, Action? onError, Action? onTimeout)
    {
        if (!IsStackInitialized())
        {
            onError?.Invoke();
            return;
        }
        UserStatsFacade.GetInstance().AddUserStatPoint(userId, fieldName, delta, onSuccess, onError, onTimeout);
    }
}
