using System.Data.Common;
using System.Globalization;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Users;

/// <summary>Providers of <c>user_logins</c>: the device and the three social sign-ins.</summary>
public static class LoginProvider
{
    public const int Device = 0;
    public const int Facebook = 1;
    public const int Google = 2;
    public const int Apple = 5;
}

/// <summary>Accounts, their logins and their data rows. Every statement is parameterised.</summary>
public sealed class AccountStore(BackendStore store, BackendClock clock)
{
    public const string VersionRow = "Version";

    private const string UserColumns =
        "id, uuid, username, facebook_id, authentication_method, fullname, phone, email, avatar, status, " +
        "notification_token, country_code, last_run_app_version, app_version, is_test_user, suspect_level, " +
        "game_user_type, user_ages, data_integrity, created_at";

    public BackendStore Store => store;

    /// <summary>The write key of one player's saved data (<see cref="BackendStore.WriteAsync{T}(string, Func{DbConnection, DbTransaction, T})"/>).</summary>
    public static string WriteKey(long userId) => "user:" + userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The account bound to (provider, subject), created with status FIRST_LOGIN when there is none; the login is
    /// recorded against the device so that a following merge can be checked.
    /// </summary>
    public Task<(User User, bool Created)> LoginAsync(
        int provider, string subject, string deviceId, string appVersion, string email, string facebookId) =>
        store.WriteAsync((c, tx) => Login(c, tx, provider, subject, deviceId, appVersion, email, facebookId));

    /// <summary><see cref="LoginAsync"/> inside the caller's write transaction.</summary>
    public (User User, bool Created) Login(
        DbConnection c, DbTransaction tx, int provider, string subject, string deviceId, string appVersion, string email, string facebookId)
    {
        var now = BackendClock.Format(clock.UtcNow);
        var userId = c.Scalar<long?>(
            "SELECT l.user_id FROM user_logins l JOIN users u ON u.id = l.user_id " +
            "WHERE l.provider = $p AND l.subject = $s AND u.deleted = 0", tx, ("$p", provider), ("$s", subject));
        var created = userId is null;
        if (created)
        {
            c.Execute("DELETE FROM user_logins WHERE provider = $p AND subject = $s", tx, ("$p", provider), ("$s", subject));
            userId = c.Scalar<long>(
                "INSERT INTO users(uuid, facebook_id, authentication_method, email, status, app_version, " +
                "last_run_app_version, created_at) VALUES($uuid, $fb, $m, $e, $st, $v, $v, $now) RETURNING id", tx,
                ("$uuid", deviceId), ("$fb", facebookId), ("$m", provider.ToString(CultureInfo.InvariantCulture)),
                ("$e", email), ("$st", UserStatus.ACTIVE), ("$v", appVersion), ("$now", now));
            c.Execute("INSERT INTO user_logins(provider, subject, user_id) VALUES($p, $s, $u)", tx,
                ("$p", provider), ("$s", subject), ("$u", userId));
        }
        else
        {
            c.Execute("UPDATE users SET last_run_app_version = $v WHERE id = $u", tx, ("$v", appVersion), ("$u", userId));
        }
        c.Execute("INSERT INTO device_logins(device_id, user_id, login_method, at) VALUES($d, $u, $m, $now)", tx,
            ("$d", deviceId), ("$u", userId), ("$m", provider), ("$now", now));

        var user = ReadUser(c, tx, userId!.Value, includeRows: true)!;
        // The other accounts signed in from this device: the same person's, offered at a first start there.
        // Only their id, name and sign-in kind leave the server.
        user.related_accounts = [.. c.Query(
                "SELECT u.id, u.fullname, u.authentication_method FROM users u WHERE u.deleted = 0 AND u.id <> $u " +
                "AND u.id IN (SELECT user_id FROM device_logins WHERE device_id = $d) ORDER BY u.id", tx,
                r => (object)new Dictionary<string, string>
                {
                    ["id"] = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                    ["fullname"] = r.Text(1),
                    ["authentication_method"] = r.Text(2),
                },
                ("$u", userId), ("$d", deviceId))];
        // Only the login that created the account says FIRST_LOGIN; the stored status is ACTIVE from the start.
        user.status = created ? UserStatus.FIRST_LOGIN : UserStatus.ACTIVE;
        var createdAt = c.Scalar<string>("SELECT created_at FROM users WHERE id = $u", tx, ("$u", userId));
        if (DateTime.TryParse(createdAt, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var since))
        {
            user.user_ages = Math.Max(0, (int)(clock.UtcNow - since).TotalDays);
        }
        return (user, created);
    }

    /// <summary>Whether the server recorded that <paramref name="oldUserId"/> was merged into <paramref name="newUserId"/>.</summary>
    public Task<bool> WasMergedAsync(string oldUserId, string newUserId) =>
        TryId(oldUserId, out var o) && TryId(newUserId, out var n)
            ? store.ReadAsync(c => c.Scalar<long>(
                "SELECT COUNT(*) FROM account_merges WHERE old_user_id = $o AND new_user_id = $n", null, ("$o", o), ("$n", n)) > 0)
            : Task.FromResult(false);

