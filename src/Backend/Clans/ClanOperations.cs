/*
 * Creates, edits, searches and ranks clans, and lets members add to their clan's stats. Changes
 * run inside one WriteAsync callback that checks the caller's standing before touching rows, while
 * lists and lookups go through ReadAsync. Shown builds the single-clan answer for the caller, and
 * WithCallerStatusAsync adds the caller's standing to lists from search and recommendation. Clan
 * names are compared through NameKey, so creation, editing and search must all use the same
 * lower-case form. Membership changes made while creating a clan are gathered in a list and
 * published only after the write has finished.
 */
using System.Data.Common;
using BattleKit.Backend.Api;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Clans;

/// <summary>
/// "AddGameClan", "UpdateGameClan", "UpdateGameClanStatPoint", "SearchClanByName", "GetRecommendedClans",
/// "GetMemberClans", "GetClanInfo" and "GetClanLeaderBoard". The caller is always the session's player.
/// </summary>
internal static class ClanOperations
{
    /// <summary>
    /// The membership operations are registered from here too, so callers need no separate call for
    /// them.
    /// </summary>
    public static void Register(ApiOperations ops)
    {
        ops.Register("AddGameClan", ClanCall.Handler(AddAsync));
        ops.Register("UpdateGameClan", ClanCall.Handler(UpdateAsync));
        ops.Register("UpdateGameClanStatPoint", ClanCall.Handler(StatPointAsync));
        ops.Register("SearchClanByName", ClanCall.Handler(SearchAsync));
        ops.Register("GetRecommendedClans", ClanCall.Handler(RecommendAsync));
        ops.Register("GetMemberClans", ClanCall.Handler(MemberClansAsync));
        ops.Register("GetClanInfo", ClanCall.Handler(InfoAsync));
        ops.Register("GetClanLeaderBoard", ClanCall.Handler(LeaderBoardAsync));
        MembershipOperations.Register(ops);
    }

