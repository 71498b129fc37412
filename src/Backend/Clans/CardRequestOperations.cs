/*
 * Lets clan members ask for copies of a card, lets other members give them one copy at a time, and
 * lets the requester claim each gift. The handlers refuse malformed input first, then check the
 * caller's rights and change rows inside one WriteAsync callback, so a check and the write that
 * rests on it share a transaction. A request row keeps a running gift count and a status, each
 * gift has its own row, and per-member counters in clan_members move along with them. Read turns a
 * request row into the answer, and ReadMany repeats it for lists, so single and listed requests
 * have the same shape.
 */
using System.Data.Common;
using BattleKit.Backend.Api;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Clans;

/// <summary>
/// Clan card requests and donations: "AddClanTransferRequest", "UpdateClanTransferRequest",
/// "AddClanTransferResponse", "UpdateClanTransferResponse", "GetClanTransferRequests", "GetClanTransferRequestById",
/// "GetClanTransferRequestByUser" and "GetClanTransferResponsesByUser". One request per member per server day (the
/// UTC date of the backend's clock); gifts only from other members of the clan, never beyond the copies asked or
/// the per-donor limit of the rarity; a gift is claimed once, by the requester.
/// </summary>
internal static class CardRequestOperations
{
    /// <summary>
    /// Name under which ClanModule.Migrate hands Steps to the store.
    /// </summary>
    public const string Module = "clans.requests";

