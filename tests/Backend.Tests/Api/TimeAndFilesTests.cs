/*
 * Tests the regional time-check endpoints, with the control routes that delay or break them, and
 * the upload and download of picture files. The time test changes state on the backend that the
 * class shares, so it resets the controls both before it starts and when it is done with them. The
 * upload tests go through UploadAsync, which sends the same envelope fields as a JSON call, but as
 * a multipart form.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Api;

public sealed class TimeAndFilesTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private string TimeUrl(string region) => $"{backend.Host.BaseUrl}/{region}/default/check_time";

    [Fact]
    public async Task Time_check_endpoints_answer_probes_and_posts_and_obey_the_control_route()
    {
        await backend.Http.PostAsync($"{backend.Host.BaseUrl}/control/reset", null);
        var probe = await backend.Http.GetAsync(TimeUrl("us-west"));
        Assert.Equal(HttpStatusCode.OK, probe.StatusCode);

        var client = backend.NewClient();
        // A regional address also takes a full envelope by POST and answers with the usual status,
        // unlike the bare GET probe above.
        var posted = await client.PostRawAsync("CheckConnection", client.Envelope().ToJsonString(), TimeUrl("ap-northeast"));
        Assert.Equal(0, posted.Status());

        await backend.Http.PostAsJsonAsync($"{backend.Host.BaseUrl}/control/time-check/eu-west", new { latencyMs = 0, failure = "error" });
        Assert.Equal(HttpStatusCode.InternalServerError, (await backend.Http.GetAsync(TimeUrl("eu-west"))).StatusCode);
        // Unlike the error mode, which still answers with a 500, drop gives no HTTP response, so
        // the client throws instead of returning a status.
        await backend.Http.PostAsJsonAsync($"{backend.Host.BaseUrl}/control/time-check/eu-west", new { latencyMs = 0, failure = "drop" });
        await Assert.ThrowsAsync<HttpRequestException>(() => backend.Http.GetAsync(TimeUrl("eu-west")));
        await backend.Http.PostAsJsonAsync($"{backend.Host.BaseUrl}/control/time-check/us-west", new { latencyMs = 300, failure = "none" });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await backend.Http.GetAsync(TimeUrl("us-west"));
        // The bound is 10 ms below the configured 300 to allow for timer granularity.
        Assert.True(watch.ElapsedMilliseconds >= 290);

        await backend.Http.PostAsJsonAsync($"{backend.Host.BaseUrl}/control/clock", new { offsetSeconds = 86400 * 3 });
        var moved = await client.PostRawAsync("GetServerTimestamp", client.Envelope().ToJsonString(), TimeUrl("ap-northeast"));
        var stamp = DateTime.Parse(moved.GetProperty("timestamp").GetString()!, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal);
        // The offset of 86400 * 3 seconds is three days. Comparing with the unshifted wall clock
        // shows the shift, and the margin of 0.1 day covers the time the calls take.
        Assert.InRange((stamp - backend.Host.Clock.WallUtcNow).TotalDays, 2.9, 3.1);
        await backend.Http.PostAsync($"{backend.Host.BaseUrl}/control/reset", null);
        Assert.Equal(HttpStatusCode.NotFound, (await backend.Http.GetAsync(TimeUrl("mars"))).StatusCode);
    }

    private static MultipartFormDataContent Form(WireClient client, byte[] bytes, string name)
    {
        // GetValue throws if an envelope field is missing or not a string, so a change to the
        // envelope shows up here. The picture travels in the part called UploadedFile, with the
        // client's file name attached.
        var form = new MultipartFormDataContent();
        foreach (var field in new[] { "ApiVersion", "ApiKey", "UUID", "DeviceOS", "AppVersion", "GUID", "Token", "UserId" })
        {
            form.Add(new StringContent(client.Envelope()[field]!.GetValue<string>()), field);
        }
        form.Add(new ByteArrayContent(bytes), "UploadedFile", name);
        return form;
    }

    private async Task<System.Text.Json.JsonElement> UploadAsync(WireClient client, byte[] bytes, string name = "UploadedFile.png")
    {
        using var form = Form(client, bytes, name);
        var response = await backend.Http.PostAsync($"{backend.Host.BaseUrl}/battlekit/UploadFile", form);
        // Refused uploads come back as HTTP 200 too; their reason is in the status of the JSON
        // body, which the callers check.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task Uploads_take_PNG_pictures_under_the_cap_with_a_session_and_serve_them_by_a_server_chosen_name()
    {
        // The eight bytes are the PNG signature and 64 zero bytes follow, 72 bytes in all. There
        // is no image data to decode, so the signature is what makes this count as a picture.
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.Concat(new byte[64]).ToArray();
        var anonymous = backend.NewClient();
        var client = backend.NewClient();
        await client.LoginDeviceAsync();

        Assert.Equal(4, (await UploadAsync(anonymous, png)).Status());
        Assert.Equal(1, (await UploadAsync(client, Encoding.UTF8.GetBytes("#!/bin/sh\nrm -rf /\n" + new string('x', 40)), "../../evil.sh")).Status());
        // This starts with the same valid signature, but at 72 + 1,048,576 bytes it is over the
        // size cap.
        Assert.Equal(1, (await UploadAsync(client, [.. png, .. new byte[1024 * 1024]])).Status());
        var ok = await UploadAsync(client, png, "../../../etc/passwd.png");

        Assert.Equal(0, ok.Status());
        var url = ok.Data().GetProperty("UploadedURL").GetString()!;
        // Nothing of the path sent with the upload may survive: the stored name is 32 hex digits
        // that the server picks.
        Assert.Matches("/files/[0-9a-f]{32}\\.png$", url);
        Assert.Equal(png, await backend.Http.GetByteArrayAsync(url));
        Assert.Equal(HttpStatusCode.NotFound, (await backend.Http.GetAsync($"{backend.Host.BaseUrl}/files/..%2Fbattlekit.db")).StatusCode);
    }
}
