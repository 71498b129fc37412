/*
 * Keeps clans and their memberships in two tables and turns the rows into the Clan and ClanMember
 * records sent to clients. Callers enter through ReadAsync or WriteAsync and pass the connection
 * and transaction they receive on to the query helpers, which open nothing themselves. Select
 * lists and mappers are tied together by column position. Membership writes append MemberChange
 * entries to a list the caller owns, and that list goes to Publish only after WriteAsync has
 * returned. Player names and levels are not stored here but read from user_datas, under row names
 * derived from the application key.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;

namespace BattleKit.Backend.Clans;

/// <summary>
/// Clans and their members in the backend's database. Every membership change goes through
/// <see cref="SetMember"/>, which also writes the roster the realtime chat rules read, in the same transaction;
/// the caller publishes the collected changes once the transaction committed.
/// </summary>
public sealed class ClanStore(BackendStore store, ClanRoster roster, Hosting.BackendSettings settings)
{
    public const string Module = "clans";

    /// <summary>
    /// Schema steps, in order: the second indexes the clans table that the first creates. Seeding
    /// sqlite_sequence with 5000 makes the first AUTOINCREMENT id 5001, so no clan id is ever 0 and
    /// ApprovedClanOf can use 0 for "none". The primary key on (clan_id, user_id) is what
    /// SetMember's ON CONFLICT clause relies on.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE clans (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            clan_name TEXT NOT NULL,
            name_key TEXT NOT NULL,
            country_name TEXT NOT NULL DEFAULT '',
            description TEXT NOT NULL DEFAULT '',
            avatar_details TEXT NOT NULL DEFAULT '',
            level INTEGER NOT NULL DEFAULT 1,
            number_of_members INTEGER NOT NULL DEFAULT 0,
            clan_xp INTEGER NOT NULL DEFAULT 0,
            number_of_bosses_killed INTEGER NOT NULL DEFAULT 0,
            number_of_donate_cards INTEGER NOT NULL DEFAULT 0,
            number_of_trophies INTEGER NOT NULL DEFAULT 0,
            league_master_trophy_points INTEGER NOT NULL DEFAULT 0,
            status INTEGER NOT NULL DEFAULT 1,
            join_type INTEGER NOT NULL DEFAULT 0,
            required_member_level INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        INSERT INTO sqlite_sequence(name, seq) VALUES('clans', 5000);
        CREATE INDEX clans_name ON clans(name_key, status);
        CREATE TABLE clan_members (
            clan_id INTEGER NOT NULL,
            user_id INTEGER NOT NULL,
            role TEXT NOT NULL DEFAULT 'Participant',
            status INTEGER NOT NULL,
            number_card_given INTEGER NOT NULL DEFAULT 0,
            number_card_received INTEGER NOT NULL DEFAULT 0,
            number_card_requested INTEGER NOT NULL DEFAULT 0,
            number_match_played INTEGER NOT NULL DEFAULT 0,
            number_of_trophies INTEGER NOT NULL DEFAULT 0,
            total_contribution_point INTEGER NOT NULL DEFAULT 0,
            number_of_bosses_killed INTEGER NOT NULL DEFAULT 0,
            number_of_donate_cards INTEGER NOT NULL DEFAULT 0,
            updated_at TEXT NOT NULL,
            PRIMARY KEY (clan_id, user_id)
        ) WITHOUT ROWID;
        CREATE INDEX clan_members_user ON clan_members(user_id, status);
        """,
        """
        CREATE INDEX clans_board_xp ON clans(status, clan_xp);
        CREATE INDEX clans_board_league ON clans(status, league_master_trophy_points);
        CREATE INDEX clans_board_trophies ON clans(status, number_of_trophies);
        """,
    ];

    public BackendStore Store => store;

    /// <summary>
    /// MapClan reads these by position, from 0 for id to 14 for league_master_trophy_points, so a
    /// column added, removed or moved here needs the same change there.
    /// </summary>
    private const string ClanColumns =
        "id, clan_name, country_name, description, avatar_details, level, number_of_members, clan_xp, " +
        "number_of_bosses_killed, number_of_donate_cards, number_of_trophies, status, join_type, " +
        "required_member_level, league_master_trophy_points";

    /// <summary>
    /// MapMember reads these by position. A query using them must alias clan_members as m and bind
    /// $info to InfoRow, because the last column is a subselect that fetches the player's profile
    /// row, and yields NULL when there is none.
    /// </summary>
    private const string MemberColumns =
        "m.clan_id, m.user_id, m.role, m.status, m.number_card_given, m.number_card_received, m.number_card_requested, " +
        "m.number_match_played, m.number_of_trophies, m.total_contribution_point, m.number_of_bosses_killed, " +
        "m.number_of_donate_cards, (SELECT attr_value FROM user_datas x WHERE x.user_id = m.user_id AND x.attr_name = $info)";

    public string InfoRow => PublicForm.PlayerInfoRow(settings.ApplicationKey);

    public string PlayerRow => PublicForm.PlayerDataRow(settings.ApplicationKey);

    /// <summary>Publishes committed membership changes to the roster the chat rules read.</summary>
    public void Publish(IEnumerable<MemberChange> changes)
    {
        // Changes go out in the order they were made, each with the order value roster.Write
        // returned inside the transaction. Publishing before the commit could show the chat rules
        // a membership that is then rolled back.
        foreach (var m in changes)
        {
            roster.Publish(m.ClanId, m.UserId, m.Status, m.Role, m.Order);
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "5001" parses while "+5", " 5" and "-5" do not.
    /// Zero and numbers too large for a long also give false. Leading zeros pass: "007" becomes 7,
    /// so use Id rather than the incoming text where ids are compared as strings.
    /// </summary>
    public static bool TryId(string text, out long id) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;

    /// <summary>
    /// Culture-independent digits, the form in which ids reach the roster and the client.
    /// </summary>
    public static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Finds a clan whatever its status, closed ones included, so callers compare status with
    /// ClanCodes.ClanActive themselves. Null means no such id.
    /// </summary>
    public static Clan? ReadClan(DbConnection c, DbTransaction? tx, long clanId) =>
        c.Query($"SELECT {ClanColumns} FROM clans WHERE id = $id", tx, MapClan, ("$id", clanId)).FirstOrDefault();

    /// <summary>
    /// The where and order texts become part of the SQL as they stand; only args are bound as
    /// parameters. Values from a request therefore belong in args, with a placeholder in the text.
    /// </summary>
    public static List<Clan> QueryClans(DbConnection c, DbTransaction? tx, string where, string order,
        params (string, object?)[] args) =>
        c.Query($"SELECT {ClanColumns} FROM clans WHERE {where} ORDER BY {order}", tx, MapClan, args);

    /// <summary>
    /// Fills stored columns only: clan_members, current_user_status, statChanges and rank keep
    /// their defaults until a caller sets them.
    /// </summary>
    private static Clan MapClan(DbDataReader r) => new()
    {
        id = Id(r.GetInt64(0)),
        clan_name = r.GetString(1),
        country_name = r.GetString(2),
        description = r.GetString(3),
        avatar_details = r.GetString(4),
        level = r.GetInt32(5),
        number_of_members = r.GetInt32(6),
        clan_xp = r.GetInt32(7),
        number_of_bosses_killed = r.GetInt32(8),
        number_of_donate_cards = r.GetInt32(9),
        number_of_trophies = r.GetInt32(10),
        status = r.GetInt32(11),
        join_type = r.GetInt32(12),
        required_member_level = r.GetInt32(13),
        league_master_trophy_points = r.GetInt32(14),
    };

    /// <summary>Members of a clan with their public profile rows, best ranked first.</summary>
    public List<ClanMember> Members(DbConnection c, DbTransaction? tx, long clanId, string filter,
        int limit, int offset, params (string, object?)[] args) =>
        c.Query(
            $"SELECT {MemberColumns} FROM clan_members m WHERE m.clan_id = $clan AND ({filter}) " +
            "ORDER BY CASE m.role WHEN 'owner' THEN 0 WHEN 'Coleader' THEN 1 ELSE 2 END, m.total_contribution_point DESC, m.user_id " +
            "LIMIT $limit OFFSET $offset", tx, MapMember,
            [.. args, ("$clan", clanId), ("$info", InfoRow), ("$limit", limit), ("$offset", offset)]);

    /// <summary>
    /// Returns the row in any standing, not just approved; null when the player has no row in this
    /// clan.
    /// </summary>
    public ClanMember? Member(DbConnection c, DbTransaction? tx, long clanId, long userId) =>
        c.Query($"SELECT {MemberColumns} FROM clan_members m WHERE m.clan_id = $clan AND m.user_id = $u", tx, MapMember,
            ("$clan", clanId), ("$u", userId), ("$info", InfoRow)).FirstOrDefault();

    /// <summary>
    /// Column 12 may be NULL, unlike the NOT NULL table columns before it, and is read with r.Text
    /// instead of GetString. The mapper is an instance member because PublicInfo needs InfoRow.
    /// </summary>
    private Func<DbDataReader, ClanMember> MapMember => r => new ClanMember
    {
        clan_id = Id(r.GetInt64(0)),
        user_id = Id(r.GetInt64(1)),
        role = r.GetString(2),
        status = r.GetInt32(3),
        number_card_given = r.GetInt32(4),
        number_card_received = r.GetInt32(5),
        number_card_requested = r.GetInt32(6),
        number_match_played = r.GetInt32(7),
        number_of_trophies = r.GetInt32(8),
        total_contribution_point = r.GetInt32(9),
        number_of_bosses_killed = r.GetInt32(10),
        number_of_donate_cards = r.GetInt32(11),
        player_info = PublicInfo(Id(r.GetInt64(1)), r.Text(12)),
    };

    /// <summary>The public profile row of a player as others see it.</summary>
    public UserData PublicInfo(string userId, string value) =>
        new(InfoRow, value, "PlayerInfo") { user_id = userId };

    /// <summary>
    /// A player without a profile row still gets a UserData, with an empty value instead of null.
    /// </summary>
    public UserData PublicInfo(DbConnection c, DbTransaction? tx, long userId) =>
        PublicInfo(Id(userId), c.Scalar<string>(
            "SELECT attr_value FROM user_datas WHERE user_id = $u AND attr_name = $n", tx, ("$u", userId), ("$n", InfoRow)) ?? "");

    /// <summary>A player's status and role in a clan, or null when the player never had a row there.</summary>
    public static (int Status, string Role)? Standing(DbConnection c, DbTransaction? tx, long clanId, long userId) =>
        c.Query("SELECT status, role FROM clan_members WHERE clan_id = $c AND user_id = $u", tx,
            r => ((int Status, string Role)?)(r.GetInt32(0), r.GetString(1)), ("$c", clanId), ("$u", userId)).FirstOrDefault();

    /// <summary>
    /// A player with no row gives a null standing, which fails the pattern and so counts as not
    /// approved.
    /// </summary>
    public static bool IsApproved(DbConnection c, DbTransaction? tx, long clanId, long userId) =>
        Standing(c, tx, clanId, userId) is { Status: ClanCodes.Approved };

    /// <summary>The clan the player is an approved member of, or 0.</summary>
    public static long ApprovedClanOf(DbConnection c, DbTransaction? tx, long userId) =>
        c.Scalar<long?>("SELECT clan_id FROM clan_members WHERE user_id = $u AND status = 1 LIMIT 1", tx, ("$u", userId)) ?? 0;

    /// <summary>The player's level as stored in the player record (counting from 0); 0 when unreadable.</summary>
    public int PlayerLevel(DbConnection c, DbTransaction? tx, long userId)
    {
        // Runs on the caller's transaction, so a join decision and the level it rests on come from
        // the same view of the data.
        var json = c.Scalar<string>("SELECT attr_value FROM user_datas WHERE user_id = $u AND attr_name = $n", tx,
            ("$u", userId), ("$n", PlayerRow));
        if (string.IsNullOrEmpty(json))
        {
            return 0;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            // TryGetProperty throws on a root that is not an object, hence the ValueKind test
            // first. A missing level, or a number that does not fit an int, gives 0.
            return doc.RootElement.ValueKind == JsonValueKind.Object &&
                   doc.RootElement.TryGetProperty("level", out var level) && level.TryGetInt32(out var l)
                ? l
                : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Sets a player's standing in a clan (creating the row), writes the chat roster alike, recounts the clan's
    /// approved members and, once no member is left, closes the clan. The change is added to <paramref name="changes"/>.
    /// </summary>
    public void SetMember(DbConnection c, DbTransaction tx, long clanId, long userId, int status, string role,
        string now, List<MemberChange> changes)
    {
        // A returning player keeps the old row: the conflict branch replaces role, status and
        // updated_at only, so cards, matches and contribution from an earlier stay survive.
        c.Execute(
            "INSERT INTO clan_members(clan_id, user_id, role, status, updated_at) VALUES($c, $u, $r, $s, $now) " +
            "ON CONFLICT(clan_id, user_id) DO UPDATE SET role = excluded.role, status = excluded.status, updated_at = excluded.updated_at",
            tx, ("$c", clanId), ("$u", userId), ("$r", role), ("$s", status), ("$now", now));
        // Sharing tx makes the roster row and the member row commit or roll back together. The
        // returned order travels in the MemberChange to Publish.
        var order = roster.Write(c, tx, Id(clanId), Id(userId), status, role);
        changes.Add(new MemberChange(Id(clanId), Id(userId), status, role, order));
        // Counted afresh after the upsert instead of adding or subtracting one, so repeating a
        // status cannot skew the number. Applicants and former members are left out.
        var count = c.Scalar<long>("SELECT COUNT(*) FROM clan_members WHERE clan_id = $c AND status = 1", tx, ("$c", clanId));
        // When the count falls to 0 the status becomes 100, otherwise it stays as it was. A clan
        // of one whose member leaves is closed here, and a later SetMember does not reopen it.
        c.Execute(
            "UPDATE clans SET number_of_members = $n, status = CASE WHEN $n = 0 THEN 100 ELSE status END WHERE id = $c",
            tx, ("$n", count), ("$c", clanId));
    }

    /// <summary>Once a player is approved somewhere, their open applications elsewhere lapse.</summary>
    public void CancelOtherApplications(DbConnection c, DbTransaction tx, long clanId, long userId, string now,
        List<MemberChange> changes)
    {
        // The list is complete before the loop starts changing the same table. Excluding clanId
        // protects the clan just joined, whatever its row says at this moment.
        var pending = c.Query("SELECT clan_id, role FROM clan_members WHERE user_id = $u AND status = 0 AND clan_id <> $c", tx,
            r => (r.GetInt64(0), r.GetString(1)), ("$u", userId), ("$c", clanId));
        foreach (var (other, role) in pending)
        {
            // Going through SetMember keeps each other clan's roster and count in step and adds
            // one change per lapsed application for the caller to publish.
            SetMember(c, tx, other, userId, ClanCodes.Cancelled, role, now, changes);
        }
    }

    /// <summary>
    /// The work receives an open transaction and must pass it to each helper it calls.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => store.WriteAsync(work);

    public Task<T> ReadAsync<T>(Func<DbConnection, T> work) => store.ReadAsync(work);
}

/// <summary>A membership change to publish to the roster after its transaction committed.</summary>
public sealed record MemberChange(string ClanId, string UserId, int Status, string Role, long Order);
