/*
 * Writes players' leaderboard entries to the document store and reads rankings back. Both writing
 * methods pass their fields through Stamped, which adds the tie-break values that the rankings
 * sort by after the score. The ranking methods run on a worker through FacadeSupport.Start, read
 * the player's own document, build an ordered query with Order and turn its result into entries
 * with Items. GetLeaderBoards can also join the top list and the player's neighbourhood, using
 * Merge when the two overlap. One object is kept per runtime.
 */
using BattleKit.Platform;
using BattleKit.Platform.Services.Documents;
using Kestro.Models;
using Kestro.Models.Users;
using KestroApi;
using KestroApi.Models.Request;
using KestroSDK.Client.Adaptors;

namespace KestroSDK.FBLib.Firestore.Facade;

/// <summary>
/// Ranked leaderboards as documents: collection "leaderboard_" + board, one document per user id, with "random"
/// and "modified" as tie-breaks. Each ranking first reads the player's own document; without one nothing is
/// reported.
/// </summary>
public sealed class LeaderBoardFacade
{

    LeaderBoardFacade()
    {
        FirebaseAdaptor.EnsureDatabase();
        FirebaseAdaptor.EnsureFirestore();
    }

    public static LeaderBoardFacade GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own LeaderBoardFacade, made on first use.</summary>
    public static LeaderBoardFacade For(Runtime runtime) => runtime.Services.GetOrAdd(() => new LeaderBoardFacade());


    /// <summary>The backend-corrected clock (UTC): the engine's server time, the device's clock without an engine.</summary>
    static DateTime ServerNow() => KestroSDK.Client.KestroEngine.instance?.GetServerTimeStampUTC() ?? Runtime.RequireCurrent.Clock.UtcNow;

    /// <summary>
    /// Throws when there is no document store. The callers run it inside the work given to Start,
    /// so the exception stays on the worker.
    /// </summary>
    static CollectionReference Board(string boardName) =>
        (FirebaseAdaptor.EnsureFirestore() ?? throw new InvalidOperationException("The document store is not available."))
            .Collection("leaderboard_" + boardName);

    /// <summary>
    /// Changes the dictionary it is given and returns that same one, which is why
    /// UpdateLeaderBoardPlayerInfo can ignore the result.
    /// </summary>
    static Dictionary<string, object?> Stamped(Dictionary<string, object?> fields)
    {
        fields["random"] = (int)ApiUtils.For(Runtime.RequireCurrent).Draws.NextUInt();
        // SpecifyKind only relabels the time as UTC without shifting it, so ToFileTimeUtc makes no
        // time zone conversion. The result counts steps of 100 nanoseconds: two entries saved one
        // second apart differ by 10,000,000.
        fields["modified"] = DateTime.SpecifyKind(ServerNow(), DateTimeKind.Utc).ToFileTimeUtc();
        return fields;
    }

    public void SaveLeaderBoard(string boardName, LeaderBoardItem item)
    {
        var fields = Stamped(BaseModel.ToDictionary(item));
        // Without merge this replaces the whole document, so the item must hold everything that is
        // to remain.
        FacadeSupport.Start(() => Board(boardName).Document(item.user_id).SetAsync(fields));
    }

    /// <summary>Merges the profile's fields (without its id) into the player's document.</summary>
    public void UpdateLeaderBoardPlayerInfo<T>(string boardName, T playerInfo) where T : BaseModel
    {
        var fields = BaseModel.ToDictionary(playerInfo);
        // A missing, null or non-text userId becomes an empty id, and the update is then skipped
        // without a report.
        var id = fields.GetValueOrDefault("userId") as string ?? "";
        if (id.Length == 0)
        {
            return;
        }
        fields.Remove("userId");
        Stamped(fields);
        // Merging keeps stored fields that the profile does not have, such as a score written by
        // SaveLeaderBoard.
        FacadeSupport.Start(() => Board(boardName).Document(id).SetAsync(fields, merge: true));
    }

    static DocumentQuery Order(DocumentQuery query, string field, bool descending) =>
        descending ? query.OrderByDescending(field) : query.OrderBy(field);

    static List<LeaderBoardItem> Items(QuerySnapshot snapshot) =>
        [.. snapshot.Documents.Select(d => BaseModel.FromDictionary<LeaderBoardItem>(d.ToDictionary()))];