    /// <summary>
    /// Creates a clan with the caller as its approved owner. The caller must be in no other clan,
    /// have the required level and bring a name no active clan uses; these are checked in the
    /// transaction of the insert, so they still hold when the row is written.
    /// </summary>
    private static async Task<ApiResult> AddAsync(ClanCall call)
    {
        var name = call.Text("ClanName").Trim();
        // Names containing "..." are refused because UpdateAsync takes such a name for a shortened
        // display copy and keeps the stored one.
        if (name.Length == 0 || name.Length > call.Settings.MaxNameLength || name.Contains("...", StringComparison.Ordinal))
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "ClanName must be 1 to the configured length, without \"...\".");
        }
        // A missing ClanJoinType reads as 0, which is JoinOpen, so it creates an open clan.
        var joinType = call.Int("ClanJoinType");
        if (joinType is not (ClanCodes.JoinOpen or ClanCodes.JoinClose))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "ClanJoinType is not known.");
        }
        var max = call.Settings.MaxTextLength;
        // Filled inside the transaction and handed to Publish afterwards.
        var changes = new List<MemberChange>();
        var result = await call.Clans.WriteAsync((c, tx) =>
        {
            if (ClanStore.ApprovedClanOf(c, tx, call.UserId) != 0)
            {
                return ApiResult.Fail(ClanCodes.AlreadyInAnotherClan, "You are already a member of a clan.");
            }
            if (call.Clans.PlayerLevel(c, tx, call.UserId) < call.Constants.MinLevelCreateClan)
            {
                return ApiResult.Fail(ClanCodes.AddClanFailed, "Your level is too low to create a clan.");
            }
            if (NameTaken(c, tx, name, 0))
            {
                return ApiResult.Fail(ClanCodes.ClanNameUsed, "That clan name is taken.");
            }
            // The required level never drops below the game's own minimum for joining: asking for
            // 3 where the minimum is 5 stores 5. Free texts that are too long are cut, not
            // refused.
            var id = c.Scalar<long>(
                "INSERT INTO clans(clan_name, name_key, country_name, description, avatar_details, level, join_type, " +
                "required_member_level, created_at) VALUES($n, $k, $country, $d, $a, $level, $j, $req, $now) RETURNING id", tx,
                ("$n", name), ("$k", NameKey(name)), ("$country", ClanCall.Cut(call.Text("CountryName"), max)),
                ("$d", ClanCall.Cut(call.Text("Description"), max)), ("$a", ClanCall.Cut(call.Text("AvatarDetails"), max)),
                ("$level", ClanConstants.MinClanLevel), ("$j", joinType),
                ("$req", Math.Max(call.Int("RequiredMemberLevel"), call.Constants.MinLevelJoinClan)), ("$now", call.Now));
            // Needs the new clan's id, so it follows the insert, and it precedes Shown so that the
            // answer already lists the owner.
            call.Clans.SetMember(c, tx, id, call.UserId, ClanCodes.Approved, ClanCodes.Owner, call.Now, changes);
            // Joining this clan ends the caller's applications elsewhere; the new clan's id is
            // passed as the one to leave alone.
            call.Clans.CancelOtherApplications(c, tx, id, call.UserId, call.Now, changes);
            return ApiResult.Ok(new ClanResponse { Clan = Shown(call, c, tx, id, withMembers: true) });
        }).ConfigureAwait(false);
        // Runs after WriteAsync returns, so nothing is announced from inside an unfinished write.
        // Each refusal above returns before anything is added, which leaves the list empty in that
        // case.
        call.Clans.Publish(changes);
        return result;
    }

    /// <summary>
    /// Lets the approved owner replace a clan's details. Apart from the name, each field is
    /// overwritten with what the call carries, so a caller must send the values it wants to keep.
    /// </summary>
    private static async Task<ApiResult> UpdateAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        var joinType = call.Int("JoinType");
        if (joinType is not (ClanCodes.JoinOpen or ClanCodes.JoinClose))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "JoinType is not known.");
        }
        var name = call.Text("ClanName").Trim();
        var max = call.Settings.MaxTextLength;
        return await call.Clans.WriteAsync((c, tx) =>
        {
            var clan = ClanStore.ReadClan(c, tx, clanId);
            if (clan is null || clan.status != ClanCodes.ClanActive)
            {
                return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
            }
            // The pattern also fails when there is no standing at all, so an outsider gets the
            // same refusal as a member of lower rank.
            if (ClanStore.Standing(c, tx, clanId, call.UserId) is not { Status: ClanCodes.Approved, Role: ClanCodes.Owner })
            {
                return ApiResult.Fail(ClanCodes.MemberUpdateFailed, "Only the owner edits the clan.");
            }
            // An empty name, or one cut short for display, keeps the stored one.
            var keepName = name.Length == 0 || name.Contains("...", StringComparison.Ordinal) || name.Length > call.Settings.MaxNameLength;
            // The clan's own id is excluded, so sending its current name, or the same name in
            // other letter case, is no clash.
            if (!keepName && NameTaken(c, tx, name, clanId))
            {
                return ApiResult.Fail(ClanCodes.ClanNameUsed, "That clan name is taken.");
            }
            // The name and its key switch on the same flag and so stay in step; a key left behind
            // would break both search and the uniqueness test.
            c.Execute(
                "UPDATE clans SET clan_name = CASE WHEN $keep THEN clan_name ELSE $n END, " +
                "name_key = CASE WHEN $keep THEN name_key ELSE $k END, country_name = $country, description = $d, " +
                "avatar_details = $a, join_type = $j, required_member_level = $req WHERE id = $id", tx,
                ("$keep", keepName), ("$n", name), ("$k", NameKey(name)), ("$country", ClanCall.Cut(call.Text("CountryName"), max)),
                ("$d", ClanCall.Cut(call.Text("Description"), max)), ("$a", ClanCall.Cut(call.Text("AvatarDetails"), max)),
                ("$j", joinType), ("$req", Math.Max(call.Int("RequiredMemberLevel"), call.Constants.MinLevelJoinClan)), ("$id", clanId));
            return ApiResult.Ok(new ClanResponse { Clan = Shown(call, c, tx, clanId, withMembers: false) });
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Adds deltas to a clan's stats on behalf of an approved member, then derives the level again
    /// from the resulting experience.
    /// </summary>
    private static async Task<ApiResult> StatPointAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        // A null result means the input was refused and refusal holds the answer. ServerClanFields
        // is passed along to mark the stats a player may not move, such as the level.
        var deltas = StatDeltas.Read(call, ClanCodes.ClanFields, ClanCodes.ServerClanFields, out var refusal);
        if (deltas is null)
        {
            return refusal!;
        }
        // The try surrounds the whole write, so a quota exception leaves the callback as an
        // exception and only then becomes an ordinary refusal.
        try
        {
            return await call.Clans.WriteAsync((c, tx) =>
            {
                if (ClanStore.ReadClan(c, tx, clanId) is not { status: ClanCodes.ClanActive })
                {
                    return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
                }
                if (!ClanStore.IsApproved(c, tx, clanId, call.UserId))
                {
                    return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "Only members change their clan's stats.");
                }
                // Charged before the loop, so a quota exception here comes before any stat has
                // changed.
                StatAllowance.Take(call, c, tx, "clan", clanId, deltas);
                // Each sum is capped at 2,000,000,000, just under the largest 32-bit integer:
                // 1,999,999,990 plus 50 is stored as 2,000,000,000.
                foreach (var (field, delta) in deltas)
                {
                    // The column comes from the fixed list of names, never from the request's text.
                    c.Execute($"UPDATE clans SET {field} = MIN({field} + $d, 2000000000) WHERE id = $id", tx, ("$d", delta), ("$id", clanId));
                }
                // Read after the loop so that it includes this call's experience; the level is
                // stored on each call, even when only other stats moved.
                var xp = c.Scalar<long>("SELECT clan_xp FROM clans WHERE id = $id", tx, ("$id", clanId));
                c.Execute("UPDATE clans SET level = $l WHERE id = $id", tx, ("$l", call.Constants.LevelFor(xp)), ("$id", clanId));
                return ApiResult.Ok(new ClanResponse { Clan = Shown(call, c, tx, clanId, withMembers: false) });
            }).ConfigureAwait(false);
        }
        catch (Quotas.QuotaExceededException e)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, e.Message);
        }
    }

    /// <summary>By name; a user level of 0 means any clan, another only clans that level may join.</summary>
    private static async Task<ApiResult> SearchAsync(ClanCall call)
    {
        var (limit, offset) = call.Page();
        var keyword = call.Text("Keyword").Trim();
        // Makes LIKE treat the keyword as plain text. The backslash must be escaped first, or the
        // ones added for % and _ would be doubled. The keyword "A_5%" becomes the pattern
        // "%a\_5\%%", lower case to match name_key.
        var pattern = "%" + keyword.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal)
            .Replace("_", "\\_", StringComparison.Ordinal).ToLowerInvariant() + "%";
        var country = call.Text("CountryName");
        // Ties in members and experience fall back to the id, which keeps the order stable from
        // one page to the next. A negative UserLevel is raised to 0 and so counts as "any clan".
        var clans = await call.Clans.ReadAsync(c => ClanStore.QueryClans(c, null,
            "status = 1 AND name_key LIKE $p ESCAPE '\\' AND ($country = '' OR country_name = $country) AND ($level = 0 OR required_member_level <= $level)",
            "number_of_members DESC, clan_xp DESC, id LIMIT $limit OFFSET $offset",
            ("$p", pattern), ("$country", country), ("$level", Math.Max(call.Int("UserLevel"), 0)),
            ("$limit", limit), ("$offset", offset))).ConfigureAwait(false);
        return ApiResult.Ok(new ClansResponse { Clans = await WithCallerStatusAsync(call, clans).ConfigureAwait(false) });
    }

    /// <summary>
    /// Suggests open, active clans with room left that the given level may enter. Unlike in
    /// SearchAsync, a level of 0 is no wildcard here: it matches only clans whose required level is
    /// 0 or less.
    /// </summary>
    private static async Task<ApiResult> RecommendAsync(ClanCall call)
    {
        var (limit, offset) = call.Page();
        var country = call.Text("CountryName");
        var minMembers = call.Constants.MinClanMembers;
        // A clan's capacity is MinClanMembers plus its level. With a minimum of 10, a level 3 clan
        // is listed at 12 members but not at 13.
        var clans = await call.Clans.ReadAsync(c => ClanStore.QueryClans(c, null,
            "status = 1 AND join_type = 0 AND required_member_level <= $level AND number_of_members < $min + level " +
            "AND ($country = '' OR country_name = $country)",
            "number_of_members DESC, clan_xp DESC, id LIMIT $limit OFFSET $offset",
            ("$country", country), ("$level", Math.Max(call.Int("UserLevel"), 0)), ("$min", minMembers),
            ("$limit", limit), ("$offset", offset))).ConfigureAwait(false);
        return ApiResult.Ok(new ClansResponse { Clans = await WithCallerStatusAsync(call, clans).ConfigureAwait(false) });
    }

    /// <summary>
    /// Lists the active clans the caller belongs to or has applied to.
    /// </summary>
    private static async Task<ApiResult> MemberClansAsync(ClanCall call)
    {
        var clans = await call.Clans.ReadAsync(c =>
        {
            // Status 1 is approved and 0 is pending, so the descending sort puts the membership
            // ahead of applications, and the latest change comes first within each.
            var rows = c.Query(
                "SELECT clan_id, status FROM clan_members WHERE user_id = $u AND status IN (0, 1) ORDER BY status DESC, updated_at DESC",
                null, r => (r.GetInt64(0), r.GetInt32(1)), ("$u", call.UserId));
            var list = new List<Clan>();
            foreach (var (clanId, status) in rows)
            {
                if (ClanStore.ReadClan(c, null, clanId) is { status: ClanCodes.ClanActive } clan)
                {
                    // The row already holds the caller's status, so no second lookup through
                    // WithCallerStatusAsync is needed.
                    clan.current_user_status = status;
                    list.Add(clan);
                }
            }
            return list;
        }).ConfigureAwait(false);
        return ApiResult.Ok(new ClansResponse { Clans = clans });
    }

    private static async Task<ApiResult> InfoAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        var withMembers = call.Call.Body.Bool("IncludeMemberInfo");
        var clan = await call.Clans.ReadAsync(c => Shown(call, c, null, clanId, withMembers)).ConfigureAwait(false);
        return clan is null
            ? ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.")
            : ApiResult.Ok(new ClanResponse { Clan = clan });
    }

    /// <summary>
    /// Ranks active clans by one stat and returns the top, the neighbours of a given clan, or both
    /// in one list.
    /// </summary>
    private static async Task<ApiResult> LeaderBoardAsync(ClanCall call)
    {
        // FieldName is an index into ClanFields: 2 means "clan_xp". The fallback of -1 makes a
        // missing number a refusal, and a name sent along must match the indexed one exactly,
        // which catches a client whose numbering differs.
        var number = call.Int("FieldName", -1);
        var name = call.Text("FieldNameString");
        if (number < 0 || number >= ClanCodes.ClanFields.Count || (name.Length > 0 && name != ClanCodes.ClanFields[number]))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "FieldName is not a clan stat.");
        }
        // This name is placed directly into the SQL, as a column cannot be a parameter, so it must
        // come from the fixed list and not from FieldNameString.
        var field = ClanCodes.ClanFields[number];
        var option = call.Text("SelectOption");
        if (option is not ("Both" or "TopOnly" or "NearByOnly" or ""))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "SelectOption is not known.");
        }
        // Only 1 sorts ascending; any other value, or none, sorts descending.
        var ascending = call.Int("SortMethod", 2) == 1;
        // Both limits may be 0, which leaves that part of the answer empty.
        var top = Math.Clamp(call.Int("TopLimit", 50), 0, call.Settings.MaxPageSize);
        var near = Math.Clamp(call.Int("NearByLimit", 10), 0, call.Settings.MaxPageSize);
        // An unreadable ClanId is not refused, since the top list does not need one; the neighbour
        // part tests for a positive id itself.
        ClanStore.TryId(call.Text("ClanId"), out var clanId);
        // The id breaks ties, so equal values get distinct, repeatable ranks. The condition in
        // "better" below must follow this same order, or the computed position would not match the
        // list.
        var order = ascending ? $"{field} ASC, id ASC" : $"{field} DESC, id ASC";
        var leaders = await call.Clans.ReadAsync(c =>
        {
            var result = new List<Clan>();
            if (option is "Both" or "TopOnly" or "")
            {
                result.AddRange(Ranked(c, order, 0, top));
            }
            // The "or" belongs to the pattern, so the id test applies to both options.
            if (option is "Both" or "NearByOnly" && clanId > 0)
            {
                var mine = ClanStore.ReadClan(c, null, clanId);
                if (mine is { status: ClanCodes.ClanActive })
                {
                    // Must name the same stat as the column in field; the last arm serves the one
                    // remaining entry of ClanFields, so a new entry there needs its own arm here.
                    var value = field switch
                    {
                        "level" => mine.level,
                        "number_of_members" => mine.number_of_members,
                        "clan_xp" => mine.clan_xp,
                        "number_of_bosses_killed" => mine.number_of_bosses_killed,
                        "number_of_donate_cards" => mine.number_of_donate_cards,
                        "number_of_trophies" => mine.number_of_trophies,
                        _ => mine.league_master_trophy_points,
                    };
                    // Describes the clans placed ahead of this one, so their count is its
                    // zero-based position. Sorted descending with values 50 (id 2), 40 (id 3) and
                    // 40 (id 7), clan 7 has two ahead of it: position 2, rank 3.
                    var better = ascending ? $"{field} < $v OR ({field} = $v AND id < $id)" : $"{field} > $v OR ({field} = $v AND id < $id)";
                    var position = (int)c.Scalar<long>($"SELECT COUNT(*) FROM clans WHERE status = 1 AND ({better})", null,
                        ("$v", value), ("$id", clanId));
                    // Puts the clan near the middle of the window. Position 20 with a limit of 10
                    // starts at 15 and shows ranks 16 to 25; position 2 would start at -3 and is
                    // held at 0.
                    var start = Math.Max(0, position - (near / 2));
                    foreach (var clan in Ranked(c, order, start, near))
                    {
                        // With "Both" the window may overlap the top list, so a clan already there
                        // is not added again.
                        if (result.All(r => r.id != clan.id))
                        {
                            result.Add(clan);
                        }
                    }
                }
            }
            return result;
        }).ConfigureAwait(false);
        return ApiResult.Ok(new ClanLeadersResponse { Leaders = leaders });
    }

    /// <summary>
    /// The offset counts from zero while ranks start at 1, so an offset of 15 gives the first row
    /// rank 16. The ranks are true places only if order sorts the complete set of active clans.
    /// </summary>
    private static List<Clan> Ranked(DbConnection c, string order, int offset, int limit)
    {
        var list = ClanStore.QueryClans(c, null, "status = 1", order + " LIMIT $limit OFFSET $offset", ("$limit", limit), ("$offset", offset));
        for (var i = 0; i < list.Count; i++)
        {
            list[i].rank = offset + i + 1;
        }
        return list;
    }

    /// <summary>
    /// A clan as the caller sees it: the caller's own standing and, when asked, the approved members with the
    /// caller's own row whatever its status; others' applications stay with the clan's leaders.
    /// </summary>
    public static Clan? Shown(ClanCall call, DbConnection c, DbTransaction? tx, long clanId, bool withMembers)
    {
        var clan = ClanStore.ReadClan(c, tx, clanId);
        if (clan is null)
        {
            return null;
        }
        var standing = ClanStore.Standing(c, tx, clanId, call.UserId);
        // Without a membership row the caller gets None, which is 100, because 0 would read as a
        // pending application.
        clan.current_user_status = standing?.Status ?? ClanCodes.None;
        if (withMembers)
        {
            // The role alone is not enough: a row that keeps a leading role but is no longer
            // approved gives no view of applications.
            var leader = standing is { Status: ClanCodes.Approved, Role: ClanCodes.Owner or ClanCodes.Coleader };
            // At most MaxPageSize members are returned, starting from the first. The caller's id
            // is bound as $me for both forms of the filter.
            clan.clan_members = call.Clans.Members(c, tx, clanId,
                leader ? "m.status IN (0, 1) OR m.user_id = $me" : "m.status = 1 OR m.user_id = $me",
                call.Settings.MaxPageSize, 0, ("$me", call.UserId));
        }
        return clan;
    }

    /// <summary>
    /// Sets the caller's standing on each clan of a list, using one query for all of the caller's
    /// rows instead of one per clan.
    /// </summary>
    private static async Task<List<Clan>> WithCallerStatusAsync(ClanCall call, List<Clan> clans)
    {
        if (clans.Count == 0)
        {
            return clans;
        }
        // Keys are converted with ClanStore.Id because clan.id is text. ToDictionary throws on a
        // repeated key, so this relies on clan_members holding at most one row per user and clan.
        var standings = (await call.Clans.ReadAsync(c => c.Query(
            "SELECT clan_id, status FROM clan_members WHERE user_id = $u", null,
            r => (Clan: ClanStore.Id(r.GetInt64(0)), Status: r.GetInt32(1)), ("$u", call.UserId))).ConfigureAwait(false))
            .ToDictionary(s => s.Clan, s => s.Status);
        foreach (var clan in clans)
        {
            clan.current_user_status = standings.GetValueOrDefault(clan.id, ClanCodes.None);
        }
        return clans;
    }

    /// <summary>
    /// The form in which names are stored for comparison, so "Wolves" and " wolves " count as the
    /// same name. Changing it would leave stored keys in the old form.
    /// </summary>
    private static string NameKey(string name) => name.Trim().ToLowerInvariant();

    /// <summary>
    /// Only active clans hold a name, so an inactive clan's name can be used again. The parameter
    /// except is the clan being edited, or 0 for a new clan, which excludes none.
    /// </summary>
    private static bool NameTaken(DbConnection c, DbTransaction tx, string name, long except) =>
        c.Scalar<long>("SELECT COUNT(*) FROM clans WHERE name_key = $k AND status = 1 AND id <> $id", tx,
            ("$k", NameKey(name)), ("$id", except)) > 0;
}