    /// <summary>Every merge the server recorded in which <paramref name="userId"/> is the old or the new account.</summary>
    public IReadOnlyList<(string OldUserId, string NewUserId)> MergePairsOf(string userId) =>
        TryId(userId, out var id)
            ? store.ReadNow(c => c.Query(
                "SELECT old_user_id, new_user_id FROM account_merges WHERE old_user_id = $u OR new_user_id = $u ORDER BY id", null,
                r => (r.GetInt64(0).ToString(CultureInfo.InvariantCulture), r.GetInt64(1).ToString(CultureInfo.InvariantCulture)),
                ("$u", id)))
            : [];

    public Task<User?> GetUserAsync(string userId, bool includeRows) =>
        TryId(userId, out var id) ? store.ReadAsync(c => ReadUser(c, null, id, includeRows)) : Task.FromResult<User?>(null);

    /// <summary>The user with <paramref name="id"/> (rows optional), or null when absent or deleted.</summary>
    public static User? ReadUser(DbConnection c, DbTransaction? tx, long id, bool includeRows)
    {
        var user = c.Query($"SELECT {UserColumns} FROM users WHERE id = $id AND deleted = 0", tx, MapUser, ("$id", id))
            .FirstOrDefault();
        if (user is not null && includeRows)
        {
            user.user_datas = ReadRows(c, tx, id);
        }
        return user;
    }

    public static List<UserData> ReadRows(DbConnection c, DbTransaction? tx, long userId) =>
        c.Query("SELECT id, attr_name, attr_value, attr_type FROM user_datas WHERE user_id = $u ORDER BY id", tx,
            r => new UserData
            {
                id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                user_id = userId.ToString(CultureInfo.InvariantCulture),
                attr_name = r.GetString(1),
                attr_value = r.GetString(2),
                attr_type = r.GetString(3),
            },
            ("$u", userId));

    /// <summary>The stored "Version" row as an integer; 0 when missing or not a number.</summary>
    public static int ReadVersion(DbConnection c, DbTransaction? tx, long userId)
    {
        var cmd = c.CachedCommand(tx, "SELECT attr_value FROM user_datas WHERE user_id = $u AND attr_name = $n", "$u", "$n");
        cmd.Set(0, userId);
        cmd.Set(1, VersionRow);
        return cmd.ExecuteScalar() is string text && WireJson.TryInt(text, out var v) ? v : 0;
    }

    private const int RowsPerStatement = 32;

    /// <summary>
    /// Inserts or replaces rows by name; ids of existing rows stay; of two rows with one name the later wins. Up
    /// to 32 rows go in one statement (on a database server each statement is a round trip).
    /// </summary>
    public static void UpsertRows(DbConnection c, DbTransaction tx, long userId, IEnumerable<UserData> rows)
    {
        var last = new Dictionary<string, UserData>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var row in rows)
        {
            if (!last.ContainsKey(row.attr_name))
            {
                order.Add(row.attr_name);
            }
            last[row.attr_name] = row;
        }
        foreach (var chunk in order.Chunk(RowsPerStatement))
        {
            var cmd = c.CachedCommand(tx, UpsertStatement(chunk.Length), UpsertNames(chunk.Length));
            cmd.Set(0, userId);
            for (var i = 0; i < chunk.Length; i++)
            {
                var row = last[chunk[i]];
                cmd.Set(1 + (i * 3), row.attr_name);
                cmd.Set(2 + (i * 3), row.attr_value ?? "");
                cmd.Set(3 + (i * 3), row.attr_type ?? "");
            }
            cmd.ExecuteNonQuery();
        }
    }

    private static string UpsertStatement(int count) =>
        "INSERT INTO user_datas(user_id, attr_name, attr_value, attr_type) VALUES " +
        string.Join(", ", Enumerable.Range(0, count).Select(i => string.Create(CultureInfo.InvariantCulture, $"($u, $n{i}, $v{i}, $t{i})"))) +
        " ON CONFLICT(user_id, attr_name) DO UPDATE SET attr_value = excluded.attr_value, attr_type = excluded.attr_type";

    private static string[] UpsertNames(int count) =>
        ["$u", .. Enumerable.Range(0, count).SelectMany(i => new[] { "$n", "$v", "$t" }.Select(p => p + i.ToString(CultureInfo.InvariantCulture)))];

    public static bool TryId(string? text, out long id)
    {
        id = 0;
        return !string.IsNullOrEmpty(text) && text.Length <= 19 && text.All(char.IsAsciiDigit) &&
               long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;
    }

    private static User MapUser(DbDataReader r) => new()
    {
        id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
        uuid = r.Text(1),
        username = r.Text(2),
        facebook_id = r.Text(3),
        authentication_method = r.Text(4),
        fullname = r.Text(5),
        phone = r.Text(6),
        email = r.Text(7),
        avatar = r.Text(8),
        status = r.GetInt32(9),
        notification_token = r.Text(10),
        country_code = r.Text(11),
        last_run_app_version = r.Text(12),
        app_version = r.Text(13),
        is_test_user = r.Text(14),
        suspect_level = r.GetInt32(15),
        game_user_type = r.GetInt32(16),
        user_ages = r.GetInt32(17),
        data_integrity = r.GetInt64(18) != 0,
    };
}
