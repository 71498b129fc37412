/*
 * Handles the requests that move players in and out of clans, change their roles and add to their
 * stats. Each handler parses ids first, then does its checks and writes inside one
 * ClanStore.WriteAsync callback, so a decision and its effect share a transaction. Membership
 * changes are gathered in a local list and published after that call returns; an exception skips
 * the publishing. Refusals are ordinary ApiResult.Fail values returned before the first SetMember.
 * Listing members is the one read-only path, and what it shows depends on the caller's standing.
 */
using BattleKit.Backend.Api;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Clans;

/// <summary>
/// "SendJoinClanRequest", "UpdateClanMemberStatus", "UpdateClanMemberRole", "UpdateClanMemberStatPoint" and
/// "GetClanMemberByIdList". Who may move whom:
/// <list type="bullet">
/// <item>approve or reject an application: the owner or a Coleader;</item>
/// <item>kick or change a role: the owner over anyone else, a Coleader over a Participant;</item>
/// <item>leave (the owner only as the last member) or cancel an application: the player themself.</item>
/// </list>
/// </summary>
internal static class MembershipOperations
{
    public static void Register(ApiOperations ops)
    {
        // ClanCall.Handler wraps each method, which then finds the caller's id, the parsed body,
        // the constants and the current time on its ClanCall.
        ops.Register("SendJoinClanRequest", ClanCall.Handler(JoinAsync));
        ops.Register("UpdateClanMemberStatus", ClanCall.Handler(StatusAsync));
        ops.Register("UpdateClanMemberRole", ClanCall.Handler(RoleAsync));
        ops.Register("UpdateClanMemberStatPoint", ClanCall.Handler(StatPointAsync));
        ops.Register("GetClanMemberByIdList", ClanCall.Handler(ByIdListAsync));
    }

