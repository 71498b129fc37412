/*
 * Accepts PNG uploads and serves them back by name. Register wires the upload call to UploadAsync,
 * which checks the form and the bytes, chooses a random name and inserts the picture as one row.
 * MapRoutes adds the download route, which looks for that row first and for a file in the uploads
 * folder second. The two halves meet in the name format: what UploadAsync generates has to match
 * StoredName, or the returned address would answer 404.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Files;

/// <summary>
/// "UploadFile" (the multipart form, file field "UploadedFile"): PNG pictures only, up to the size cap, stored
/// under a name the server chooses, in the database (so every instance on it serves them); served back by
/// GET /files/{name}. Pictures of older versions, kept in DIR/uploads, are still served from there.
/// </summary>
internal static partial class UploadOperations
{
    public const string Module = "files";

    /// <summary>
    /// The bytes column comes from the second step and is nullable, so a row that existed before
    /// that step holds NULL there. The download route relies on this to tell such rows from those
    /// that carry their picture.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE uploaded_files (
            name TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            size INTEGER NOT NULL,
            at TEXT NOT NULL
        );
        """,
        """
        ALTER TABLE uploaded_files ADD COLUMN bytes BLOB;
        """,
    ];

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Sixteen random bytes written as hex give the 32 digits expected here. No slash or backslash
    /// fits the pattern, and the route tests it before the name becomes part of a disk path.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}\\.png$")]
    private static partial Regex StoredName();

    public static void Register(ApiOperations ops) => ops.Register("UploadFile", UploadAsync);

    public static void MapRoutes(WebApplication app) =>
        app.MapGet("/files/{name}", async (string name, BackendPaths paths, BackendStore store) =>
        {
            if (!StoredName().IsMatch(name))
            {
                return Results.NotFound();
            }
            // Null comes back both when no row has this name and when the row's bytes are NULL;
            // either way the lookup continues on disk.
            var stored = await store.ReadAsync(c => c.Query("SELECT bytes FROM uploaded_files WHERE name = $n", null,
                r => r.IsDBNull(0) ? null : (byte[])r.GetValue(0), ("$n", name)).FirstOrDefault()).ConfigureAwait(false);
            if (stored is not null)
            {
                return Results.File(stored, "image/png");
            }
            var file = Path.Combine(paths.UploadsDirectory, name);
            return File.Exists(file) ? Results.File(file, "image/png") : Results.NotFound();
        });

    private static async Task<ApiResult> UploadAsync(ApiCall call)
    {
        // ReadFormAsync throws on a request whose content type is not a form, so this test turns
        // that case into an ordinary failure answer.
        if (!call.Http.Request.HasFormContentType)
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "UploadFile takes a multipart form with the field UploadedFile.");
        }
        var form = await call.Http.Request.ReadFormAsync().ConfigureAwait(false);
        var file = form.Files["UploadedFile"];
        if (file is null || file.Length == 0)
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "The form has no UploadedFile.");
        }
        if (file.Length > call.Settings.MaxUploadBytes)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "The file is larger than the upload limit.");
        }
        // The size checks above bound this allocation to MaxUploadBytes. ReadExactlyAsync fills
        // the whole array or throws when the stream ends early, so a partly filled picture is
        // never stored.
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
        {
            await stream.ReadExactlyAsync(bytes).ConfigureAwait(false);
        }
        // The length is tested first because AsSpan(0, 8) would throw on fewer than eight bytes.
        // The decision rests on the content, not on the file name or content type the client sent.
        if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Only PNG pictures can be uploaded.");
        }

        // ToHexString returns upper-case digits, while StoredName accepts only lower case, so the
        // conversion is needed for the download to work.
        var name = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant() + ".png";
        // The row carries the picture: it is served only once the whole of it committed.
        await call.Services.GetRequiredService<BackendStore>().WriteAsync((c, tx) => c.Execute(
            "INSERT INTO uploaded_files(name, user_id, size, at, bytes) VALUES($n, $u, $s, $at, $b)", tx,
            ("$n", name), ("$u", long.Parse(call.UserId, System.Globalization.CultureInfo.InvariantCulture)),
            ("$s", bytes.Length), ("$at", BackendClock.Format(call.Clock.UtcNow)), ("$b", bytes))).ConfigureAwait(false);
        return ApiResult.Ok(new UploadFileResponse { UploadedURL = $"{call.PublicBaseUrl}/files/{name}" });
    }
}