    public void GetLeaderBoards(string userId, string boardName, SortType sortMethod, bool includeTopList, int limit,
        Action<List<LeaderBoardItem>>? onSuccessCallback, Action? onErrorCallback) =>
        FacadeSupport.Start(async () =>
        {
            var board = Board(boardName);
            // Read first because the snapshot serves three times: it shows that the player is on
            // the board, supplies the current entry and marks where the neighbourhood query
            // starts.
            var own = await board.Document(userId).GetSnapshotAsync().ConfigureAwait(false);
            if (!own.Exists)
            {
                return;
            }
            var current = BaseModel.FromDictionary<LeaderBoardItem>(own.ToDictionary());
            var descending = sortMethod == SortType.Descendent;
            // A local function because the same order is needed twice, once from the player on and
            // once from the top. Score and random follow the requested direction, while modified
            // puts the newest first in both.
            DocumentQuery Ranked() => Order(Order(Order(board.WhereNotEqualTo("is_test_user", "true"), "score", descending), "modified", true), "random", descending);
            // StartAt includes the player's own document, which counts towards the limit: with
            // descending scores 90, 80, 70, 60, an own score of 80 and a limit of 2, this gives 80
            // and 70.
            var nearBy = Items(await Ranked().StartAt(own).Limit(limit).GetSnapshotAsync().ConfigureAwait(false));
            // Inserted only if the query did not return the player already, and at the front
            // because the list starts at the player's rank.
            if (current.is_test_user == "1" && nearBy.All(i => i.user_id != current.user_id))
            {
                nearBy.Insert(0, current);
            }
            if (!includeTopList)
            {
                FacadeSupport.Post(onSuccessCallback, nearBy);
                return;
            }
            var top = Items(await Ranked().Limit(limit).GetSnapshotAsync().ConfigureAwait(false));
            // If the player is in the top list, the two lists overlap and must be merged.
            // Otherwise the player ranks after the whole top list and joining them keeps the
            // order: with scores 90 to 40 in tens, a limit of 3 and an own score of 50, the result
            // is 90, 80, 70, 50, 40.
            FacadeSupport.Post(onSuccessCallback, top.Any(t => t.user_id == current.user_id) ? Merge(top, nearBy, descending) : [.. top, .. nearBy]);
        });

    /// <summary>
    /// The top list and the player's neighbourhood as one ranking: each entry once (by user id), in score order.
    /// </summary>
    public static List<LeaderBoardItem> Merge(List<LeaderBoardItem> top, List<LeaderBoardItem> nearBy, bool descending)
    {
        // Both lists must already be sorted by score in the given direction. Descending, top A90
        // B80 C70 and nearBy B80 C70 D60 give A, B, C, D: B pulls in A and B from top and is then
        // skipped as seen, C likewise, and D is appended.
        var merged = new List<LeaderBoardItem>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(LeaderBoardItem item)
        {
            if (seen.Add(item.user_id))
            {
                merged.Add(item);
            }
        }
        var i = 0;
        foreach (var near in nearBy)
        {
            // On equal scores the top entry goes first. Top entries ranked after the last near one
            // are not added, so nearBy must reach at least as far down as top, as it does when
            // both are read with the same limit and nearBy starts at a player in top.
            while (i < top.Count && (descending ? top[i].score >= near.score : top[i].score <= near.score))
            {
                Add(top[i++]);
            }
            Add(near);
        }
        return merged;
    }

    public void GetTopLeaderBoards(string userId, string boardName, SortType sortMethod, int limit,
        Action<List<LeaderBoardItem>?>? onSuccessCallback, Action? onErrorCallback) =>
        FacadeSupport.Start(async () =>
        {
            List<LeaderBoardItem>? result = null;
            try
            {
                var board = Board(boardName);
                var own = await board.Document(userId).GetSnapshotAsync().ConfigureAwait(false);
                if (!own.Exists)
                {
                    // Leaves the whole work, not just the try block, so the callback is not
                    // called.
                    return;
                }
                var current = BaseModel.FromDictionary<LeaderBoardItem>(own.ToDictionary());
                ApiUtils.Log("Current item: " + current.ToJson());
                var query = Order(board.WhereEqualTo("is_test_user", "0"), "score", sortMethod == SortType.Descendent).OrderBy("modified").Limit(limit);
                result = Items(await query.GetSnapshotAsync().ConfigureAwait(false));
                // A player outside the top list is appended at its end, so the list can hold limit
                // + 1 entries: with a limit of 10, an eleventh one that is not necessarily rank
                // 11.
                if (result.All(r => r.user_id != current.user_id))
                {
                    result.Add(current);
                }
            }
            catch (Exception)
            {
                // Null tells the caller that the read failed; a successful result has at least the
                // player's own entry.
                result = null;
            }
            FacadeSupport.Post(onSuccessCallback, result);
        });

    public void GetNearByLeaderBoards(string userId, string boardName, SortType sortMethod, int limit,
        Action<List<LeaderBoardItem>?>? onSuccessCallback, Action? onErrorCallback) =>
        FacadeSupport.Start(async () =>
        {
            List<LeaderBoardItem>? result = null;
            try
            {
                var board = Board(boardName);
                var own = await board.Document(userId).GetSnapshotAsync().ConfigureAwait(false);
                if (!own.Exists)
                {
                    return;
                }
                var current = BaseModel.FromDictionary<LeaderBoardItem>(own.ToDictionary());
                var ascending = sortMethod == SortType.Ascendent;
                var query = Order(Order(Order(board.WhereNotEqualTo("is_test_user", "true"), "score", ascending), "modified", true), "random", ascending);
                result = Items(await query.StartAt(own).Limit(limit).GetSnapshotAsync().ConfigureAwait(false));
                if (current.is_test_user == "1")
                {
                    result.Add(current);
                }
            }
            catch (Exception)
            {
                // As in GetTopLeaderBoards, a failure is reported as null through the success
                // callback, while a missing own document leaves above without a call.
                result = null;
            }
            FacadeSupport.Post(onSuccessCallback, result);
        });
}
