/*
 * Changes the caller's own account: saves or replaces its data rows, updates the profile, and
 * deletes the account or the device account just merged into it. Saving and resetting both pass
 * the body through ReadRows before the store is touched, then write under the player's key and
 * call CheckQuota last in the same transaction, where its exception undoes the write. Deletion
 * first proves its right from the device's recent logins, then changes everything in one
 * transaction and expires the sessions afterwards. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Leaderboards;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Users;

/// <summary>The caller's own account: data rows with the "Version" rule, profile, deletion and reset.</summary>
internal static class UserDataOperations
{
    /// <summary>
    /// Bounds a single request. What a player may hold in total is bounded by the settings that
    /// CheckQuota reads.
    /// </summary>
    private const int MaxRows = 2000;
    private const int MaxRowName = 200;
    private const int MaxProfileText = 200;
    private const int MaxAvatarUrl = 1024;

    public static void Register(ApiOperations ops)
    {
        ops.Register("UpdateUserData", UpdateUserDataAsync);
        ops.Register("UpdateProfile", UpdateProfileAsync);
        // The one handler here that takes a claimed user: the account to delete may differ from
        // the signed-in one after a merge, so it compares the two itself. The others work on
        // call.UserId.
        ops.Register("DeleteUserData", DeleteUserDataAsync, checksClaimedUser: true);
        ops.Register("ResetUserData", ResetUserDataAsync);
        ops.Register("UnblockUser", _ => Task.FromResult(ApiResult.Ok()));
    }

    /// <summary>
    /// The rows of a "UserDatas" member, or an error text when it is missing, not a list, or holds a malformed row:
    /// a request of the wrong shape must never read as "no rows" (a reset would wipe the player).
    /// </summary>
    internal static (List<UserData> Rows, string? Error) ReadRows(JsonElement body)
    {
        // On an error this list holds the rows read so far, so callers must test Error before
        // using it.
        var rows = new List<UserData>();
        // An empty list is valid and differs from a missing one: sent to ResetUserData, it clears
        // the player's rows on purpose.
        if (body.Member("UserDatas").ValueKind != JsonValueKind.Array)
        {
            return (rows, "UserDatas must be a list of rows.");
        }
        foreach (var item in body.Items("UserDatas"))
        {
            if (item.ValueKind != JsonValueKind.Object || !IsText(item, "attr_name") || !IsText(item, "attr_value") || !IsText(item, "attr_type"))
            {
                return (rows, "UserDatas holds something that is not a row of texts.");
            }
            var row = new UserData(item.Text("attr_name"), item.Text("attr_value"), item.Text("attr_type"));
            // IsText accepts an absent name, so the length needs its own check. Names of 1 to 200
            // characters pass.
            if (row.attr_name.Length is 0 or > MaxRowName)
            {
                return (rows, "A row has an empty or overlong attr_name.");
            }
            rows.Add(row);
            // Tested after adding, so 2000 rows pass and the 2001st ends the walk without reading
            // the rest.
            if (rows.Count > MaxRows)
            {
                return (rows, "Too many rows in one request.");
            }
        }
        return (rows, null);
    }

    /// <summary>Refuses (rolling the write back) when the player's rows pass the row or byte quota.</summary>
    private static void CheckQuota(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long userId, Hosting.BackendSettings settings)
    {
        // Must run after the rows are written and in their transaction, so that it counts the new
        // state. The casts to BLOB make LENGTH count bytes: "é" is one character but two bytes in
        // UTF-8. SUM over no rows is NULL, hence the COALESCE. Types and ids are not counted, and
        // a total exactly at a limit passes.
        var (count, bytes) = c.Query(
            "SELECT COUNT(*), COALESCE(SUM(LENGTH(CAST(attr_name AS BLOB)) + LENGTH(CAST(attr_value AS BLOB))), 0) FROM user_datas WHERE user_id = $u", tx,
            r => (r.GetInt64(0), r.GetInt64(1)), ("$u", userId)).First();
        if (count > settings.MaxUserDataRows || bytes > settings.MaxUserDataBytes)
        {
            throw new Quotas.QuotaExceededException(
                $"The saved data would pass the quota ({settings.MaxUserDataRows} rows, {settings.MaxUserDataBytes} bytes); nothing was saved.");
        }
    }

    /// <summary>Absent, null or a text; numbers pass too, as clients write some values unquoted.</summary>
    private static bool IsText(JsonElement row, string name) =>
        !row.TryGetProperty(name, out var v) ||
        v.ValueKind is JsonValueKind.String or JsonValueKind.Null or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False;

    /// <summary>
    /// The version the client claims for its save. If the row appears twice the last one counts: 3
    /// followed by 5 gives 5. A missing row or a value that is no integer counts as 0, the weakest
    /// claim against a server version above it.
    /// </summary>
    private static int VersionOf(List<UserData> rows)
    {
        var row = rows.LastOrDefault(r => r.attr_name == AccountStore.VersionRow);
        return row is not null && WireJson.TryInt(row.attr_value, out var v) ? v : 0;
    }

    private static async Task<ApiResult> UpdateUserDataAsync(ApiCall call)
    {
        var (rows, error) = ReadRows(call.Body);
        if (error is not null)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, error);
        }
        var store = call.Services.GetRequiredService<AccountStore>().Store;
        var userId = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        var clientVersion = VersionOf(rows);
        // Compare and write in one transaction, so two devices racing cannot both pass the check.
        User? serverCopy;
        // The quota exception has to leave WriteAsync before it is caught. Caught inside the
        // delegate, it would let the oversized save be committed.
        try
        {
            // One player's rows only: the player's lock orders two devices saving at once, other players go beside.
            serverCopy = await store.WriteAsync(AccountStore.WriteKey(userId), (c, tx) =>
            {
                // Only an older client is turned away. With 7 on the server, a client at 6 gets
                // the server's copy and writes nothing, while 7 or 8 is saved. The client's
                // Version row is stored along with its other rows.
                if (clientVersion < AccountStore.ReadVersion(c, tx, userId))
                {
                    return AccountStore.ReadUser(c, tx, userId, includeRows: true);
                }
                AccountStore.UpsertRows(c, tx, userId, rows);
                CheckQuota(c, tx, userId, call.Settings);
                return null;
            }).ConfigureAwait(false);
        }
        catch (Quotas.QuotaExceededException e)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, e.Message);
        }
        return serverCopy is null
            ? ApiResult.Ok()
            : ApiResult.Fail(ApiStatus.DataIntegrityFailed, "The server holds a newer version.", new UserResponse { User = serverCopy });
    }

    /// <summary>
    /// Writes all five columns each time, so a client that changes one field has to send the others
    /// too.
    /// </summary>
    private static async Task<ApiResult> UpdateProfileAsync(ApiCall call)
    {
        // The order matters: the update below picks these texts by index. The avatar is kept apart
        // because it has a larger limit of its own.
        string[] texts = [call.Text("Fullname"), call.Text("Phone"), call.Text("Email"), call.Text("NotificationToken")];
        var avatar = call.Text("Avatar");
        if (texts.Any(t => t.Length > MaxProfileText) || avatar.Length > MaxAvatarUrl)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "A profile field is too long.");
        }
        var store = call.Services.GetRequiredService<AccountStore>().Store;
        var userId = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        // The test flag, suspect level, user type and integrity are the server's; the client's copies are ignored.
        var user = await store.WriteAsync((c, tx) =>
        {
            c.Execute(
                "UPDATE users SET fullname = $f, phone = $p, email = $e, notification_token = $n, avatar = $a WHERE id = $u",
                tx, ("$f", texts[0]), ("$p", texts[1]), ("$e", texts[2]), ("$n", texts[3]), ("$a", avatar), ("$u", userId));
            // Read in the same transaction, so the answer shows the values just written.
            return AccountStore.ReadUser(c, tx, userId, includeRows: false);
        }).ConfigureAwait(false);
        return ApiResult.Ok(new UserResponse { User = user });
    }

    /// <summary>
    /// Replaces the player's rows with those sent, whatever version the server holds: unlike
    /// UpdateUserData there is no version check.
    /// </summary>
    private static async Task<ApiResult> ResetUserDataAsync(ApiCall call)
    {
        var (rows, error) = ReadRows(call.Body);
        if (error is not null)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, error);
        }
        var store = call.Services.GetRequiredService<AccountStore>().Store;
        var userId = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        try
        {
            // Uses the same key as UpdateUserData, so a save and a reset of one player cannot
            // interleave.
            await store.WriteAsync(AccountStore.WriteKey(userId), (c, tx) =>
            {
                // Deleting first removes rows the request does not name, and makes the quota count
                // the new set alone. If that set is too large, the rollback brings the old rows
                // back.
                c.Execute("DELETE FROM user_datas WHERE user_id = $u", tx, ("$u", userId));
                AccountStore.UpsertRows(c, tx, userId, rows);
                CheckQuota(c, tx, userId, call.Settings);
            }).ConfigureAwait(false);
        }
        catch (Quotas.QuotaExceededException e)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, e.Message);
        }
        return ApiResult.Ok();
    }

    /// <summary>
    /// Deletes an account's data. The account is the caller's own, or the device account that this device was
    /// signed into just before the caller's social login (the merge). A take-over account must be one the server
    /// saw sign in from this device within the merge window.
    /// </summary>
    private static async Task<ApiResult> DeleteUserDataAsync(ApiCall call)
    {
        var session = call.Session!;
        // Without a claimed user the caller deletes the account of the session. Another id is only
        // a claim until the login check below.
        var victim = call.ClaimedUserId.Length == 0 ? session.UserId : call.ClaimedUserId;
        // A wrong-shaped target is an error, not a deletion without a take-over.
        if (call.Body.Member("TargetUserId").ValueKind is JsonValueKind.Object or JsonValueKind.Array)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "TargetUserId must be an account id.");
        }
        var takeOver = call.Text("TargetUserId");
        var window = TimeSpan.FromSeconds(call.Settings.MergeWindowSeconds);
        var now = call.Clock.UtcNow;
        var store = call.Services.GetRequiredService<AccountStore>().Store;
        if (!AccountStore.TryId(victim, out var victimId) || (takeOver.Length > 0 && !AccountStore.TryId(takeOver, out _)))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "UserId or TargetUserId is not an account id.");
        }

        // Both checks below judge by this list: the last 20 logins on the session's device, newest
        // first, an order SignedInBefore depends on. Times are read as UTC so that they can be
        // subtracted from the clock's UtcNow.
        var logins = await store.ReadAsync(c => c.Query(
            "SELECT user_id, login_method, at FROM device_logins WHERE device_id = $d ORDER BY id DESC LIMIT 20", null,
            r => (User: r.GetInt64(0).ToString(CultureInfo.InvariantCulture), Method: r.GetInt32(1),
                At: DateTime.Parse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)),
            ("$d", session.DeviceId))).ConfigureAwait(false);

        if (victim != session.UserId && !SignedInBefore(logins, victim, session.UserId, now, window))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Only your own account, or the device account you just merged, can be deleted.");
        }
        // The account taking over must be a different one and must have signed in here by
        // something other than the device id. With a window of 300 seconds, a login exactly 300
        // seconds old still counts.
        if (takeOver.Length > 0 &&
            (takeOver == victim || !logins.Any(l => l.User == takeOver && l.Method != LoginProvider.Device && now - l.At <= window)))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "TargetUserId did not sign in from this device just now.");
        }

        // One transaction, so rows, logins, status, leaderboard entries and the merge record
        // change together or not at all. The users row itself stays and is only marked, which is
        // why lookups of other players filter on deleted = 0.
        await store.WriteAsync((c, tx) =>
        {
            c.Execute("DELETE FROM user_datas WHERE user_id = $u", tx, ("$u", victimId));
            c.Execute("DELETE FROM user_logins WHERE user_id = $u", tx, ("$u", victimId));
            c.Execute("UPDATE users SET deleted = 1, status = $s WHERE id = $u", tx, ("$s", UserStatus.DELETED), ("$u", victimId));
            // Without a take-over account HandOver receives null, and no merge is recorded below.
            LeaderboardStore.HandOver(c, tx, victimId, takeOver.Length > 0 ? long.Parse(takeOver, CultureInfo.InvariantCulture) : null);
            if (takeOver.Length > 0)
            {
                c.Execute("INSERT INTO account_merges(old_user_id, new_user_id, at) VALUES($o, $n, $at)", tx,
                    ("$o", victimId), ("$n", long.Parse(takeOver, CultureInfo.InvariantCulture)), ("$at", BackendClock.Format(now)));
            }
        }).ConfigureAwait(false);
        // Comes after the write has succeeded, so a failed deletion leaves the victim's sessions
        // alone.
        await call.Services.GetRequiredService<SessionService>().ExpireAllAsync(victim, now + window).ConfigureAwait(false);
        return ApiResult.Ok();
    }

    /// <summary>Whether, on this device, <paramref name="device"/> logged in by device id right before <paramref name="social"/> logged in socially.</summary>
    private static bool SignedInBefore(
        List<(string User, int Method, DateTime At)> newestFirst, string device, string social, DateTime now, TimeSpan window)
    {
        // Stops one short of the end, as the oldest login has none before it. The newest social
        // login within the window decides alone: the method returns there and does not try older
        // ones.
        for (var i = 0; i < newestFirst.Count - 1; i++)
        {
            var s = newestFirst[i];
            if (s.User == social && s.Method != LoginProvider.Device && now - s.At <= window)
            {
                // Skips the social account's own earlier logins. With newest first B social, B
                // device, A device, the account before B is A, so A may be deleted. With C between
                // them it may not. If nobody else is found, the default tuple has a null User,
                // which equals no id.
                var before = newestFirst.Skip(i + 1).FirstOrDefault(l => l.User != social);
                return before.User == device && before.Method == LoginProvider.Device;
            }
        }
        return false;
    }
}
