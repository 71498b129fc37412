/*
 * Keeps a short match history for each player in the realtime database. SaveMatchInfo goes through
 * the players one after another, trimming each history before adding the match, while
 * SaveMatchInfoNew writes to all histories in a single update. Both use the match timestamp as the
 * key, which GetMatchesHistory also sorts by to return the latest matches. Database work runs on a
 * worker through FacadeSupport.Start.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Services.Realtime;
using Kestro.Models;
using Kestro.Models.Game;

namespace KestroSDK.FBLib.Realtime.Facade;

/// <summary>The last matches of each player at users/&lt;userId&gt;/match_history/&lt;timestamp&gt;; at most 10 kept.</summary>
public sealed class MatchFacade
{
    public const int HistoryLength = 10;


    public readonly string scheme = "users";
    public readonly DatabaseReference users_ref;

    MatchFacade()
    {
        // Field initializers run before the constructor body, so scheme is already set here.
        users_ref = FacadeSupport.Root.Key(scheme);
    }

    public static MatchFacade GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own MatchFacade, made on first use.</summary>
    public static MatchFacade For(Runtime runtime) => runtime.Services.GetOrAdd(() => new MatchFacade());


    DatabaseReference History(string userId) => users_ref.Key(userId).Child("match_history");

    /// <summary>Stores the match in each player's history in turn, trimming each to the newest ten.</summary>
    public void SaveMatchInfo(PlayerMatch match)
    {
        if (match?.users == null || match.users.Count == 0)
        {
            return;
        }
        // The timestamp names the node, so saving the same match again overwrites its entry
        // instead of adding a second one.
        var key = match.timestamp.ToString(CultureInfo.InvariantCulture);
        var json = match.ToJson();
        // Copied before the worker starts, so later changes to the match's user list do not affect
        // which histories are written.
        var players = match.users.Where(u => u != null && u.userId.Length > 0).Select(u => u.userId).ToList();
        FacadeSupport.Start(async () =>
        {
            foreach (var userId in players)
            {
                try
                {
                    var history = await History(userId).OrderByChild("timestamp").GetValueAsync().ConfigureAwait(false);
                    var entries = history.Children.ToList();
                    if (entries.Count >= HistoryLength)
                    {
                        // The entries are sorted by timestamp, so the first ones are the oldest.
                        // Nine are left to make room for the new match: of 10 entries 1 is
                        // removed, of 12 entries 3.
                        foreach (var old in entries.Take(entries.Count - (HistoryLength - 1)))
                        {
                            // Not awaited, so a failed removal does not hold up the write. An
                            // entry left over this way is counted again at the next save.
                            _ = old.Reference.RemoveValueAsync();
                        }
                    }
                }
                catch (Exception)
                {
                    // The write goes ahead whatever the trim did.
                }
                try
                {
                    await History(userId).Key(key).SetRawJsonValueAsync(json).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // The next player's history is written all the same.
                }
            }
        });
    }

    /// <summary>One multi-path update of every player's history; no trimming.</summary>
    public void SaveMatchInfoNew(PlayerMatch match)
    {
        if (match?.users == null)
        {
            return;
        }
        var key = match.timestamp.ToString(CultureInfo.InvariantCulture);
        var fields = BaseModel.ToDictionary(match);
        var update = new Dictionary<string, object?>();
        foreach (var user in match.users.Where(u => u != null && u.userId.Length > 0))
        {
            // Paths are relative to the users node, for example 42/match_history/1000 for user 42
            // and timestamp 1000. A user listed twice gives the same path and so one entry.
            update[user.userId + "/match_history/" + key] = fields;
        }
        if (update.Count > 0)
        {
            FacadeSupport.Start(() => users_ref.UpdateChildrenAsync(update));
        }
    }

    /// <summary>The newest <paramref name="limit"/> matches, newest first.</summary>
    public void GetMatchesHistory(string userId, int limit, Action<List<PlayerMatch>>? onSuccessCallback, Action? onErrorCallback) =>
        FacadeSupport.Start(async () =>
        {
            // LimitToLast picks the highest timestamps but still returns them in ascending order,
            // hence the Reverse below: of 1, 2, 3, 4 with a limit of 2 it gives 3, 4, reported as
            // 4, 3. A limit below 1 is raised to 1.
            var snapshot = await History(userId).OrderByChild("timestamp").LimitToLast(Math.Max(1, limit)).GetValueAsync().ConfigureAwait(false);
            var list = snapshot.Children.Select(c => BaseModel.CreateFromJSON<PlayerMatch>(c.GetRawJsonValue())).OfType<PlayerMatch>().ToList();
            list.Reverse();
            // A player without matches gets an empty list through the success callback, not an
            // error.
            FacadeSupport.Post(onSuccessCallback, list);
        }, onErrorCallback);
}