    /// <summary>
    /// Schema of the two tables. The statements have no IF NOT EXISTS, so running the step twice on
    /// one database would fail. The columns asked and per_donor repeat numbers parsed out of
    /// request_detail, which lets a gift be checked without parsing the text again. The default
    /// status of 0 matches Open for a request and Transferred for a gift, and the inserts below
    /// rely on it by leaving the column out.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE clan_transfer_requests (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            clan_id INTEGER NOT NULL,
            requester_id INTEGER NOT NULL,
            request_detail TEXT NOT NULL,
            asked INTEGER NOT NULL,
            per_donor INTEGER NOT NULL,
            status INTEGER NOT NULL DEFAULT 0,
            day TEXT NOT NULL,
            timestamp TEXT NOT NULL,
            number_of_responses INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX clan_transfer_requests_clan ON clan_transfer_requests(clan_id, id);
        CREATE INDEX clan_transfer_requests_user ON clan_transfer_requests(requester_id, day);
        CREATE TABLE clan_transfer_responses (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            request_id INTEGER NOT NULL,
            clan_id INTEGER NOT NULL,
            responder_id INTEGER NOT NULL,
            response_detail TEXT NOT NULL,
            status INTEGER NOT NULL DEFAULT 0,
            timestamp TEXT NOT NULL
        );
        CREATE INDEX clan_transfer_responses_request ON clan_transfer_responses(request_id, id);
        CREATE INDEX clan_transfer_responses_user ON clan_transfer_responses(responder_id);
        """,
    ];

    /// <summary>
    /// The first pair belongs to requests, the second to gifts. The SQL below writes the same
    /// numbers as literals, such as "status = 1", so a changed constant needs the statements and
    /// the column defaults changed with it.
    /// </summary>
    private const int Open = 0;
    private const int Closed = 1;
    private const int Transferred = 0;
    private const int Claimed = 1;

    /// <summary>
    /// Handler wraps each method so that it runs only once the caller's account id and the game
    /// constants are available; otherwise the refusal is answered and the method is not entered.
    /// </summary>
    public static void Register(ApiOperations ops)
    {
        ops.Register("AddClanTransferRequest", ClanCall.Handler(AddRequestAsync));
        ops.Register("UpdateClanTransferRequest", ClanCall.Handler(UpdateRequestAsync));
        ops.Register("AddClanTransferResponse", ClanCall.Handler(AddResponseAsync));
        ops.Register("UpdateClanTransferResponse", ClanCall.Handler(UpdateResponseAsync));
        ops.Register("GetClanTransferRequests", ClanCall.Handler(ByClanAsync));
        ops.Register("GetClanTransferRequestById", ClanCall.Handler(ByIdAsync));
        ops.Register("GetClanTransferRequestByUser", ClanCall.Handler(ByUserAsync));
        ops.Register("GetClanTransferResponsesByUser", ClanCall.Handler(AnsweredByUserAsync));
    }

    /// <summary>
    /// Stores a request after three stages: the text must parse, its card and rarity must match the
    /// design catalogue, and the caller must be an approved member without a request today. The
    /// first two need no transaction and run before one is opened.
    /// </summary>
    private static async Task<ApiResult> AddRequestAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        var text = call.Text("RequestDetail");
        // The length is tested before parsing, so an oversized text is never parsed; it becomes
        // null and gets the same refusal as one that does not parse.
        var detail = text.Length <= call.Settings.MaxDetailLength ? CardRequestDetail.Parse(text) : null;
        // A per-donor limit of 0 would create a request nobody could give to, since
        // AddResponseAsync refuses once the donor's gifts reach the limit and 0 >= 0 already
        // holds.
        if (detail is null || detail.GiftsPerDonorLimit == 0)
        {
            return ApiResult.Fail(ClanCodes.RequestInvalidDetail, "RequestDetail does not ask for a card the clan can give.");
        }
        // The card and its rarity are the design document's: a label the caller gives does not make a card Common.
        var rarities = await call.Call.Services.GetRequiredService<AppData.DesignCatalogue>().CurrentAsync().ConfigureAwait(false);
        // If the catalogue cannot be read, the left side is null and differs from any real rarity,
        // so the request is refused rather than accepted unchecked.
        if (rarities?.RarityOf(detail.Type, detail.CardId) != detail.RareType)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "RequestDetail names no such card, or not with its rarity.");
        }
        // The day is taken from the backend's clock in a fixed, culture-independent form, because
        // the count below compares it as text with the stored column.
        var today = call.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        return await call.Clans.WriteAsync((c, tx) =>
        {
            if (!ClanStore.IsApproved(c, tx, clanId, call.UserId))
            {
                return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "Only members ask their clan for cards.");
            }
            // The count looks at the requester and the day but not at the clan or the status.
            // Closing a request early, or moving to another clan, therefore does not allow a
            // second one on the same day. It runs in the transaction of the insert so that the two
            // belong together.
            if (c.Scalar<long>("SELECT COUNT(*) FROM clan_transfer_requests WHERE requester_id = $u AND day = $d", tx,
                    ("$u", call.UserId), ("$d", today)) > 0)
            {
                return ApiResult.Fail(ClanCodes.RequestCreateFailed, "One card request a day.");
            }
            // The server's clock dates the request, whatever the device said.
            var id = c.Scalar<long>(
                "INSERT INTO clan_transfer_requests(clan_id, requester_id, request_detail, asked, per_donor, day, timestamp) " +
                "VALUES($c, $u, $d, $asked, $per, $day, $now) RETURNING id", tx,
                ("$c", clanId), ("$u", call.UserId), ("$d", text), ("$asked", detail.Number), ("$per", detail.GiftsPerDonorLimit),
                ("$day", today), ("$now", call.Now));
            // Counts requests made, not copies asked: a request for ten copies adds 1.
            c.Execute("UPDATE clan_members SET number_card_requested = number_card_requested + 1 WHERE clan_id = $c AND user_id = $u",
                tx, ("$c", clanId), ("$u", call.UserId));
            // Read gets the same transaction so that it sees the row inserted just above.
            return ApiResult.Ok(new ClanTransferRequestResponse { ClanTransferRequest = Read(call, c, tx, id) });
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Closes a request before or after it fills. Closing one that is already closed succeeds again
    /// and changes nothing, as the stored status is not examined here.
    /// </summary>
    private static async Task<ApiResult> UpdateRequestAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("RequestId"), out var id))
        {
            return ApiResult.Fail(ClanCodes.RequestNotExist, "No such request.");
        }
        // A missing NewStatus reads as -1, so it is refused instead of passing for Open, which is
        // 0.
        if (call.Int("NewStatus", -1) != Closed)
        {
            return ApiResult.Fail(ClanCodes.RequestInvalidStatus, "A request can only be closed.");
        }
        return await call.Clans.WriteAsync((c, tx) =>
        {
            // With no matching row FirstOrDefault yields a tuple of zeros, which is why a clan id
            // of 0 means "not found" in the next test.
            var row = c.Query("SELECT clan_id, requester_id, asked, number_of_responses FROM clan_transfer_requests WHERE id = $id", tx,
                r => (Clan: r.GetInt64(0), Requester: r.GetInt64(1), Asked: r.GetInt32(2), Count: r.GetInt32(3)), ("$id", id)).FirstOrDefault();
            if (row.Clan == 0)
            {
                return ApiResult.Fail(ClanCodes.RequestNotExist, "No such request.");
            }
            if (!ClanStore.IsApproved(c, tx, row.Clan, call.UserId))
            {
                return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "Only members of the clan close its requests.");
            }
            // The requester may close their own request early; anyone else only a full one.
            if (row.Requester != call.UserId && row.Count < row.Asked)
            {
                return ApiResult.Fail(ClanCodes.RequestInvalidStatus, "The request is not full.");
            }
            c.Execute("UPDATE clan_transfer_requests SET status = 1 WHERE id = $id", tx, ("$id", id));
            return ApiResult.Ok();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Records one gift of one copy. The request, the donor's earlier gifts and the counters are
    /// read and written in one transaction, because the limits hold only if no other gift slips in
    /// between the checks and the insert.
    /// </summary>
    private static async Task<ApiResult> AddResponseAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("RequestId"), out var id))
        {
            return ApiResult.Fail(ClanCodes.RequestNotExist, "No such request.");
        }
        return await call.Clans.WriteAsync((c, tx) =>
        {
            // As in UpdateRequestAsync, an unknown id gives a tuple of zeros, caught by the test
            // on Clan.
            var row = c.Query(
                "SELECT clan_id, requester_id, asked, per_donor, status, number_of_responses, request_detail FROM clan_transfer_requests WHERE id = $id",
                tx, r => (Clan: r.GetInt64(0), Requester: r.GetInt64(1), Asked: r.GetInt32(2), PerDonor: r.GetInt32(3),
                    Status: r.GetInt32(4), Count: r.GetInt32(5), Detail: r.GetString(6)), ("$id", id)).FirstOrDefault();
            if (row.Clan == 0)
            {
                return ApiResult.Fail(ClanCodes.RequestNotExist, "No such request.");
            }
            if (row.Requester == call.UserId || !ClanStore.IsApproved(c, tx, row.Clan, call.UserId))
            {
                return ApiResult.Fail(ClanCodes.MemberDoesNotExist, "Only other members of the clan give to a request.");
            }
            // Both tests are needed: a request closed early by its requester has status 1 while
            // its count is still below the number asked.
            if (row.Status != Open || row.Count >= row.Asked)
            {
                return ApiResult.Fail(ClanCodes.RequestInvalidStatus, "The request is closed.");
            }
            // Counts this donor's gifts to this request whatever their status, so a gift that was
            // claimed still uses up the allowance. With a per-donor limit of 2, counts of 0 and 1
            // pass and a third gift is refused.
            var mine = c.Scalar<long>("SELECT COUNT(*) FROM clan_transfer_responses WHERE request_id = $id AND responder_id = $u", tx,
                ("$id", id), ("$u", call.UserId));
            if (mine >= row.PerDonor)
            {
                return ApiResult.Fail(ClanCodes.ResponseCreateFailed, "You gave this request all you may.");
            }
            // A gift is one copy of what was asked: the stored detail, whatever the donor sent.
            c.Execute(
                "INSERT INTO clan_transfer_responses(request_id, clan_id, responder_id, response_detail, timestamp) VALUES($id, $c, $u, $d, $now)",
                tx, ("$id", id), ("$c", row.Clan), ("$u", call.UserId), ("$d", row.Detail), ("$now", call.Now));
            // The right-hand sides of an SQL UPDATE see the old row, hence the "+ 1" in the CASE
            // as well. With 10 asked and 9 given, the count becomes 10 and 9 + 1 >= 10 closes the
            // request in the same statement; with 8 given, the status stays as it was.
            c.Execute(
                "UPDATE clan_transfer_requests SET number_of_responses = number_of_responses + 1, " +
                "status = CASE WHEN number_of_responses + 1 >= asked THEN 1 ELSE status END WHERE id = $id", tx, ("$id", id));
            // The donor's counter is credited when the gift is made; the requester's
            // number_card_received waits for the claim in UpdateResponseAsync.
            c.Execute("UPDATE clan_members SET number_card_given = number_card_given + 1 WHERE clan_id = $c AND user_id = $u",
                tx, ("$c", row.Clan), ("$u", call.UserId));
            return ApiResult.Ok(new ClanTransferRequestResponse { ClanTransferRequest = Read(call, c, tx, id) });
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Marks one gift as claimed for the requester. The status of the request plays no part, so
    /// gifts can still be claimed after it closes.
    /// </summary>
    private static async Task<ApiResult> UpdateResponseAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ResponseId"), out var id))
        {
            return ApiResult.Fail(ClanCodes.ResponseNotExist, "No such gift.");
        }
        // The fallback of -1 keeps a missing NewStatus from being taken for a valid one.
        if (call.Int("NewStatus", -1) != Claimed)
        {
            return ApiResult.Fail(ClanCodes.ResponseInvalidStatus, "A gift can only be claimed.");
        }
        return await call.Clans.WriteAsync((c, tx) =>
        {
            // A gift row names only its donor, so the join to the request supplies the person
            // entitled to claim it and the clan whose member counter moves.
            var row = c.Query(
                "SELECT p.status, q.requester_id, q.clan_id FROM clan_transfer_responses p JOIN clan_transfer_requests q ON q.id = p.request_id WHERE p.id = $id",
                tx, r => (Status: r.GetInt32(0), Requester: r.GetInt64(1), Clan: r.GetInt64(2)), ("$id", id)).FirstOrDefault();
            // No row gives zeros, so a requester id of 0 stands for an unknown gift.
            if (row.Requester == 0)
            {
                return ApiResult.Fail(ClanCodes.ResponseNotExist, "No such gift.");
            }
            if (row.Requester != call.UserId)
            {
                return ApiResult.Fail(ClanCodes.ResponseInvalidStatus, "Only the requester claims a gift.");
            }
            // Compare-and-set: of two claims of one gift, one wins.
            if (c.Execute("UPDATE clan_transfer_responses SET status = 1 WHERE id = $id AND status = 0", tx, ("$id", id)) == 0)
            {
                return ApiResult.Fail(ClanCodes.ResponseInvalidStatus, "The gift was claimed already.");
            }
            // Runs only after the conditional update changed a row, so a repeated claim does not
            // raise the counter twice.
            c.Execute("UPDATE clan_members SET number_card_received = number_card_received + 1 WHERE clan_id = $c AND user_id = $u",
                tx, ("$c", row.Clan), ("$u", call.UserId));
            return ApiResult.Ok();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Lists a clan's requests, newest first, to its approved members. Membership is tested in the
    /// same read as the query, and a null list marks a refusal, which keeps it apart from the empty
    /// list of a clan without requests.
    /// </summary>
    private static async Task<ApiResult> ByClanAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("ClanId"), out var clanId))
        {
            return ApiResult.Fail(ClanCodes.ClanDoesNotExist, "No such clan.");
        }
        var (limit, offset) = call.Page();
        var list = await call.Clans.ReadAsync(c => ClanStore.IsApproved(c, null, clanId, call.UserId)
            ? ReadMany(call, c, "SELECT id FROM clan_transfer_requests WHERE clan_id = $k ORDER BY id DESC LIMIT $limit OFFSET $offset",
                ("$k", clanId), ("$limit", limit), ("$offset", offset))
            : null).ConfigureAwait(false);
        return list is null
            ? ApiResult.Fail(ClanCodes.MemberDoesNotExist, "Only members see their clan's requests.")
            : ApiResult.Ok(new ClanTransferRequestsResponse { ClanTransferRequests = list });
    }

    private static async Task<ApiResult> ByIdAsync(ClanCall call)
    {
        if (!ClanStore.TryId(call.Text("TransferRequestId"), out var id))
        {
            return ApiResult.Fail(ClanCodes.RequestNotExist, "No such request.");
        }
        // Returns the request and the permission separately, so that an unknown id and a forbidden
        // one get different statuses. The requester may read their own request even when no longer
        // an approved member; others must be approved in the request's clan. Ids are text in the
        // answer objects, hence ClanStore.Id on one side and long.Parse on the other.
        var (request, allowed) = await call.Clans.ReadAsync(c =>
        {
            var found = Read(call, c, null, id);
            return (found, found is not null && (found.requester_id == ClanStore.Id(call.UserId) ||
                ClanStore.IsApproved(c, null, long.Parse(found.clan_id, System.Globalization.CultureInfo.InvariantCulture), call.UserId)));
        }).ConfigureAwait(false);
        if (request is null)
        {
            return ApiResult.Fail(ClanCodes.RequestNotExist, "No such request.");
        }
        return allowed
            ? ApiResult.Ok(new ClanTransferRequestResponse { ClanTransferRequest = request })
            : ApiResult.Fail(ClanCodes.MemberDoesNotExist, "Only members see their clan's requests.");
    }

    /// <summary>
    /// The caller's own requests across clans and days, newest first. There is no paging, only a
    /// cap of MaxPageSize.
    /// </summary>
    private static async Task<ApiResult> ByUserAsync(ClanCall call)
    {
        var list = await call.Clans.ReadAsync(c => ReadMany(call, c,
            "SELECT id FROM clan_transfer_requests WHERE requester_id = $u ORDER BY id DESC LIMIT $limit",
            ("$u", call.UserId), ("$limit", call.Settings.MaxPageSize))).ConfigureAwait(false);
        return ApiResult.Ok(new ClanTransferRequestsResponse { ClanTransferRequests = list });
    }

    private static async Task<ApiResult> AnsweredByUserAsync(ClanCall call)
    {
        // A donor may have several gifts in one request, so DISTINCT keeps that request from being
        // listed repeatedly and from using up the limit more than once.
        var list = await call.Clans.ReadAsync(c => ReadMany(call, c,
            "SELECT DISTINCT request_id FROM clan_transfer_responses WHERE responder_id = $u ORDER BY request_id DESC LIMIT $limit",
            ("$u", call.UserId), ("$limit", call.Settings.MaxPageSize))).ConfigureAwait(false);
        return ApiResult.Ok(new ClanTransferRequestsResponse { ClanTransferRequests = list });
    }

    /// <summary>
    /// idsSql must select the request id as its first column; its order becomes the order of the
    /// list. Read then runs its own queries for each id, so the cost grows with the page, and
    /// OfType drops ids for which it found no request.
    /// </summary>
    private static List<ClanTransferRequest> ReadMany(ClanCall call, DbConnection c, string idsSql, params (string, object?)[] args) =>
        [.. c.Query(idsSql, null, r => r.GetInt64(0), args).Select(id => Read(call, c, null, id)).OfType<ClanTransferRequest>()];

    /// <summary>A request with its gifts, each with the public profile of its giver.</summary>
    private static ClanTransferRequest? Read(ClanCall call, DbConnection c, DbTransaction? tx, long id)
    {
        // The parameter tx is null for plain reads; inside a write the caller passes its
        // transaction so that uncommitted changes show.
        var request = c.Query(
            "SELECT id, clan_id, requester_id, request_detail, status, timestamp, number_of_responses FROM clan_transfer_requests WHERE id = $id",
            tx, r => new ClanTransferRequest
            {
                id = ClanStore.Id(r.GetInt64(0)),
                clan_id = ClanStore.Id(r.GetInt64(1)),
                requester_id = ClanStore.Id(r.GetInt64(2)),
                request_detail = r.GetString(3),
                status = r.GetInt32(4),
                timestamp = r.GetString(5),
                number_of_responses = r.GetInt32(6),
            }, ("$id", id)).FirstOrDefault();
        if (request is null)
        {
            return null;
        }
        request.player_info = call.Clans.PublicInfo(c, tx, long.Parse(request.requester_id, System.Globalization.CultureInfo.InvariantCulture));
        // Ordered by id, so gifts appear in the order they were inserted.
        request.responses = c.Query(
            "SELECT id, clan_id, request_id, responder_id, response_detail, status, timestamp FROM clan_transfer_responses WHERE request_id = $id ORDER BY id",
            tx, r => new ClanTransferResponse
            {
                id = ClanStore.Id(r.GetInt64(0)),
                clan_id = ClanStore.Id(r.GetInt64(1)),
                request_id = ClanStore.Id(r.GetInt64(2)),
                responder_id = ClanStore.Id(r.GetInt64(3)),
                response_detail = r.GetString(4),
                status = r.GetInt32(5),
                timestamp = r.GetString(6),
            }, ("$id", id));
        // Profiles are looked up per gift, and a donor with two gifts is looked up twice. This
        // runs after the gift query has produced its list.
        foreach (var response in request.responses)
        {
            response.player_info = call.Clans.PublicInfo(c, tx, long.Parse(response.responder_id, System.Globalization.CultureInfo.InvariantCulture));
        }
        return request;
    }
}
