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
/// under a name the server chooses; served back by GET /files/{name}.
/// </summary>
internal static partial class UploadOperations
{
    public const string Module = "files";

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
    ];

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    [GeneratedRegex("^[0-9a-f]{32}\\.png$")]
    private static partial Regex StoredName();

    public static void Register(ApiOperations ops) => ops.Register("UploadFile", UploadAsync);

    public static void MapRoutes(WebApplication app) =>
        app.MapGet("/files/{name}", (string name, BackendPaths paths) =>
        {
            if (!StoredName().IsMatch(name))
            {
                return Results.NotFound();
            }
            var file = Path.Combine(paths.UploadsDirectory, name);
            return File.Exists(file) ? Results.File(file, "image/png") : Results.NotFound();
        });

    private static async Task<ApiResult> UploadAsync(ApiCall call)
    {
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
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
        {
            await stream.ReadExactlyAsync(bytes).ConfigureAwait(false);
        }
        if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "Only PNG pictures can be uploaded.");
        }

        var paths = call.Services.GetRequiredService<BackendPaths>();
        Directory.CreateDirectory(paths.UploadsDirectory);
        var name = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant() + ".png";
        var target = Path.Combine(paths.UploadsDirectory, name);
        var temp = target + ".tmp";
        // Written aside and renamed, so a half-written picture is never served.
        await File.WriteAllBytesAsync(temp, bytes).ConfigureAwait(false);
        File.Move(temp, target);
        await call.Services.GetRequiredService<BackendStore>().WriteAsync((c, tx) => c.Execute(
            "INSERT INTO uploaded_files(name, user_id, size, at) VALUES($n, $u, $s, $at)", tx,
            ("$n", name), ("$u", long.Parse(call.UserId, System.Globalization.CultureInfo.InvariantCulture)),
            ("$s", bytes.Length), ("$at", BackendClock.Format(call.Clock.UtcNow)))).ConfigureAwait(false);
        return ApiResult.Ok(new UploadFileResponse { UploadedURL = $"{call.PublicBaseUrl}/files/{name}" });
    }
}
