using System.Security.Cryptography;
using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Services.Storage;

/// <summary>One stored file: its bytes, who put it there, and the token its download address carries.</summary>
public sealed record StoredObject(string Name, string Owner, string ContentType, byte[] Bytes, string Token);

/// <summary>
/// Cloud storage: files kept in the database under a checked object name. A player uploads under any free
/// name and may replace only what it uploaded; pictures (".png") must be PNG. Downloads need the token that
/// the upload's address carries, and only the owner gets the address of a file, except pictures, which the rules
/// make public (avatars are shown to everyone). Files are served with a type from a short safe list, so an
/// upload can never become a page in the player's browser.
/// </summary>
public sealed class StorageService(BackendStore store, ServicesSettings settings, Time.BackendClock clock, Hosting.BackendSettings quotas)
{
    public const string Module = "services.storage";

    public static readonly IReadOnlyList<string> Schema =
    [
        """
        CREATE TABLE services_storage (
            name TEXT PRIMARY KEY,
            owner TEXT NOT NULL,
            content_type TEXT NOT NULL,
            bytes BLOB NOT NULL,
            token TEXT NOT NULL,
            updated_utc TEXT NOT NULL
        ) WITHOUT ROWID;
        """,
    ];

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static string CheckName(string? name)
    {
        var trimmed = (name ?? "").Trim('/');
        var parts = trimmed.Split('/');
        if (trimmed.Length is 0 or > 1024 || parts.Any(p => p.Length == 0 || p is "." or ".." || p.Any(c => char.IsControl(c) || c == '\\')))
        {
            throw new DbException(DbError.InvalidPath, "Invalid file name.");
        }
        return trimmed;
    }

    public async Task<StoredObject> PutAsync(Caller caller, string name, string? contentType, byte[] bytes)
    {
        if (!caller.IsPlayer)
        {
            throw new DbException(DbError.PermissionDenied, "Log in to the game first.");
        }
        name = CheckName(name);
        if (bytes.Length == 0 || bytes.Length > settings.MaxStorageBytes)
        {
            throw new DbException(DbError.TooLarge, "A file holds 1 byte up to the size limit.");
        }
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && !bytes.AsSpan().StartsWith(PngSignature))
        {
            throw new DbException(DbError.InvalidJson, "A .png file must be a PNG picture.");
        }
        var type = IsPicture(name) ? "image/png" : SafeType(contentType);
        return await store.WriteAsync((c, tx) =>
        {
            var owner = c.Scalar<string>("SELECT owner FROM services_storage WHERE name = $n", tx, ("$n", name));
            if (owner is not null && owner != caller.Uid)
            {
                throw new DbException(DbError.PermissionDenied, "Another player's file has this name.");
            }
            var others = c.Scalar<long>("SELECT COALESCE(SUM(LENGTH(bytes)), 0) FROM services_storage WHERE owner = $o AND name <> $n", tx,
                ("$o", caller.Uid), ("$n", name));
            if (others + bytes.Length > quotas.MaxStorageBytesPerPlayer)
            {
                throw new DbException(DbError.TooLarge, $"A player's files hold at most {quotas.MaxStorageBytesPerPlayer} bytes.");
            }
            var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            c.Execute("INSERT INTO services_storage(name, owner, content_type, bytes, token, updated_utc) VALUES($n, $o, $t, $b, $k, $u) " +
                "ON CONFLICT(name) DO UPDATE SET content_type = excluded.content_type, bytes = excluded.bytes, " +
                "token = excluded.token, updated_utc = excluded.updated_utc", tx,
                ("$n", name), ("$o", caller.Uid), ("$t", type), ("$b", bytes), ("$k", token), ("$u", Time.BackendClock.Format(clock.UtcNow)));
            return new StoredObject(name, caller.Uid, type, bytes, token);
        }).ConfigureAwait(false);
    }

    public Task<StoredObject?> FindAsync(string name) =>
        store.ReadAsync(c => c.Query("SELECT name, owner, content_type, bytes, token FROM services_storage WHERE name = $n", null,
            r => new StoredObject(r.GetString(0), r.GetString(1), r.GetString(2), (byte[])r.GetValue(3), r.GetString(4)),
            ("$n", name)).FirstOrDefault());

    /// <summary>Types a stored file may be served as; anything else is served as bytes to save.</summary>
    private static readonly string[] SafeTypes =
        ["application/octet-stream", "application/json", "text/plain", "image/png", "image/jpeg", "audio/ogg", "audio/wav"];

    public static string SafeType(string? declared)
    {
        var bare = (declared ?? "").Split(';')[0].Trim().ToLowerInvariant();
        return SafeTypes.Contains(bare) ? bare : "application/octet-stream";
    }

    public static bool IsPicture(string name) => name.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether <paramref name="caller"/> may have the address of <paramref name="o"/>.</summary>
    public static bool MayAddress(Caller caller, StoredObject o) =>
        (caller.IsPlayer && caller.Uid == o.Owner) || IsPicture(o.Name);

    public static string DownloadUrl(string baseUrl, StoredObject o) =>
        baseUrl + "/services/storage/o/" +
        string.Join('/', o.Name.Split('/').Select(Uri.EscapeDataString)) + "?token=" + o.Token;
}
