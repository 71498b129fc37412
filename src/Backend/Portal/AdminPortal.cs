/*
 * Lets operators upload design documents and downloadable materials and look up, change or delete
 * single users over HTTP. Map creates the material table and registers two routes. HandleAsync
 * takes the POST calls: it turns a form or JSON body into one PortalCall, has OperatorCredential
 * check the token, then picks the operation by name. Operations report their refusals as an
 * ApiResult instead of throwing, and HandleAsync writes it as the response. State lives in the
 * database through BackendStore, AccountStore and ApplicationDataService, so calls share nothing
 * in memory here. Uploaded materials are fetched through the second route, which asks for no
 * token.
 */
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using BattleKit.Backend.Accounts;
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.AppData;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Operators;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Time;
using BattleKit.Backend.Users;
using Microsoft.AspNetCore.Http.Features;

namespace BattleKit.Backend.Portal;

/// <summary>
/// The admin portal: POST /portal/api/{ApplicationKey}/{Username}/{apiName}, JSON or a multipart form, answered
/// with the response envelope. Every call needs the token of the operator its Username names (the operator
/// credential's back-off applies); the token is never logged. Configuration builds, materials and single users.
/// </summary>
internal static partial class AdminPortal
{
    public const string Module = "portal";

    /// <summary>
    /// One row per pair of material_type and unique_name, the operator's own names. The separate
    /// unique name column is the public one, by which the download route finds the bytes.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        """
        CREATE TABLE portal_materials (
            material_type TEXT NOT NULL,
            unique_name TEXT NOT NULL,
            name TEXT NOT NULL UNIQUE,
            bytes BLOB NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY (material_type, unique_name)
        );
        """,
    ];

    /// <summary>
    /// An undefined JsonElement, handed to the response writer wherever the portal answers.
    /// </summary>
    private static readonly JsonElement NoCache = default;

    /// <summary>
    /// Exactly the form UploadMaterialAsync gives a stored name: 16 random bytes as 32 lowercase
    /// hex digits. Change both together, or uploaded materials answer 404.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex MaterialName();

    /// <summary>
    /// Migrates before it maps the routes, so the table is there when the first request comes in.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.Services.GetRequiredService<BackendStore>().Migrate(Module, Steps);
        app.MapPost(ApiRegistration.PortalPrefix + "/{applicationKey}/{username}/{apiName}", HandleAsync);
        app.MapGet("/materials/{name}", async (string name, BackendStore store) =>
        {
            // A name that no upload can have made is answered without a query.
            if (!MaterialName().IsMatch(name))
            {
                return Results.NotFound();
            }
            // The name column is unique, so there is at most one row; no row gives null and so a
            // 404.
            var bytes = await store.ReadAsync(c => c.Query("SELECT bytes FROM portal_materials WHERE name = $n", null,
                r => (byte[])r.GetValue(0), ("$n", name)).FirstOrDefault()).ConfigureAwait(false);
            return bytes is null ? Results.NotFound() : Results.File(bytes, "application/octet-stream");
        });
    }

    /// <summary>One call: its fields (text parts or JSON members), its file part and who made it.</summary>
    private sealed class PortalCall(HttpContext http, string username, Func<string, string> field, Func<string, JsonElement> member, IFormFile? file)
    {
        public HttpContext Http { get; } = http;
        public string Username { get; } = username;
        public IFormFile? File { get; } = file;
        /// <summary>
        /// The request's own service provider, so services are resolved in the scope of this call
        /// and must not be kept beyond it.
        /// </summary>
        public IServiceProvider Services => Http.RequestServices;
        public BackendSettings Settings => Services.GetRequiredService<BackendSettings>();
        public string BaseUrl => Services.GetRequiredService<PublicAddress>().BaseUrl;

        public string Text(string name) => field(name);

        /// <summary>
        /// Forms carry no JSON members: for them this is an undefined element, so an operation that
        /// needs a list must check ValueKind, as UpdateUserDataAsync does.
        /// </summary>
        public JsonElement Member(string name) => member(name);
    }

    /// <summary>
    /// The order matters: application key, body, credential, operation. The token travels in the
    /// body, so the body must be read and parsed before the operator can be checked, and no
    /// operation runs before that check has passed.
    /// </summary>
    private static async Task HandleAsync(HttpContext http, string applicationKey, string username, string apiName)
    {
        var services = http.RequestServices;
        var settings = services.GetRequiredService<BackendSettings>();
        var clock = services.GetRequiredService<BackendClock>();
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("BattleKit.Backend.Portal");
        JsonDocument? body = null;
        try
        {
            // Compared before the body is read, so a call with a wrong key costs neither a parse
            // nor a guess against the operator back-off.
            if (!string.Equals(applicationKey, settings.ApplicationKey, StringComparison.Ordinal))
            {
                await ResponseWriter.WriteAsync(http.Response, ApiResult.Fail(ApiStatus.ApiKeyInvalid, "Unknown application key."), clock, NoCache).ConfigureAwait(false);
                return;
            }
            PortalCall call;
            if (http.Request.HasFormContentType)
            {
                // A configuration is larger than a picture: the form limit here is the portal's own.
                http.Features.Set<IFormFeature>(new FormFeature(http.Request, new FormOptions
                {
                    MultipartBodyLengthLimit = Math.Max(settings.MaxConfigurationUploadBytes, settings.MaxUploadBytes) + 64 * 1024,
                    ValueCountLimit = 32,
                }));
                // The form feature must be replaced before this first read, because its limits
                // apply while the form is parsed. Passing one of them throws InvalidDataException,
                // which the catch below turns into an answer.
                var form = await http.Request.ReadFormAsync().ConfigureAwait(false);
                // A missing text part reads as an empty string and a missing file part as null, so
                // the operations test for those instead of catching exceptions.
                call = new PortalCall(http, username, n => form.TryGetValue(n, out var v) ? v.ToString() : "", _ => default, form.Files["UploadedFile"]);
            }
            else
            {
                using var buffer = new MemoryStream();
                await http.Request.Body.CopyToAsync(buffer).ConfigureAwait(false);
                if (buffer.Length > settings.MaxRequestBytes)
                {
                    await ResponseWriter.WriteAsync(http.Response, ApiResult.Fail(ApiStatus.ErrorGeneric, "The request is too large."), clock, NoCache).ConfigureAwait(false);
                    return;
                }
                try
                {
                    // Kept in the outer variable and not in a using here: the call's delegates
                    // read from this document until the operation has ended, and the finally block
                    // disposes it.
                    body = JsonDocument.Parse(buffer.ToArray());
                }
                catch (JsonException)
                {
                    await ResponseWriter.WriteAsync(http.Response, ApiResult.Fail(ApiStatus.ErrorGeneric, "The request is not JSON."), clock, NoCache).ConfigureAwait(false);
                    return;
                }
                var root = body.RootElement;
                // Valid JSON that is no object, such as a list, gives an empty string for every
                // field. Its AccessToken is then empty, which the credential check refuses without
                // counting a guess.
                call = new PortalCall(http, username, n => root.ValueKind == JsonValueKind.Object ? root.Text(n) : "",
                    n => root.ValueKind == JsonValueKind.Object ? root.Member(n) : default, null);
            }

            var credential = services.GetRequiredService<OperatorCredential>();
            ApiResult result;
            // Unknown name, wrong token and an address still backing off get the same answer, so a
            // caller cannot tell them apart. A right token is refused too while its address waits
            // or has another check running. The wait doubles per address: the third wrong guess in
            // a row gives 2^(3-1) = 4 seconds, and from the eleventh on it stays at 900.
            if (!credential.VerifyOperator(username, call.Text("AccessToken"), http.Connection.RemoteIpAddress?.ToString()))
            {
                result = ApiResult.Fail(ApiStatus.WrongCredential, "The operator or the access token is not valid.");
            }
            else
            {
                // Names match exactly, case included. A new operation needs an arm here, and it
                // may rely on the operator having been verified.
                result = apiName switch
                {
                    "UploadConfiguration" => await UploadConfigurationAsync(call).ConfigureAwait(false),
                    "GetCurrentBuildConfiguration" => await GetCurrentBuildAsync(call).ConfigureAwait(false),
                    "UploadMaterial" => await UploadMaterialAsync(call).ConfigureAwait(false),
                    "GetUserInfo" => await GetUserInfoAsync(call).ConfigureAwait(false),
                    "AdminUpdateUserProfile" => await UpdateProfileAsync(call).ConfigureAwait(false),
                    "AdminUpdateUserData" => await UpdateUserDataAsync(call).ConfigureAwait(false),
                    "DeleteUserForTest" => await DeleteTestUserAsync(call).ConfigureAwait(false),
                    _ => ApiResult.Fail(ApiStatus.ApiDoesNotExist, "The portal has no such operation."),
                };
            }
            // Who asked for what and how it went; never a field of the request.
            log.LogInformation("Portal {ApiName} by {Operator}: status {Status}", apiName, username, result.Status);
            await ResponseWriter.WriteAsync(http.Response, result, clock, NoCache).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            // Once the response has started, a second envelope would be appended to a half-sent
            // one, so the failure then ends the call without another write.
            if (!http.Response.HasStarted)
            {
                await ResponseWriter.WriteAsync(http.Response, ApiResult.Fail(ApiStatus.ErrorGeneric, "The request could not be read."), clock, NoCache).ConfigureAwait(false);
            }
        }
        finally
        {
            body?.Dispose();
        }
    }

    /// <summary>
    /// Checks run from cheap to costly: fields, packed size, unpacking, checksum, text, document.
    /// Storing comes last, so a refused upload leaves no build behind.
    /// </summary>
    private static async Task<ApiResult> UploadConfigurationAsync(PortalCall call)
    {
        if (call.Text("ConfigurationName") != ApplicationDataService.DesignDocument)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, $"Only {ApplicationDataService.DesignDocument} can be uploaded.");
        }
        if (!WireJson.TryInt(call.Text("Status"), out var status) || status is not (0 or 1))
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "Status must be 0 (work in progress) or 1 (published).");
        }
        // Read as a long because a CRC-32 is unsigned and may pass the int range: that of the
        // ASCII text 123456789 is 3421780262, above 2147483647.
        if (!WireJson.TryLong(call.Text("Checksum"), out var checksum))
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "Checksum must be a number.");
        }
        if (call.File is not { Length: > 0 } file || file.Length > call.Settings.MaxConfigurationUploadBytes)
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "UploadedFile must hold the gzip of the document, within the upload limit.");
        }
        var gzip = await ReadAllAsync(file).ConfigureAwait(false);
        // The packed size was limited above; the unpacked size has a limit of its own, since a
        // small gzip can unpack to a very large document.
        if (Gunzip(gzip, call.Settings.MaxConfigurationBytes) is not { } bytes)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "UploadedFile is not a gzip file within the size limit.");
        }
        // Taken over the unpacked bytes, not the gzip, so packing the same document with another
        // compression level keeps its checksum.
        var crc = Crc32.HashToUInt32(bytes);
        if (crc != checksum)
        {
            return ApiResult.Fail(ApiStatus.DataIntegrityFailed, "Checksum is not the CRC-32 of the unpacked document.");
        }
        string text;
        try
        {
            // The strict decoder throws on bad bytes. The default one would put replacement
            // characters in their place, and the stored text would differ from the bytes the
            // checksum covers.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "The document is not UTF-8 text.");
        }
        // The clients read the document as their design data: one that does not read is never published.
        if (DesignCatalogue.Parse(text) is null)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "The file is not a design document.");
        }
        var appData = call.Services.GetRequiredService<ApplicationDataService>();
        var appVersion = Cut(call.Text("AppVersion"), 64);
        // The text and the gzip as uploaded are handed over together; the checksum belongs to the
        // unpacked form of both.
        var (increment, id) = await appData.AddBuildAsync(text, gzip, crc, status == 1, appVersion).ConfigureAwait(false);
        var key = call.Settings.ApplicationKey;
        // A published build is answered with an address free of its id, the same for each
        // published upload. A work in progress carries its id, so one stored as 12 ends in
        // .wip-12.json.gz and does not share an address with another.
        var url = status == 1
            ? $"{call.BaseUrl}/builds/{key}/{ApplicationDataService.DesignDocument}.json.gz"
            : $"{call.BaseUrl}/builds/{key}/{ApplicationDataService.DesignDocument}.wip-{id.ToString(CultureInfo.InvariantCulture)}.json.gz";
        return ApiResult.Ok(new Dictionary<string, object>
        {
            ["ConfigBuild"] = Build(url, appVersion, increment, status, crc),
        });
    }

    private static Dictionary<string, object> Build(string url, string appVersion, int increment, int status, long checksum) => new()
    {
        ["ConfigurationName"] = ApplicationDataService.DesignDocument,
        ["UploadedURL"] = url,
        ["AppVersion"] = appVersion,
        ["Increment"] = increment,
        ["Status"] = status,
        ["Checksum"] = checksum,
    };

    private static async Task<ApiResult> GetCurrentBuildAsync(PortalCall call)
    {
        if (call.Text("ConfigurationName") != ApplicationDataService.DesignDocument)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "There is no build of that name.");
        }
        var rows = await call.Services.GetRequiredService<ApplicationDataService>().RowsAsync(call.BaseUrl, call.Settings.ApplicationKey).ConfigureAwait(false);
        // The current build is read from the application data rows, where its description sits as
        // JSON text in one row's value.
        var row = rows.FirstOrDefault(r => r.attr_name == ApplicationDataService.BuildLocation);
        if (row is null)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "No build is served.");
        }
        using var doc = JsonDocument.Parse(row.attr_value);
        // Cloned because the document is disposed when this method returns, while HandleAsync
        // writes the result only afterwards. Parsing it first makes the build a nested object in
        // the answer instead of a quoted string.
        return ApiResult.Ok(new Dictionary<string, object> { ["ConfigBuild"] = doc.RootElement.Clone() });
    }

    private static async Task<ApiResult> UploadMaterialAsync(PortalCall call)
    {
        var type = call.Text("MaterialType");
        var unique = call.Text("UniqueName");
        if (type.Length is 0 or > 64 || unique.Length is 0 or > 200)
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "MaterialType and UniqueName are required.");
        }
        // Only the word true, in any case, allows replacing; a missing field or a 1 counts as no.
        var overwrite = string.Equals(call.Text("Overwrite"), "True", StringComparison.OrdinalIgnoreCase);
        if (call.File is not { Length: > 0 } file || file.Length > call.Settings.MaxUploadBytes)
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "UploadedFile must hold the material, within the upload limit.");
        }
        var bytes = await ReadAllAsync(file).ConfigureAwait(false);
        // The server names the stored file; the operator's names only find it again.
        var name = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var now = BackendClock.Format(call.Services.GetRequiredService<BackendClock>().UtcNow);
        // The lookup, delete and insert share one transaction, so the decision to replace and the
        // replacement belong together. Null tells the code below that a material exists and was
        // left alone.
        var stored = await call.Services.GetRequiredService<BackendStore>().WriteAsync((c, tx) =>
        {
            var existing = c.Scalar<string>("SELECT name FROM portal_materials WHERE material_type = $t AND unique_name = $u", tx, ("$t", type), ("$u", unique));
            if (existing is not null && !overwrite)
            {
                return null;
            }
            // Removes nothing for a new material; for a replaced one it makes room under the
            // primary key. The replacement is stored under a fresh name, so the address handed out
            // for the old one answers 404 from then on.
            c.Execute("DELETE FROM portal_materials WHERE material_type = $t AND unique_name = $u", tx, ("$t", type), ("$u", unique));
            c.Execute("INSERT INTO portal_materials(material_type, unique_name, name, bytes, at) VALUES($t, $u, $n, $b, $now)", tx,
                ("$t", type), ("$u", unique), ("$n", name), ("$b", bytes), ("$now", now));
            return name;
        }).ConfigureAwait(false);
        return stored is null
            ? ApiResult.Fail(ApiStatus.ErrorGeneric, "A material of that name exists; send Overwrite True to replace it.")
            : ApiResult.Ok(new Dictionary<string, object> { ["UploadedURL"] = $"{call.BaseUrl}/materials/{stored}" });
    }

    private static async Task<ApiResult> GetUserInfoAsync(PortalCall call)
    {
        var user = await call.Services.GetRequiredService<AccountStore>().GetUserAsync(call.Text("UserId"), includeRows: true).ConfigureAwait(false);
        return user is null ? ApiResult.Fail(ApiStatus.UserNotExist, "No such user.") : ApiResult.Ok(new Dictionary<string, object> { ["User"] = Clean(user) });
    }

    private static async Task<ApiResult> UpdateProfileAsync(PortalCall call)
    {
        if (!AccountStore.TryId(call.Text("UserId"), out var id))
        {
            return ApiResult.Fail(ApiStatus.UserNotExist, "No such user.");
        }
        // Anything but 1, a missing field included, clears the flag. It is stored as the text true
        // or false, which DeleteTestUserAsync compares against.
        var flag = call.Text("IsTestUser") == "1" ? "true" : "false";
        // The number of updated rows decides: 0 means the id is unknown or the user is deleted,
        // and nothing is read back.
        var user = await call.Services.GetRequiredService<BackendStore>().WriteAsync((c, tx) =>
            c.Execute("UPDATE users SET is_test_user = $f WHERE id = $u AND deleted = 0", tx, ("$f", flag), ("$u", id)) == 1
                ? AccountStore.ReadUser(c, tx, id, includeRows: true)
                : null).ConfigureAwait(false);
        return user is null ? ApiResult.Fail(ApiStatus.UserNotExist, "No such user.") : ApiResult.Ok(new Dictionary<string, object> { ["User"] = Clean(user) });
    }

    private static async Task<ApiResult> UpdateUserDataAsync(PortalCall call)
    {
        if (!AccountStore.TryId(call.Text("UserId"), out var id))
        {
            return ApiResult.Fail(ApiStatus.UserNotExist, "No such user.");
        }
        var list = call.Member("UserDatas");
        if (list.ValueKind != JsonValueKind.Array)
        {
            return ApiResult.Fail(ApiStatus.MissingRequiredField, "UserDatas must be a list of rows.");
        }
        // Turned into a list before the write, so the JSON is read once and the limits are checked
        // on the same rows that are stored.
        var rows = list.EnumerateArray().Select(e => new UserData(e.Text("attr_name"), e.Text("attr_value"), e.Text("attr_type"))).ToList();
        // One bad row refuses the whole request, so no part of it is written. The lengths are
        // added as long, since an int sum would throw on overflow. An empty list passes and
        // changes nothing.
        if (rows.Count > call.Settings.MaxUserDataRows || rows.Any(r => r.attr_name.Length is 0 or > 200)
            || rows.Sum(r => (long)r.attr_name.Length + r.attr_value.Length) > call.Settings.MaxUserDataBytes)
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "UserDatas must hold named rows within the data limits.");
        }
        var done = await call.Services.GetRequiredService<BackendStore>().WriteAsync((c, tx) =>
        {
            if (AccountStore.ReadUser(c, tx, id, includeRows: false) is null)
            {
                return false;
            }
            AccountStore.UpsertRows(c, tx, id, rows);
            return true;
        }).ConfigureAwait(false);
        return done ? ApiResult.Ok() : ApiResult.Fail(ApiStatus.UserNotExist, "No such user.");
    }

    /// <summary>
    /// Deletes the user's data and logins but keeps the users row, marked as deleted. The test flag
    /// is read in the same transaction that deletes, and the outcome is carried out of it as a
    /// status.
    /// </summary>
    private static async Task<ApiResult> DeleteTestUserAsync(PortalCall call)
    {
        if (!AccountStore.TryId(call.Text("UserId"), out var id))
        {
            return ApiResult.Fail(ApiStatus.UserNotExist, "No such user.");
        }
        var outcome = await call.Services.GetRequiredService<BackendStore>().WriteAsync((c, tx) =>
        {
            var user = AccountStore.ReadUser(c, tx, id, includeRows: false);
            if (user is null)
            {
                return ApiStatus.UserNotExist;
            }
            // Real players are never deleted from here.
            if (user.is_test_user != "true")
            {
                return ApiStatus.ErrorGeneric;
            }
            c.Execute("DELETE FROM user_datas WHERE user_id = $u", tx, ("$u", id));
            c.Execute("DELETE FROM user_logins WHERE user_id = $u", tx, ("$u", id));
            // With deleted set to 1 the row no longer matches the update in UpdateProfileAsync, so
            // the flag of a deleted user cannot be changed there.
            c.Execute("UPDATE users SET deleted = 1, status = $s WHERE id = $u", tx, ("$s", UserStatus.DELETED), ("$u", id));
            return ApiStatus.Success;
        }).ConfigureAwait(false);
        // Sessions are ended only after the deletion has succeeded, so a refused call leaves a
        // real player's sessions running.
        if (outcome == ApiStatus.Success)
        {
            await call.Services.GetRequiredService<SessionService>()
                .ExpireAllAsync(id.ToString(CultureInfo.InvariantCulture), call.Services.GetRequiredService<BackendClock>().UtcNow).ConfigureAwait(false);
        }
        return outcome switch
        {
            ApiStatus.Success => ApiResult.Ok(),
            ApiStatus.UserNotExist => ApiResult.Fail(outcome, "No such user."),
            _ => ApiResult.Fail(outcome, "Only a test user can be deleted."),
        };
    }

    /// <summary>
    /// Blanks the secrets in the given object itself and returns that same object. Any operation
    /// that answers with a User must pass it through here, or the password and email token fields
    /// reach the operator's client.
    /// </summary>
    private static User Clean(User user)
    {
        user.password = "";
        user.email_token = "";
        return user;
    }

    private static string Cut(string text, int length) => text.Length <= length ? text : text[..length];

    /// <summary>
    /// The buffer is sized by the part's length, so callers check that against their limit first. A
    /// stream that ends early throws EndOfStreamException, an IOException, which HandleAsync
    /// answers as an unreadable request.
    /// </summary>
    private static async Task<byte[]> ReadAllAsync(IFormFile file)
    {
        var bytes = new byte[file.Length];
        await using var stream = file.OpenReadStream();
        await stream.ReadExactlyAsync(bytes).ConfigureAwait(false);
        return bytes;
    }

    /// <summary>The unpacked bytes, or null when they are no gzip or grow past <paramref name="limit"/>.</summary>
    private static byte[]? Gunzip(byte[] gzip, int limit)
    {
        try
        {
            using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = input.Read(chunk)) > 0)
            {
                output.Write(chunk, 0, read);
                // Tested after each chunk, so the output passes the limit by at most one chunk
                // before unpacking stops. With a limit of 1000000 and full chunks, 12 make 983040
                // and go on, and the 13th makes 1064960 and gives null. Exactly the limit is still
                // accepted.
                if (output.Length > limit)
                {
                    return null;
                }
            }
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
