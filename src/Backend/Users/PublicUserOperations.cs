/*
 * Answers the operations that look up other players: rows by user id, text search, a single
 * profile, and accounts found by social id or by row values. Register ties each operation name to
 * its handler. A handler first checks the request, then reads through BackendStore, and passes
 * what it found through PublicForm, which has to stay the last step before the answer. The two
 * account lookups share ReadAccountsAsync for that. GetUserProfile also writes, as it may issue a
 * match after its read. Nothing is kept between calls.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Users;

/// <summary>Reads of other players, always in public form and only of rows that are public.</summary>
internal static partial class PublicUserOperations
{
    /// <summary>
    /// Counted after duplicates are removed, so 300 entries naming 150 different ids still pass.
    /// </summary>
    private const int MaxIds = 200;
    private const int MaxResults = 100;

    public static void Register(ApiOperations ops)
    {
        ops.Register("GetUserDataByUserList", GetUserDataByUserListAsync);
        ops.Register("SearchUser", SearchUserAsync);
        ops.Register("GetUserProfile", GetUserProfileAsync);
        ops.Register("GetUsersBySocialId", GetUsersBySocialIdAsync);
        ops.Register("GetUsersByUserData", GetUsersByUserDataAsync);
    }

    /// <summary>
    /// SearchUserAsync joins the field to "$." to make a JSON path, so the name must stay a single
    /// key. "level" becomes "$.level", while "a.b" or "a[0]" fail the match and cannot reach into
    /// nested values.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,63}$")]
    private static partial Regex FieldName();

    private static async Task<ApiResult> GetUserDataByUserListAsync(ApiCall call)
    {
        var key = call.Settings.ApplicationKey;
        var dataName = call.Text("DataName");
        if (!PublicForm.IsPublicRow(key, dataName))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "DataName is not a public row.");
        }
        // Takes one id more than allowed: a count of 201 proves the list too long without walking
        // the rest of it, and exactly 200 still passes.
        var ids = call.Body.Strings("UserIdList").Distinct().Take(MaxIds + 1).ToList();
        if (ids.Count > MaxIds)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Too many user ids.");
        }
        var store = call.Services.GetRequiredService<BackendStore>();
        var rows = await store.ReadAsync(c =>
        {
            var found = new List<UserData>();
            foreach (var text in ids)
            {
                // An unreadable id is skipped rather than failing the request. Ids of deleted
                // players, or of players without this row, also yield nothing, so callers must
                // match the answer by user_id and not by position.
                if (!AccountStore.TryId(text, out var id))
                {
                    continue;
                }
                found.AddRange(c.Query(
                    "SELECT d.id, d.attr_value, d.attr_type FROM user_datas d JOIN users u ON u.id = d.user_id " +
                    "WHERE d.user_id = $u AND d.attr_name = $n AND u.deleted = 0", null,
                    r => new UserData
                    {
                        id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                        user_id = text,
                        attr_name = dataName,
                        attr_value = r.GetString(1),
                        attr_type = r.GetString(2),
                    },
                    ("$u", id), ("$n", dataName)));
            }
            return found;
        }).ConfigureAwait(false);
        // The ! rests on the IsPublicRow check at the top: the rows read carry that same dataName,
        // so the check must stay ahead of this line.
        return ApiResult.Ok(new UserDatasResponse { UserDatas = [.. rows.Select(r => PublicForm.Row(key, r)!)] });
    }

    /// <summary>
    /// Finds the text Keyword anywhere in the chosen row of other players, one page at a time. With
    /// a SearchField only that JSON field is compared, without one the whole stored value is. The
    /// caller's own row is left out.
    /// </summary>
    private static async Task<ApiResult> SearchUserAsync(ApiCall call)
    {
        var key = call.Settings.ApplicationKey;
        var dataName = call.Text("DataName");
        var field = call.Text("SearchField");
        var keyword = call.Text("Keyword");
        if (!PublicForm.IsPublicRow(key, dataName) || (field.Length > 0 && !FieldName().IsMatch(field)))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "DataName or SearchField is not searchable.");
        }
        // The stored player record holds private fields too (coins, gems): a search over the whole row would give
        // them away a character at a time. Only one public field of it can be searched.
        if (dataName == PublicForm.PlayerDataRow(key) && (field.Length == 0 || !PublicForm.PlayerDataFields.Contains(field)))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "SearchField must name a public field of the player record.");
        }
        // Out-of-range paging is pulled into range instead of refused. Pages count from 1: Page 3
        // with Limit 20 skips (3 - 1) * 20 = 40 rows.
        var limit = Math.Clamp(call.Int("Limit", 10), 1, MaxResults);
        var page = Math.Max(1, call.Int("Page", 1));
        // The outer percent signs are the wildcards, those typed by the player are escaped: "50%"
        // becomes "%50\%%". An empty keyword gives "%%", which matches any text.
        var pattern = "%" + EscapeLike(keyword) + "%";
        var store = call.Services.GetRequiredService<BackendStore>();
        // A value that is not JSON is swapped for '{}' before json_extract, which would otherwise
        // raise an error and end the whole search. The missing field then gives NULL, which LIKE
        // does not match. The fixed order by user_id keeps pages from overlapping while the data
        // stands still.
        var rows = await store.ReadAsync(c => c.Query(
            "SELECT d.id, d.user_id, d.attr_value, d.attr_type FROM user_datas d JOIN users u ON u.id = d.user_id " +
            "WHERE d.attr_name = $n AND u.deleted = 0 AND d.user_id <> $me AND " +
            "(CASE WHEN $path = '' THEN d.attr_value ELSE CAST(json_extract(CASE WHEN json_valid(d.attr_value) THEN d.attr_value ELSE '{}' END, $path) AS TEXT) END) " +
            "LIKE $k ESCAPE '\\' ORDER BY d.user_id LIMIT $lim OFFSET $off", null,
            r => new UserData
            {
                id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                user_id = r.GetInt64(1).ToString(CultureInfo.InvariantCulture),
                attr_name = dataName,
                attr_value = r.GetString(2),
                attr_type = r.GetString(3),
            },
            ("$n", dataName), ("$me", long.Parse(call.UserId, CultureInfo.InvariantCulture)),
            ("$path", field.Length == 0 ? "" : "$." + field), ("$k", pattern), ("$lim", limit), ("$off", (page - 1) * limit)))
            .ConfigureAwait(false);
        return ApiResult.Ok(new UserDatasResponse { UserDatas = [.. rows.Select(r => PublicForm.Row(key, r)!)] });
    }

    private static async Task<ApiResult> GetUserProfileAsync(ApiCall call)
    {
        var key = call.Settings.ApplicationKey;
        var profileId = call.Text("ProfileId");
        var store = call.Services.GetRequiredService<BackendStore>();
        var me = long.Parse(call.UserId, CultureInfo.InvariantCulture);
        var user = await store.ReadAsync(c =>
        {
            long id;
            // The id comes either from a random pick or from the request. An unreadable ProfileId
            // ends the read with null and does not fall back to the random pick.
            if (profileId.Length == 0)
            {
                // No id: a random other player who has saved a game.
                id = c.Scalar<long?>(
                    "SELECT u.id FROM users u JOIN user_datas d ON d.user_id = u.id AND d.attr_name = $n " +
                    "WHERE u.deleted = 0 AND u.id <> $me ORDER BY random() LIMIT 1", null,
                    ("$n", PublicForm.PlayerDataRow(key)), ("$me", me)) ?? 0;
            }
            else if (!AccountStore.TryId(profileId, out id))
            {
                return null;
            }
            // Zero is what the random pick leaves when no other player qualifies. It turns into
            // the same null as an unreadable id, so both end as UserNotExist below.
            return id == 0 ? null : AccountStore.ReadUser(c, null, id, includeRows: true);
        }).ConfigureAwait(false);
        if (user is null)
        {
            return ApiResult.Fail(ApiStatus.UserNotExist, "No such user.");
        }
        // A random pick has an empty ProfileId and therefore issues no match.
        if (profileId.Length > 0)
        {
            // Fetching an opponent shown on the board (or one who attacked the caller) issues the match that its
            // history entry and score changes need.
            var season = new Matches.Season(await call.Services.GetRequiredService<AppData.ApplicationDataService>().SeasonIdAsync().ConfigureAwait(false));
            var target = long.Parse(user.id, CultureInfo.InvariantCulture);
            var now = call.Clock.UtcNow;
            // Runs only after the read has found the player. The result of TryIssue is not looked
            // at, so the profile goes out whether or not it issued a match.
            await store.WriteAsync((c, tx) => Matches.MatchRules.TryIssue(c, tx, me, target, season, now, call.Settings)).ConfigureAwait(false);
        }
        return ApiResult.Ok(new UserProfileResponse { UserProfile = PublicForm.Account(key, user) });
    }

    /// <summary>
    /// Matches the Facebook subject exactly and answers an empty list when nobody has it. Deleting
    /// an account removes its user_logins rows, which also takes it out of this lookup.
    /// </summary>
    private static async Task<ApiResult> GetUsersBySocialIdAsync(ApiCall call)
    {
        var socialId = call.Text("SocialId");
        var users = await ReadAccountsAsync(call, c => c.Query(
            "SELECT l.user_id FROM user_logins l WHERE l.provider = $p AND l.subject = $s", null,
            r => r.GetInt64(0), ("$p", LoginProvider.Facebook), ("$s", socialId))).ConfigureAwait(false);
        return ApiResult.Ok(new UsersResponse { Users = users });
    }

    /// <summary>
    /// Finds players who meet all of one to five conditions. Each condition is a query of its own,
    /// and the id lists are intersected: 1, 2, 3 and 2, 3, 4 leave 2 and 3.
    /// </summary>
    private static async Task<ApiResult> GetUsersByUserDataAsync(ApiCall call)
    {
        var key = call.Settings.ApplicationKey;
        var conditions = call.Body.Items("SearchDatas")
            .Select(e => (Name: e.Text("attr_name"), Value: e.Text("attr_value"), Op: e.Int("condition")))
            .ToList();
        // Codes outside 0 to 4 are refused here, which is why the default arm of the switch below
        // can stand for code 0, equality.
        if (conditions.Count is 0 or > 5 || conditions.Any(c => !PublicForm.IsPublicRow(key, c.Name) || c.Op is < 0 or > 4))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "SearchDatas must name public rows with a known condition.");
        }
        // The whole player record is public only in its cut form; comparing against the stored row would test
        // its private fields.
        if (conditions.Any(c => c.Name == PublicForm.PlayerDataRow(key)))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "The whole player record is not a search field; name a public field row.");
        }
        var users = await ReadAccountsAsync(call, c =>
        {
            IEnumerable<long>? ids = null;
            foreach (var (name, value, op) in conditions)
            {
                // A value that reads as a number is compared as a number, since as text "10" sorts
                // before "9". Any other value is compared as text.
                var numeric = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number);
                var comparison = op switch { 1 => ">", 2 => "<", 3 => ">=", 4 => "<=", _ => "=" };
                // The operator comes from a fixed table; names and values travel as parameters.
                var sql = numeric
                    ? $"SELECT user_id FROM user_datas WHERE attr_name = $n AND CAST(attr_value AS REAL) {comparison} $v LIMIT 1000"
                    : $"SELECT user_id FROM user_datas WHERE attr_name = $n AND attr_value {comparison} $v LIMIT 1000";
                var match = c.Query(sql, null, r => r.GetInt64(0), ("$n", name), ("$v", numeric ? number : value));
                // Intersect is lazy, but it works on lists already in memory and is walked by the
                // return below.
                ids = ids is null ? match : ids.Intersect(match);
            }
            return [.. (ids ?? []).Take(50)];
        }).ConfigureAwait(false);
        return ApiResult.Ok(new UsersResponse { Users = users });
    }

    /// <summary>
    /// Runs the id query and the account reads inside one ReadAsync call on the same connection.
    /// Ids for which ReadUser gives null are dropped, so the list can be shorter than the ids
    /// found.
    /// </summary>
    private static async Task<List<User>> ReadAccountsAsync(ApiCall call, Func<DbConnection, List<long>> ids)
    {
        var key = call.Settings.ApplicationKey;
        var store = call.Services.GetRequiredService<BackendStore>();
        return await store.ReadAsync(c => ids(c)
            .Select(id => AccountStore.ReadUser(c, null, id, includeRows: true))
            .Where(u => u is not null)
            .Select(u => PublicForm.Account(key, u!))
            .ToList()).ConfigureAwait(false);
    }

    /// <summary>
    /// The backslash must be doubled first. Done last, it would also double the escapes just added:
    /// "a_b" would become "a\\_b", where the underscore is a wildcard again. The query names the
    /// same character in its ESCAPE clause.
    /// </summary>
    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");
}
