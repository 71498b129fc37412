/*
 * Exposes stored files over HTTP: upload, address lookup and download, with the rules on names,
 * ownership and types left to StorageService. An upload or lookup runs through Run with the
 * caller, and both reply with the same JSON, whose downloadUrl carries the file's token. The
 * client then fetches that URL, and the download route compares the token with the stored one.
 * Each successful upload makes a new token, so replacing a file ends its earlier addresses.
 */
using System.Security.Cryptography;
using System.Text;
using BattleKit.Backend.Services.Realtime;
using static BattleKit.Backend.Services.ServiceResults;

namespace BattleKit.Backend.Services.Storage;

/// <summary>Upload ("PUT /services/storage/o/{name}"), address lookup, and downloads by address.</summary>
public static class StorageRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapPut("/services/storage/o/{**name}", (HttpContext http, string name, StorageService storage, ServicesSettings settings) =>
            Run(http, async caller =>
            {
                var bytes = await ReadBytesAsync(http.Request, settings.MaxStorageBytes).ConfigureAwait(false);
                var stored = await storage.PutAsync(caller, name, http.Request.ContentType, bytes).ConfigureAwait(false);
                return Answer(http.Request, stored);
            }));

        app.MapGet("/services/storage/url/{**name}", (HttpContext http, string name, StorageService storage) => Run(http, async caller =>
        {
            var stored = await storage.FindAsync(StorageService.CheckName(name)).ConfigureAwait(false);
            // Someone else's private file answers like a missing one: its name alone tells nothing.
            if (stored is null || !StorageService.MayAddress(caller, stored))
            {
                throw new DbException(DbError.NotFound, "No such file.");
            }
            return Answer(http.Request, stored);
        }));

        // Downloads need no sign-in: the address itself (with its token) is the permission, as pictures are
        // fetched by plain URL.
        app.MapGet("/services/storage/o/{**name}", async (HttpContext http, string name, StorageService storage) =>
        {
            StoredObject? stored = null;
            // A bad name leaves stored null and so gets the same NotFound as an unknown file or a
            // wrong token.
            try
            {
                stored = await storage.FindAsync(StorageService.CheckName(name)).ConfigureAwait(false);
            }
            catch (DbException)
            {
            }
            var token = http.Request.Query["token"].ToString();
            // A missing token reads as "", whose length differs from the 32 hex characters
            // PutAsync stores, so the comparison is false. The null test must come first, since
            // stored.Token is read after it.
            if (stored is null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(token), Encoding.ASCII.GetBytes(stored.Token)))
            {
                return Error(DbError.NotFound, "No such file.");
            }
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; sandbox";
            // Only names ending in .png may show inline; with "attachment" a browser saves the
            // rest.
            if (!StorageService.IsPicture(stored.Name))
            {
                http.Response.Headers.ContentDisposition = "attachment";
            }
            // SafeType maps a type outside its list, such as "text/html; charset=utf-8", to
            // application/octet-stream.
            return Results.Bytes(stored.Bytes, StorageService.SafeType(stored.ContentType));
        });
    }

    /// <summary>
    /// The JSON is joined by hand, so each string goes through Json.Text for quoting and escaping;
    /// size is a plain integer.
    /// </summary>
    private static IResult Answer(HttpRequest request, StoredObject stored) =>
        JsonText("{\"name\":" + Json.Text(System.Text.Json.Nodes.JsonValue.Create(stored.Name)) + ",\"size\":" + stored.Bytes.Length +
            ",\"contentType\":" + Json.Text(System.Text.Json.Nodes.JsonValue.Create(stored.ContentType)) +
            ",\"downloadUrl\":" + Json.Text(System.Text.Json.Nodes.JsonValue.Create(StorageService.DownloadUrl(request.HttpContext.RequestServices.GetRequiredService<Hosting.PublicAddress>().BaseUrl, stored))) + "}");
}
