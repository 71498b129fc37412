/*
 * Exposes the application data through two API operations and one plain HTTP download route, all
 * backed by ApplicationDataService. Register binds both operations without a session, so each
 * handler does its own gatekeeping: GetAsync rate-limits callers that have no session, and
 * UpdateAsync verifies the operator credential before it stores anything. MapRoutes serves the
 * related files under /builds and answers 404 for whatever it does not recognise.
 */
using BattleKit.Backend.Api;
using BattleKit.Backend.Api.Wire;
using BattleKit.Backend.Operators;

namespace BattleKit.Backend.AppData;

/// <summary>"GetApplicationData" for everyone; "UpdateApplicationData" only with the operator credential.</summary>
internal static class ApplicationDataOperations
{
    /// <summary>
    /// The refusal text in UpdateAsync spells out this number, so change both together.
    /// </summary>
    private const int MaxRows = 200;

    public static void Register(ApiOperations ops)
    {
        ops.Register("GetApplicationData", GetAsync, needsSession: false);
        // No session is asked for because the operator is identified by the AdminToken field,
        // which UpdateAsync checks first.
        ops.Register("UpdateApplicationData", UpdateAsync, needsSession: false);
    }

    /// <summary>
    /// Tries the update-log picture, a work in progress, an event icon and the design document in
    /// that order, and the first match returns. Each branch also compares the application key, so a
    /// wrong key ends in the same 404 as an unknown name.
    /// </summary>
    public static void MapRoutes(WebApplication app) =>
        app.MapGet("/builds/{applicationKey}/{name}", async (HttpContext http, string applicationKey, string name) =>
        {
            var settings = http.RequestServices.GetRequiredService<Hosting.BackendSettings>();
            if (applicationKey == settings.ApplicationKey && name == UpdateLogPicture.FileName)
            {
                // The one picture the settings name; nothing of the request reaches the file system.
                var picture = http.RequestServices.GetRequiredService<ApplicationDataService>().UpdateLogPath;
                return picture is null ? Results.NotFound() : Results.File(picture, "image/png");
            }
            const string wip = ApplicationDataService.DesignDocument + ".wip-";
            // The id is what stands between prefix and suffix: "42" in a name ending
            // ".wip-42.json.gz". The prefix ends in "-", which the suffix does not contain, so the
            // two cannot overlap and the slice length is never negative. NumberStyles.None accepts
            // digits only; an empty, signed or spaced id fails to parse, and the name falls
            // through to the checks below.
            if (applicationKey == settings.ApplicationKey && name.StartsWith(wip, StringComparison.Ordinal) && name.EndsWith(".json.gz", StringComparison.Ordinal)
                && long.TryParse(name.AsSpan(wip.Length, name.Length - wip.Length - ".json.gz".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
            {
                // A work in progress, at the address its upload answered; announced to no game client.
                var build = await http.RequestServices.GetRequiredService<ApplicationDataService>().WorkInProgressGzipAsync(id).ConfigureAwait(false);
                return build is null ? Results.NotFound() : Results.Bytes(build, "application/gzip");
            }
            var appData = http.RequestServices.GetRequiredService<ApplicationDataService>();
            // The requested name is only a dictionary key; the path that is opened is the stored
            // value, so a name with path parts in it is not turned into a path.
            if (applicationKey == settings.ApplicationKey && appData.EventIconFiles.TryGetValue(name, out var icon))
            {
                // Only the icons found at start are served, by their own names.
                return Results.File(icon, "image/png");
            }
            // The document is requested only when key and name both match; otherwise gzip stays
            // null and the answer is 404.
            var gzip = applicationKey == settings.ApplicationKey && name == ApplicationDataService.DesignDocument + ".json.gz"
                ? await appData.DocumentGzipAsync().ConfigureAwait(false)
                : null;
            return gzip is null ? Results.NotFound() : Results.Bytes(gzip, "application/gzip");
        });

    private static async Task<ApiResult> GetAsync(ApiCall call)
    {
        // Without a session anyone can ask, over and over: limited per device id and per address (every local
        // client shares 127.0.0.1, so the address limit is the wider one).
        if (call.Session is null)
        {
            var limiter = call.Services.GetRequiredService<Quotas.RateLimiter>();
            // Connections without a remote address share the single "?" entry and therefore one
            // limit.
            var address = call.Http.Connection.RemoteIpAddress?.ToString() ?? "?";
            // The prefixes keep the two counters apart even when a device id has the same text as
            // an address.
            if (!await limiter.TryTakeAllAsync(
                    ("appdata-device:" + call.DeviceId, call.Settings.AnonymousAppDataPerMinute),
                    ("appdata-address:" + address, call.Settings.AnonymousAppDataPerMinutePerAddress)))
            {
                return ApiResult.Fail(ApiStatus.ErrorGeneric, "Too many requests for the application data; try again in a minute.");
            }
        }
        var rows = await call.Services.GetRequiredService<ApplicationDataService>()
            .RowsAsync(call.PublicBaseUrl, call.Settings.ApplicationKey).ConfigureAwait(false);
        return ApiResult.Ok(new ApplicationDatasResponse { ApplicationDatas = rows });
    }

    private static async Task<ApiResult> UpdateAsync(ApiCall call)
    {
        var credential = call.Services.GetRequiredService<OperatorCredential>();
        // Verified before the rows are read, so a caller with a wrong credential gets
        // WrongCredential whatever the rows hold.
        if (!credential.VerifyField(call.Text("AdminToken"), call.Cipher, call.Address))
        {
            return ApiResult.Fail(ApiStatus.WrongCredential, "The operator credential is not valid.");
        }
        // Lenient reading that leaves refusal to the check below: an absent or non-array member
        // gives no rows, and a missing attr_name becomes "". A numeric attr_value such as 5
        // becomes the text "5".
        var rows = call.Body.Items("ApplicationDatas")
            .Select(e => new ApplicationData { attr_name = e.Text("attr_name"), attr_value = e.Text("attr_value"), attr_type = e.Text("attr_type") })
            .ToList();
        // All or nothing: one row with an empty name, or with a name or type above 200 characters,
        // refuses the whole upload before anything is stored. With the row limit, 200 rows pass
        // and 201 do not.
        if (rows.Count is 0 or > MaxRows || rows.Any(r => r.attr_name.Length is 0 or > 200 || r.attr_type.Length > 200))
        {
            return ApiResult.Fail(ApiStatus.ErrorGeneric, "ApplicationDatas must hold 1 to 200 named rows.");
        }
        await call.Services.GetRequiredService<ApplicationDataService>().UploadAsync(rows).ConfigureAwait(false);
        return ApiResult.Ok();
    }
}
