/*
 * Reads and changes players' leaderboard scores in the realtime database. Adding and setting share
 * Transact, which computes the new score from the stored one inside a transaction, so concurrent
 * changes do not overwrite each other unseen. The two reading methods fetch one board or all of
 * them, and turn a failed read into a value for the success callback. The work runs on a worker
 * through FacadeSupport.Start, and results are handed to FacadeSupport.Post.
 */
using BattleKit.Platform;
using BattleKit.Platform.Services.Realtime;

namespace KestroSDK.FBLib.Realtime.Facade;

/// <summary>Per-user leaderboard scores at users/&lt;userId&gt;/leader_board_scores/&lt;board&gt;, never below 0.</summary>
public sealed class ScoreFacade
{

    public readonly DatabaseReference clans_ref;
    public readonly DatabaseReference users_ref;

    ScoreFacade()
    {
        clans_ref = FacadeSupport.Root.Child("clans");
        users_ref = FacadeSupport.Root.Child("users");
    }

    public static ScoreFacade GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own ScoreFacade, made on first use.</summary>
    public static ScoreFacade For(Runtime runtime) => runtime.Services.GetOrAdd(() => new ScoreFacade());


    DatabaseReference Score(string userId, string boardName) => users_ref.Key(userId).Child("leader_board_scores").Key(boardName);

    public void AddLeaderBoardScore(string userId, string boardName, int delta, Action<int>? onCompleteCallback) =>
        Transact(userId, boardName, old => (old ?? 0) + delta, onCompleteCallback);

    /// <summary>
    /// Ignores the old score but still uses Transact, to get the same limits: setting -5 stores 0.
    /// </summary>
    public void SetLeaderBoardScore(string userId, string boardName, int score, Action<int>? onCompleteCallback) =>
        Transact(userId, boardName, _ => score, onCompleteCallback);

    /// <summary>
    /// The next function gets null when no score is stored, and may run more than once if the
    /// transaction is repeated, so it must depend only on its argument and have no side effects.
    /// </summary>
    void Transact(string userId, string boardName, Func<int?, long> next, Action<int>? onComplete) =>
        FacadeSupport.Start(async () =>
        {
            var stored = await Score(userId, boardName).RunTransaction(data =>
            {
                int? old = data.Value == null ? null : FacadeSupport.ParseInt(data.Value);
                // Limits the result to 0 up to int.MaxValue: a stored 30 with a delta of -50 gives
                // -20, stored as 0.
                data.Value = (int)Math.Clamp(next(old), 0, int.MaxValue);
                return TransactionResult.Success(data);
            }).ConfigureAwait(false);
            // A failed transaction reports nothing; Start drops it.
            FacadeSupport.Post(onComplete, stored.Exists ? FacadeSupport.ParseInt(stored.Value) : 0);
        });

    /// <summary>The stored score; 0 when absent or when the read fails. The error callback is never called.</summary>
    public void GetLeaderBoardScore(string userId, string boardName, Action<int>? onSuccessCallback, Action? onErrorCallback) =>
        FacadeSupport.Start(async () =>
        {
            var score = 0;
            try
            {
                var snapshot = await Score(userId, boardName).GetValueAsync().ConfigureAwait(false);
                // ParseInt gives 0 for a value that is not a whole number, such as 12.5, so a 0
                // does not prove that the board has no entry.
                score = snapshot.Exists ? FacadeSupport.ParseInt(snapshot.Value) : 0;
            }
            catch (Exception)
            {
                score = 0;
            }
            FacadeSupport.Post(onSuccessCallback, score);
        });

    /// <summary>All of a player's boards as (name, value) pairs in database order; null when the read fails.</summary>
    public void GetAllLeaderBoardScoresByUser(string userId, Action<List<KeyValuePair<string, object?>>?>? onSuccessCallback, Action? onErrorCallback) =>
        FacadeSupport.Start(async () =>
        {
            List<KeyValuePair<string, object?>>? pairs;
            try
            {
                var snapshot = await users_ref.Key(userId).Child("leader_board_scores").GetValueAsync().ConfigureAwait(false);
                // Values are passed on as the database returned them, without ParseInt, so the
                // caller must handle their types. A player without scores gives an empty list,
                // which differs from the null of a failed read.
                pairs = [.. snapshot.Children.Select(c => KeyValuePair.Create(c.Key ?? "", c.Value))];
            }
            catch (Exception)
            {
                pairs = null;
            }
            FacadeSupport.Post(onSuccessCallback, pairs);
        });
}