    private static async Task<ApiResult> JoinAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        // Declared outside the callback so that the changes are still at hand for Publish once the
        // transaction is over.
        var changes = new List<MemberChange>();
        var result = await call.Clans.WriteAsync((c, tx) =>
        {
            // Read inside the write transaction, so the status, level and member count tested
            // below are the ones SetMember builds on.
            var clan = ClanStore.ReadClan(c, tx, clanId);
            if (clan is null || clan.status != ClanCodes.ClanActive)
            {
                return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
            }
            var mine = ClanStore.Standing(c, tx, clanId, call.UserId);
            // Must precede the ApprovedClanOf test, which would otherwise tell a member of this
            // very clan that they already belong to one.
            if (mine is { Status: ClanCodes.JoinPending or ClanCodes.Approved })
            {
                // Asking again changes nothing: the answer is the standing already held.
                return ApiResult.Ok(new ClanMemberResponse { ClanMember = call.Clans.Member(c, tx, clanId, call.UserId) });
            }
            // Only a ban is final here. Players who left, were kicked or rejected, or cancelled
            // fall through and may ask again, reusing their old row.
            if (mine is { Status: ClanCodes.Banned })
            {
                return ApiResult.Fail(ClanCodes.MemberInvalidStatus, "You cannot join this clan.");
            }
            // Upholds the rule of one approved clan per player, on which ApprovedClanOf's LIMIT 1
            // depends.
            if (ClanStore.ApprovedClanOf(c, tx, call.UserId) != 0)
            {
                return ApiResult.Fail(ClanCodes.AlreadyInAnotherClan, "You are already a member of a clan.");
            }
            var level = call.Clans.PlayerLevel(c, tx, call.UserId);
            // Both minimums apply. If the game asks for 5 and the clan for 8, a player at 7 is
            // refused.
            if (level < call.Constants.MinLevelJoinClan || level < clan.required_member_level)
            {
                return ApiResult.Fail(ClanCodes.MemberCreateFailed, "Your level is too low for this clan.");
            }
            // Checked for clans that need approval too, so a full clan takes no applications.
            // Pending players are not part of number_of_members: at a capacity of 23, the last
            // place goes to whoever comes while the count is 22.
            if (clan.number_of_members >= call.Constants.Capacity(clan.level))
            {
                return ApiResult.Fail(ClanCodes.MemberReachLimit, "The clan is full.");
            }
            // Whatever role the request names, a newcomer is a Participant.
            var open = clan.join_type == ClanCodes.JoinOpen;
            call.Clans.SetMember(c, tx, clanId, call.UserId, open ? ClanCodes.Approved : ClanCodes.JoinPending,
                ClanCodes.Participant, call.Now, changes);
            // A pending application leaves the player's other applications open; only actual
            // membership ends them.
            if (open)
            {
                call.Clans.CancelOtherApplications(c, tx, clanId, call.UserId, call.Now, changes);
            }
            // Read back after the write, so the reply shows the new status and any counters kept
            // from an earlier stay.
            return ApiResult.Ok(new ClanMemberResponse { ClanMember = call.Clans.Member(c, tx, clanId, call.UserId) });
        }).ConfigureAwait(false);
        call.Clans.Publish(changes);
        return result;
    }

    private static async Task<ApiResult> StatusAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        if (!ClanStore.TryId(call.Text("ClanMemberId"), out var targetId))
        {
            return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "No such member.");
        }
        var wanted = call.Int("Status", -1);
        var changes = new List<MemberChange>();
        var result = await call.Clans.WriteAsync((c, tx) =>
        {
            var clan = ClanStore.ReadClan(c, tx, clanId);
            if (clan is null || clan.status != ClanCodes.ClanActive)
            {
                return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
            }
            var target = ClanStore.Standing(c, tx, clanId, targetId);
            // This operation only moves existing rows; a player who never applied cannot be added
            // through it.
            if (target is null)
            {
                return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "No such member.");
            }
            var caller = ClanStore.Standing(c, tx, clanId, call.UserId);
            var self = targetId == call.UserId;
            // Approval is part of the test because a role alone proves nothing: a row outlives the
            // membership it describes.
            var leader = caller is { Status: ClanCodes.Approved, Role: ClanCodes.Owner or ClanCodes.Coleader };
            switch (wanted)
            {
                case ClanCodes.Approved or ClanCodes.Rejected:
                    if (!leader)
                    {
                        return ApiResult.Fail(ClanCodes.MemberUpdateFailed, "Only the owner or a Coleader answers applications.");
                    }
                    // Restricting answers to open applications keeps a leader from using Rejected
                    // to remove an approved member, which would bypass the kick rules below.
                    if (target.Value.Status != ClanCodes.JoinPending)
                    {
                        return ApiResult.Fail(ClanCodes.MemberInvalidStatus, "The player has no open application.");
                    }
                    // These conditions are tested again because time has passed since the
                    // application: the player may have joined elsewhere or the clan may have
                    // filled up. A rejection needs neither test.
                    if (wanted == ClanCodes.Approved)
                    {
                        if (ClanStore.ApprovedClanOf(c, tx, targetId) != 0)
                        {
                            return ApiResult.Fail(ClanCodes.AlreadyInAnotherClan, "The player is already in a clan.");
                        }
                        if (clan.number_of_members >= call.Constants.Capacity(clan.level))
                        {
                            return ApiResult.Fail(ClanCodes.MemberReachLimit, "The clan is full.");
                        }
                    }
                    call.Clans.SetMember(c, tx, clanId, targetId, wanted, ClanCodes.Participant, call.Now, changes);
                    if (wanted == ClanCodes.Approved)
                    {
                        // Follows SetMember in the same transaction, so the approval and the lapse
                        // of the player's other applications take effect together.
                        call.Clans.CancelOtherApplications(c, tx, clanId, targetId, call.Now, changes);
                    }
                    return ApiResult.Ok();
                case ClanCodes.KickedOut:
                    // The self test is needed because MayActOn looks at roles only and would let
                    // an owner kick themself, leaving the clan without an owner.
                    if (self || !MayActOn(caller, target.Value.Role))
                    {
                        return ApiResult.Fail(ClanCodes.MemberUpdateFailed, "You may not kick this member.");
                    }
                    if (target.Value.Status != ClanCodes.Approved)
                    {
                        return ApiResult.Fail(ClanCodes.MemberInvalidStatus, "The player is not a member.");
                    }
                    // Resetting the role to Participant leaves no leading role on the row of
                    // someone who is out.
                    call.Clans.SetMember(c, tx, clanId, targetId, ClanCodes.KickedOut, ClanCodes.Participant, call.Now, changes);
                    return ApiResult.Ok();
                case ClanCodes.Left:
                    if (!self)
                    {
                        return ApiResult.Fail(ClanCodes.MemberUpdateFailed, "Only the member themself leaves.");
                    }
                    if (target.Value.Status != ClanCodes.Approved)
                    {
                        return ApiResult.Fail(ClanCodes.MemberInvalidStatus, "You are not a member.");
                    }
                    // Number_of_members counts the owner, so 1 means nobody else is left. The
                    // owner may then go, and SetMember finds a count of 0 and closes the clan.
                    // With 2 or more, RoleAsync must pass the ownership on first.
                    if (target.Value.Role == ClanCodes.Owner && clan.number_of_members > 1)
                    {
                        return ApiResult.Fail(ClanCodes.MemberUpdateFailed, "Hand the clan over before leaving it.");
                    }
                    call.Clans.SetMember(c, tx, clanId, targetId, ClanCodes.Left, ClanCodes.Participant, call.Now, changes);
                    return ApiResult.Ok();
                case ClanCodes.Cancelled:
                    if (!self)
                    {
                        return ApiResult.Fail(ClanCodes.MemberUpdateFailed, "Only the applicant cancels an application.");
                    }
                    // An approved member cannot use Cancelled as a way out, which would sidestep
                    // the owner rule that applies to Left.
                    if (target.Value.Status != ClanCodes.JoinPending)
                    {
                        return ApiResult.Fail(ClanCodes.MemberInvalidStatus, "You have no open application.");
                    }
                    call.Clans.SetMember(c, tx, clanId, targetId, ClanCodes.Cancelled, ClanCodes.Participant, call.Now, changes);
                    return ApiResult.Ok();
                default:
                    return ApiResult.Fail(ClanCodes.MemberInvalidStatus, "That status cannot be set.");
            }
        }).ConfigureAwait(false);
        call.Clans.Publish(changes);
        return result;
    }

    private static async Task<ApiResult> RoleAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        if (!ClanStore.TryId(call.Text("ClanMemberId"), out var targetId))
        {
            return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "No such member.");
        }
        // The normalised form is what gets stored and compared, so the text of the request never
        // reaches the role column. Null stands for a role NormalRole does not know.
        var role = ClanCodes.NormalRole(call.Text("Role"));
        if (role is null)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Role is not known.");
        }
        var changes = new List<MemberChange>();
        var result = await call.Clans.WriteAsync((c, tx) =>
        {
            if (ClanStore.ReadClan(c, tx, clanId) is not { status: ClanCodes.ClanActive })
            {
                return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
            }
            var target = ClanStore.Standing(c, tx, clanId, targetId);
            // Applicants and former members have rows as well, but roles are changed for approved
            // members only.
            if (target is not { Status: ClanCodes.Approved })
            {
                return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "No such member.");
            }
            var caller = ClanStore.Standing(c, tx, clanId, call.UserId);
            // A former owner confirming the Coleader role the hand-over already gave him: nothing to change.
            if (targetId == call.UserId && ClanCodes.NormalRole(target.Value.Role) == role && role == ClanCodes.Coleader)
            {
                return ApiResult.Ok(new ClanMemberResponse { ClanMember = call.Clans.Member(c, tx, clanId, targetId) });
            }
            var byOwner = caller is { Status: ClanCodes.Approved, Role: ClanCodes.Owner };
            // A Coleader acts on Participants only, and cannot hand out the leadership.
            if (targetId == call.UserId || !MayActOn(caller, target.Value.Role) || (!byOwner && role == ClanCodes.Owner))
            {
                return ApiResult.Fail(ClanCodes.MemberUpdateFailed, "You may not change this member's role.");
            }
            // The status is written as Approved again, which it already was, so the recount in
            // SetMember gives the same number.
            call.Clans.SetMember(c, tx, clanId, targetId, ClanCodes.Approved, role, call.Now, changes);
            // Both role changes share the transaction, so no committed state has two owners or
            // none. The two entries in changes are published in this order, the new owner first.
            if (role == ClanCodes.Owner)
            {
                // One owner: handing the clan over makes the old owner a Coleader.
                call.Clans.SetMember(c, tx, clanId, call.UserId, ClanCodes.Approved, ClanCodes.Coleader, call.Now, changes);
            }
            return ApiResult.Ok(new ClanMemberResponse { ClanMember = call.Clans.Member(c, tx, clanId, targetId) });
        }).ConfigureAwait(false);
        call.Clans.Publish(changes);
        return result;
    }

    private static async Task<ApiResult> StatPointAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        // The member id is redundant in the request but must match the caller; not even a clan
        // owner may edit someone else's counters.
        if (!ClanStore.TryId(call.Text("ClanMemberId"), out var memberId) || memberId != call.UserId)
        {
            return ApiResult.Fail(ClanCodes.MemberUpdateFailed, "Members change only their own stats.");
        }
        // Null means the request was refused and refusal holds the answer; otherwise deltas pairs
        // column names with amounts.
        var deltas = StatDeltas.Read(call, ClanCodes.MemberFields, new HashSet<string>(), out var refusal);
        if (deltas is null)
        {
            return refusal!;
        }
        try
        {
            return await call.Clans.WriteAsync((c, tx) =>
            {
                if (!ClanStore.IsApproved(c, tx, clanId, call.UserId))
                {
                    return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "You are not a member of this clan.");
                }
                // Taken ahead of the updates and on the same transaction, so the allowance and the
                // stats it pays for belong to one unit of work.
                StatAllowance.Take(call, c, tx, "member", clanId, deltas);
                foreach (var (field, delta) in deltas)
                {
                    // A column name cannot be bound as a parameter, so field goes into the SQL
                    // text and must only ever be a clan_members column. The cap keeps the sum
                    // below the int limit of 2,147,483,647, as MapMember reads with GetInt32:
                    // 1,999,999,500 plus 1,000 is stored as 2,000,000,000.
                    c.Execute($"UPDATE clan_members SET {field} = MIN({field} + $d, 2000000000) WHERE clan_id = $c AND user_id = $u", tx,
                        ("$d", delta), ("$c", clanId), ("$u", call.UserId));
                }
                // Status and role are untouched, so there is no roster change to collect or
                // publish here.
                return ApiResult.Ok(new ClanMemberResponse { ClanMember = call.Clans.Member(c, tx, clanId, call.UserId) });
            }).ConfigureAwait(false);
        }
        catch (Quotas.QuotaExceededException e)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, e.Message);
        }
    }

    private static async Task<ApiResult> ByIdListAsync(ClanCall call)
    {
        // The body key is "ClandId" here, unlike the "ClanId" of the other handlers, and requests
        // are matched on that spelling.
        if (!ClanStore.TryId(call.Text("ClandId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        var ids = new List<long>();
        // Take counts entries before parsing, so malformed ids use up places and are then dropped.
        foreach (var text in call.Call.Body.Strings("UserIdList").Take(call.Settings.MaxPageSize))
        {
            if (ClanStore.TryId(text, out var id))
            {
                ids.Add(id);
            }
        }
        var filtered = call.Int("FilteredStatus", ClanCodes.Approved);
        var (limit, offset) = call.Page();
        var members = await call.Clans.ReadAsync(c =>
        {
            // No transaction is needed for reading. A caller without a row in the clan has a null
            // standing and is treated as an ordinary visitor.
            var standing = ClanStore.Standing(c, null, clanId, call.UserId);
            var leader = standing is { Status: ClanCodes.Approved, Role: ClanCodes.Owner or ClanCodes.Coleader };
            // Others' applications and departures are the clan leaders' to see; anyone sees the approved members
            // and their own row.
            var visible = leader ? "1 = 1" : "m.status = 1 OR m.user_id = $me";
            var byStatus = filtered == ClanCodes.None ? "1 = 1" : "m.status = $status";
            // With no usable id the filter is lifted and the list covers every visible member.
            // Otherwise json_each unpacks one bound parameter, such as [5001,5002], which spares
            // building a placeholder per id.
            var byId = ids.Count == 0 ? "1 = 1" : "m.user_id IN (SELECT CAST(value AS INTEGER) FROM json_each($ids))";
            // Each part keeps its own parentheses because visible contains an OR, which binds less
            // tightly than AND.
            return call.Clans.Members(c, null, clanId, $"({visible}) AND ({byStatus}) AND ({byId})", limit, offset,
                ("$me", call.UserId), ("$status", filtered), ("$ids", "[" + string.Join(",", ids) + "]"));
        }).ConfigureAwait(false);
        return ApiResult.Ok(new ClanMembersResponse { ClanMembers = members });
    }

    /// <summary>The owner acts on anyone else, a Coleader on Participants.</summary>
    private static bool MayActOn((int Status, string Role)? caller, string targetRole) =>
        caller is { Status: ClanCodes.Approved } c &&
        (c.Role == ClanCodes.Owner || (c.Role == ClanCodes.Coleader && ClanCodes.NormalRole(targetRole) == ClanCodes.Participant));
}
