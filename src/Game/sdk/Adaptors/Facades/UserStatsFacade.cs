/*
 * Reads and changes one numeric stat of one user in the realtime database. Both public operations
 * are started through FacadeSupport.Start and end in ReadOrCreate, so the caller receives a whole
 * record, written as zero when none was stored. An add first changes the number alone in a
 * transaction, then reads the record back for the callback.
 */
using BattleKit.Platform;
using BattleKit.Platform.Services.Realtime;
using Kestro.Models;
using Kestro.Models.Users;

namespace KestroSDK.FBLib.Realtime.Facade;

/// <summary>Stat points at users/&lt;userId&gt;/user_stat_points/&lt;fieldName&gt;; the value never goes below 0.</summary>
public sealed class UserStatsFacade
{

    public static UserStatsFacade GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own UserStatsFacade, made on first use.</summary>
    public static UserStatsFacade For(Runtime runtime) => runtime.Services.GetOrAdd(() => new UserStatsFacade());


    public DatabaseReference GetUserStatPointsReferences(string userId) => FacadeSupport.Root.Child("users").Key(userId).Child("user_stat_points");

    /// <summary>
    /// The stored stat; a completed read that finds none writes a zero record and reports it. A failed read or an
    /// unreadable record calls the error callback.
    /// </summary>
    public void GetUserStatPoint(string userId, string fieldName, Action<UserStatPoint>? onSuccess, Action? onError, Action? onTimeout) =>
        FacadeSupport.Start(() => ReadOrCreate(userId, fieldName, onSuccess, onError), onError);

    async Task ReadOrCreate(string userId, string fieldName, Action<UserStatPoint>? onSuccess, Action? onError)
    {
        var node = GetUserStatPointsReferences(userId).Key(fieldName);
        var snapshot = await node.GetValueAsync().ConfigureAwait(false);
        if (snapshot.Exists)
        {
            // A record that exists but does not parse goes to the error callback and is left
            // untouched; only a missing one is replaced by the zero record below.
            if (BaseModel.CreateFromJSON<UserStatPoint>(snapshot.GetRawJsonValue()) is { } stat)
            {
                FacadeSupport.Post(onSuccess, stat);
            }
            else
            {
                FacadeSupport.Post(onError);
            }
            return;
        }
        var fresh = new UserStatPoint(fieldName, 0f, "") { user_id = userId };
        // Awaited before the post, so success is reported only once the zero record is stored; a
        // failed write throws out to FacadeSupport.Start, which holds the error callback.
        await node.SetRawJsonValueAsync(fresh.ToJson()).ConfigureAwait(false);
        FacadeSupport.Post(onSuccess, fresh);
    }

    public void AddUserStatPoint(string userId, string fieldName, float delta, Action<UserStatPoint>? onSuccess, Action? onError, Action? onTimeout) =>
        FacadeSupport.Start(async () =>
        {
            // The transaction covers only the number, so adds from several clients build on each
            // other rather than overwrite. The handler can run again on a conflict, so it works
            // from data.Value alone.
            await GetUserStatPointsReferences(userId).Key(fieldName).Child("field_value_float").RunTransaction(data =>
            {
                // The floor applies to the sum, not to delta: a stored 3 with delta -5 gives -2
                // and is written as 0, while 3 with 2.5 gives 5.5.
                data.Value = (double)Math.Max(0f, FacadeSupport.ParseFloat(data.Value) + delta);
                return TransactionResult.Success(data);
            }).ConfigureAwait(false);
            // Runs after the transaction has finished, so the reported value can also include adds
            // other clients made in between.
            await ReadOrCreate(userId, fieldName, onSuccess, onError).ConfigureAwait(false);
        }, onError);
}
