/*
 * Keeps mail in two tables, so that a text is stored once while each receiver has a status and
 * read time of their own. SendAsync filters the receivers, checks the sender's quota and inserts
 * the message with its deliveries, all in one write transaction. ListAsync reads through the
 * private Read, which joins deliveries to messages, and SetStatusAsync touches only the delivery
 * row of the given user. User ids arrive as text and are parsed as invariant longs, so a text that
 * isn't a number throws.
 */
using System.Data.Common;
using System.Globalization;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Mail;

/// <summary>Mail: one message row, one delivery row per receiver with that receiver's status.</summary>
public sealed class MailStore(BackendStore store, BackendClock clock, Hosting.BackendSettings settings)
{
    public const string Module = "mail";
    /// <summary>
    /// Has to stay numeric, because SendAsync parses the sender into the integer column sender_id.
    /// </summary>
    public const string SystemSender = "0";

    /// <summary>
    /// Order matters: the second entry indexes the messages table that the first one creates.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            sender_id INTEGER NOT NULL,
            message_type INTEGER NOT NULL,
            content_type INTEGER NOT NULL,
            title TEXT NOT NULL,
            message TEXT NOT NULL,
            image_url TEXT NOT NULL,
            other_details TEXT NOT NULL,
            receiver_ids TEXT NOT NULL,
            sent_at TEXT NOT NULL
        );
        CREATE TABLE message_deliveries (
            message_id INTEGER NOT NULL,
            user_id INTEGER NOT NULL,
            status INTEGER NOT NULL DEFAULT 0,
            read_at TEXT NOT NULL DEFAULT '',
            PRIMARY KEY (message_id, user_id)
        );
        CREATE INDEX message_deliveries_user ON message_deliveries(user_id, message_id);
        """,
        """
        CREATE INDEX messages_sender ON messages(sender_id, sent_at);
        """,
    ];

    /// <summary>
    /// The SQL repeats these numbers as literals: 0 is the column default and the unread filter, 2
    /// stamps read_at, and 3 hides a message. Changing a constant alone would leave the queries
    /// behind.
    /// </summary>
    public const int StatusNew = 0;
    public const int StatusRead = 2;
    /// <summary>
    /// Deleting is only a status: the delivery and message rows stay, and Read leaves them out.
    /// </summary>
    public const int StatusDeleted = 3;

    /// <summary>
    /// Stores a message from <paramref name="senderId"/> (the acting user, or "0" for the server) to receivers
    /// that exist; title and body are cut to the configured lengths. Returns the receivers reached. With
    /// <paramref name="perMinute"/> the sender's mails of the minute are counted too (a <see cref="Quotas.QuotaExceededException"/> past it).
    /// </summary>
    public Task<List<long>> SendAsync(
        string senderId, IReadOnlyList<long> receivers, int messageType, int contentType, string title, string body,
        string imageUrl, string otherDetails, int perMinute = 0) =>
        store.WriteAsync((c, tx) =>
        {
            // Duplicates must go because (message_id, user_id) is the primary key of the
            // deliveries and a repeat would fail the insert. Unknown and deleted accounts are
            // dropped without an error: 7, 7, 9 with 9 deleted leaves only 7.
            var reached = receivers.Distinct()
                .Where(r => c.Scalar<long>("SELECT COUNT(*) FROM users WHERE id = $u AND deleted = 0", tx, ("$u", r)) > 0)
                .ToList();
            // Leaves before the quota step, so a mail that reaches nobody stores nothing and uses
            // up none of the sender's allowance.
            if (reached.Count == 0)
            {
                return reached;
            }
            // A player's mails are counted in the transaction that stores them, so parallel sends cannot pass the limit.
            var now = clock.UtcNow;
            // Adds 1 per call however many receivers there are, so a mail to 50 players weighs the
            // same as a mail to one. A perMinute of 0, the default, skips the counting. The throw
            // comes before the first insert, so a refused mail leaves no message row.
            if (perMinute > 0 && !Quotas.QuotaCounter.TryAdd(c, tx, "mail:" + senderId, Quotas.QuotaCounter.Minute(now), TimeSpan.FromMinutes(1), 1, perMinute))
            {
                throw new Quotas.QuotaExceededException($"At most {perMinute} mails a minute; try again shortly.");
            }
            // RETURNING hands back the generated id that the delivery rows need. receiver_ids
            // lists only the receivers reached, not those asked for, and other_details may be four
            // times as long as a body.
            var id = c.Scalar<long>(
                "INSERT INTO messages(sender_id, message_type, content_type, title, message, image_url, other_details, receiver_ids, sent_at) " +
                "VALUES($s, $mt, $ct, $t, $m, $img, $o, $r, $at) RETURNING id", tx,
                ("$s", long.Parse(senderId, CultureInfo.InvariantCulture)), ("$mt", messageType), ("$ct", contentType),
                ("$t", Cut(title, settings.MaxMailTitleLength)), ("$m", Cut(body, settings.MaxMailBodyLength)),
                ("$img", imageUrl), ("$o", Cut(otherDetails, settings.MaxMailBodyLength * 4)),
                ("$r", string.Join(",", reached)), ("$at", BackendClock.Format(clock.UtcNow)));
            foreach (var r in reached)
            {
                // Status and read_at are left to their column defaults, so each delivery starts as
                // new with no read time.
                c.Execute("INSERT INTO message_deliveries(message_id, user_id) VALUES($m, $u)", tx, ("$m", id), ("$u", r));
            }
            return reached;
        });

    /// <summary>The user's messages not deleted, newest first; <paramref name="onlyNew"/> keeps the unread ones.</summary>
    public Task<List<Message>> ListAsync(string userId, bool onlyNew, string applicationKey = "") =>
        store.ReadAsync(c => Read(c, long.Parse(userId, CultureInfo.InvariantCulture), onlyNew, applicationKey));

    public Task<List<Message>> NewMessagesAsync(string userId) => ListAsync(userId, onlyNew: true);

    /// <summary>Sets the receiver's status of a message; false when the user did not receive it.</summary>
    public Task<bool> SetStatusAsync(string userId, long messageId, int status) =>
        store.WriteAsync((c, tx) => c.Execute(
            "UPDATE message_deliveries SET status = $s, read_at = CASE WHEN $s = 2 THEN $at ELSE read_at END " +
            "WHERE message_id = $m AND user_id = $u", tx,
            ("$s", status), ("$at", BackendClock.Format(clock.UtcNow)), ("$m", messageId),
            ("$u", long.Parse(userId, CultureInfo.InvariantCulture))) > 0);

    /// <summary>
    /// The mapping reads columns by position, so a column added in the middle of the SELECT shifts
    /// the indexes after it. Column 12, the sender's stored info, comes from a subquery and is NULL
    /// when the sender has no such row. With onlyNew, $new is 1 and only status 0 passes; otherwise
    /// $new = 0 lets through everything not deleted. The limit of 200 applies after these filters,
    /// so older mail appears only once newer mail is deleted.
    /// </summary>
    private static List<Message> Read(DbConnection c, long userId, bool onlyNew, string applicationKey) =>
        c.Query(
            "SELECT m.id, m.message, m.title, m.sent_at, d.read_at, m.message_type, m.content_type, d.status, m.sender_id, " +
            "m.receiver_ids, m.image_url, m.other_details, " +
            "(SELECT attr_value FROM user_datas x WHERE x.user_id = m.sender_id AND x.attr_name = $info) " +
            "FROM message_deliveries d JOIN messages m ON m.id = d.message_id " +
            "WHERE d.user_id = $u AND d.status <> 3 AND ($new = 0 OR d.status = 0) ORDER BY m.id DESC LIMIT 200", null,
            r => new Message
            {
                id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                message = r.GetString(1),
                title = r.GetString(2),
                sent_at = r.GetString(3),
                read_at = r.GetString(4),
                message_type = r.GetInt32(5),
                content_type = r.GetInt32(6),
                status = r.GetInt32(7),
                sender_id = r.GetInt64(8).ToString(CultureInfo.InvariantCulture),
                receiver_ids = r.GetString(9),
                image_url = r.GetString(10),
                other_details = r.GetString(11),
                sender_info = new UserData(applicationKey + "_PlayerInfo", r.Text(12), "PlayerInfo")
                {
                    user_id = r.GetInt64(8).ToString(CultureInfo.InvariantCulture),
                },
            },
            ("$u", userId), ("$new", onlyNew ? 1 : 0), ("$info", applicationKey + "_PlayerInfo"));

    /// <summary>
    /// Lengths are UTF-16 units, not visible characters: with a max of 5, "abcdefg" becomes
    /// "abcde", and a text of exactly 5 is returned unchanged.
    /// </summary>
    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max];
}
