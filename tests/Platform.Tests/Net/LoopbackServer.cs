/*
 * Hosts an ASP.NET Core server for the client tests, with endpoints that echo, fail, stream,
 * flood, hang or read a form. StartAsync builds the app, maps the endpoints, starts it and only
 * then learns the address. Handlers run on server threads and record what they received in
 * concurrent queues, which tests read after the answer has come back. Disposal first releases
 * hanging handlers, then stops the app.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BattleKit.Platform.Tests.Net;

/// <summary>A small real HTTP server on 127.0.0.1 with one endpoint per kind of answer.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;
    /// <summary>
    /// Cancelled on disposal to release requests held by /hang.
    /// </summary>
    readonly CancellationTokenSource _stopping = new();

    LoopbackServer(WebApplication app)
    {
        this._app = app;
    }

    /// <summary>
    /// Empty until StartAsync has finished. It has no trailing slash, so callers append paths that
    /// begin with one.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>What each request to /form carried: text fields, then files as "name|fileName|type|length|first bytes".</summary>
    public ConcurrentQueue<(string ContentType, string[] Fields, string[] Files)> Forms { get; } = new();

    public ConcurrentQueue<(string ContentType, string Body)> Posts { get; } = new();

    /// <summary>
    /// Byte i is i * 7 cut to 8 bits, so byte 37 is 259 - 256 = 3. The pattern repeats every 256
    /// bytes, so a lost or repeated 1000-byte write shifts what follows.
    /// </summary>
    public static byte[] Blob { get; } = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system choose a free port, so servers of tests running side by side
        // don't collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = new LoopbackServer(builder.Build());
        server.Map();
        await server._app.StartAsync();
        // Urls holds the real port only once the app has started.
        server.BaseUrl = server._app.Urls.First().TrimEnd('/');
        return server;
    }

    void Map()
    {
        _app.MapPost("/echo", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body);
            var body = await reader.ReadToEndAsync();
            // Recorded before the answer is returned, so a client that has its answer will find
            // the entry.
            Posts.Enqueue((request.ContentType ?? "", body));
            return Results.Text("echo:" + body, "application/json");
        });
        _app.MapGet("/empty", () => Results.Ok());
        _app.MapPost("/empty", () => Results.NoContent());
        _app.MapGet("/status/{code:int}", (int code) => Results.Text("server says no", statusCode: code));
        _app.MapGet("/status-empty/{code:int}", (int code) => Results.StatusCode(code));
        _app.MapGet("/bytes", () => Results.Bytes(Blob, "application/octet-stream"));
        // The first N bytes of the blob, streamed without a length, in writes of 1000 bytes.
        _app.MapGet("/streamed/{n:int}", async (int n, HttpContext context) =>
        {
            context.Response.ContentType = "application/octet-stream";
            // The last write carries the remainder: 65537 bytes go out as 65 writes of 1000 and
            // one of 537. n must not exceed the blob's 300000 bytes, or the slice throws.
            for (var at = 0; at < n; at += 1000)
            {
                await context.Response.Body.WriteAsync(Blob.AsMemory(at, Math.Min(1000, n - at)));
                await context.Response.Body.FlushAsync();
            }
        });
        // A huge answer of N MiB: announced with its length, or streamed without one; stops when the client goes.
        _app.MapGet("/huge/{mib:int}/{announced:bool}", async (int mib, bool announced, HttpContext context) =>
        {
            context.Response.ContentType = "application/json";
            if (announced)
                context.Response.ContentLength = mib * 1024L * 1024;
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)' ');
            try
            {
                // Sixteen chunks of 64 KiB make one MiB, so 300 MiB takes 4800 writes and matches
                // the announced length exactly.
                for (var i = 0; i < mib * 16; i++)
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // The client stopped reading.
            }
        });
        _app.MapGet("/hang", async (HttpContext context) =>
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            // Waits until the client leaves or the server stops. The empty continuation absorbs
            // the cancellation, so the handler ends normally instead of throwing.
            await Task.Delay(Timeout.Infinite, both.Token).ContinueWith(_ => { });
        });
        _app.MapPost("/form", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            var fields = form.Select(f => $"{f.Key}={f.Value}").ToArray();
            var files = new List<string>();
            foreach (var file in form.Files)
            {
                using var data = new MemoryStream();
                await file.CopyToAsync(data);
                var bytes = data.ToArray();
                // Math.Min keeps files shorter than four bytes from failing the slice.
                files.Add($"{file.Name}|{file.FileName}|{file.ContentType}|{bytes.Length}|{Convert.ToHexString(bytes.AsSpan(0, Math.Min(4, bytes.Length)))}");
            }

            Forms.Enqueue((request.ContentType ?? "", fields, files.ToArray()));
            return Results.Text("{\"status\":0}", "application/json");
        });
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, since StopAsync waits for running requests and /hang would hold
        // it up. The source is disposed last because handlers link to its token.
        _stopping.Cancel();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
