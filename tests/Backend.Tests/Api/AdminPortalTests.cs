/*
 * Runs the operator portal's operations against one backend: configuration uploads, user lookup,
 * editing and deletion, and material uploads. PortalBackend writes the files and settings, then
 * starts the host that all tests of the class share. Published builds, the clock offset and any
 * back-off therefore carry over from test to test, so tests compare with state read at their
 * start, and PassBackoffAsync clears a wait left by an earlier refusal. UploadAsync and
 * PostJsonAsync send the operator's name in the URL and the token in the body; ServedAsync shows
 * what game clients then receive.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Operators;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Api;

/// <summary>A backend with a small packaged design document and two named operators: one by token file, one by hash.</summary>
public sealed class PortalBackend : IAsyncLifetime
{
    public const string FileToken = "portal-token-from-a-file";
    public const string HashToken = "portal-token-from-a-hash";
    public const string UnnamedToken = "the-unnamed-operator-credential";
    private readonly TempDir _files = new();

    /// <summary>
    /// CardData and ItemData are strings that hold JSON themselves, so the serializer escapes them
    /// as text. The card name goes into the inner JSON unescaped and must contain no quotes or
    /// backslashes. A different name gives a different document, which is how the tests tell
    /// versions apart.
    /// </summary>
    public static string Document(string cardName) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["Incremental"] = 3,
            ["CardData"] = $$"""[{"iD":1,"rareType":0,"languageItem":[{"Name":"{{cardName}}","Description":""}]}]""",
            ["ItemData"] = """[{"iD":0,"rareType":1}]""",
        });

    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test of the class.
    /// </summary>
    public BackendFixture Backend { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_files.Path, "assets", "Data"));
        // The name before ".txt" is the configuration name that UploadAsync sends and ServedAsync
        // looks up, so the three must change together.
        await File.WriteAllTextAsync(Path.Combine(_files.Path, "assets", "Data", "GameConfig_GameConfigurationHolder.txt"), Document("Packaged"));
        var tokenFile = Path.Combine(_files.Path, "ops.token");
        // The tests send the token without this newline, so an accepted call also shows that the
        // line end is not part of the credential.
        await File.WriteAllTextAsync(tokenFile, FileToken + "\n");
        // The settings point at the files written above, so the files come first and the host's
        // start last. "ops" is known by a token file and "lead" only by a hash, while the unnamed
        // credential is set apart from both.
        Backend = new BackendFixture
        {
            Configure = s =>
            {
                s.AssetsDirectory = Path.Combine(_files.Path, "assets");
                s.OperatorInitialToken = UnnamedToken;
                s.Operators["ops"] = new BattleKit.Backend.Hosting.NamedOperator { TokenFile = tokenFile };
                s.Operators["lead"] = new BattleKit.Backend.Hosting.NamedOperator { TokenHash = OperatorCredential.HashToken(HashToken) };
            },
        };
        await Backend.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // The backend goes down before the directory it was configured with is deleted.
        await Backend.DisposeAsync();
        _files.Dispose();
    }
}

public sealed class AdminPortalTests(PortalBackend fixture) : IClassFixture<PortalBackend>
{
    private BackendFixture Backend => fixture.Backend;

    private string Url(string user, string api) => $"{Backend.Host.ApiUrl}/battlekit/{user}/{api}";

    /// <summary>
    /// Returns the complete gzip file. GZipStream writes its last block and trailer only when
    /// disposed, so ToArray has to come after the inner using block or the result would be cut
    /// short. leaveOpen keeps that dispose from closing the buffer.
    /// </summary>
    private static byte[] Gzip(byte[] bytes)
    {
        using var buffer = new MemoryStream();
        using (var z = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(bytes);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Posts the multipart form of a configuration upload and returns the reply envelope. The
    /// checksum is a parameter, not computed here, so that a test can send a wrong one; it covers
    /// the uncompressed document, not the gzip bytes. Status 1 publishes, 0 only stores a work in
    /// progress.
    /// </summary>
    private async Task<JsonElement> UploadAsync(string user, string token, byte[] file, long checksum, int status = 1)
    {
        using var form = new MultipartFormDataContent
        {
            { new StringContent("GameConfig_GameConfigurationHolder"), "ConfigurationName" },
            { new StringContent(status.ToString(System.Globalization.CultureInfo.InvariantCulture)), "Status" },
            { new StringContent(checksum.ToString(System.Globalization.CultureInfo.InvariantCulture)), "Checksum" },
            { new StringContent("1.2.3"), "AppVersion" },
            { new StringContent(Guid.NewGuid().ToString()), "GUID" },
            { new StringContent(token), "AccessToken" },
        };
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/zip");
        form.Add(part, "UploadedFile", "tmp");
        var response = await Backend.Http.PostAsync(Url(user, "UploadConfiguration"), form);
        // A refusal also arrives as an HTTP success with its code in the body, so this throws only
        // when the request fails below the envelope.
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private async Task<JsonElement> PostJsonAsync(string user, string token, string api, JsonObject fields)
    {
        // Writes into the caller's object and replaces any AccessToken or GUID already there, so
        // callers pass a fresh object for each call.
        fields["AccessToken"] = token;
        fields["GUID"] = Guid.NewGuid().ToString();
        var response = await Backend.Http.PostAsync(Url(user, api), new StringContent(fields.ToJsonString(), Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Reads the application data as a new client without a login gets it. ToDictionary throws on a
    /// repeated attr_name, so a publish that added a second row instead of replacing the first
    /// would fail here. The build row's value is JSON held as text, hence the second parse.
    /// </summary>
    private async Task<(string Document, JsonElement Build)> ServedAsync()
    {
        var rows = (await Backend.NewClient().PostAsync("GetApplicationData")).Data().GetProperty("ApplicationDatas").EnumerateArray()
            .ToDictionary(r => r.GetProperty("attr_name").GetString()!, r => r.GetProperty("attr_value").GetString()!);
        return (rows["GameConfig_GameConfigurationHolder"], JsonDocument.Parse(rows["GameEngine_BuildConfigurationLocation"]).RootElement.Clone());
    }

    /// <summary>
    /// Moves the server's clock 1000 seconds past its present offset instead of waiting. Adding to
    /// the offset matters because the host is shared: calls from zero give 1000, then 2000, whereas
    /// a fixed 1000 would move nothing the second time.
    /// </summary>
    private async Task PassBackoffAsync() =>
        (await Backend.Http.PostAsJsonAsync(Backend.Host.BaseUrl + "/control/clock",
            new { offsetSeconds = Backend.Host.Clock.Offset.TotalSeconds + 1000 })).EnsureSuccessStatusCode();

    [Fact]
    public async Task A_published_upload_replaces_the_served_document_and_build_a_work_in_progress_announces_nothing()
    {
        var (_, before) = await ServedAsync();
        // The random name makes this text unique, so finding it served later proves that it came
        // from this upload.
        var published = Encoding.UTF8.GetBytes(PortalBackend.Document("Published " + Guid.NewGuid()));
        // Taken over the plain bytes before compression. The 32-bit unsigned value is widened to
        // long because it can exceed the range of int.
        var crc = (long)Crc32.HashToUInt32(published);

        var reply = await UploadAsync("ops", PortalBackend.FileToken, Gzip(published), crc);
        Assert.Equal(0, reply.Status());
        var build = reply.Data().GetProperty("ConfigBuild");
        Assert.Equal(crc, build.GetProperty("Checksum").GetInt64());
        Assert.Equal(1, build.GetProperty("Status").GetInt32());

        var (document, served) = await ServedAsync();
        Assert.Equal(Encoding.UTF8.GetString(published), document);
        Assert.Equal(crc, served.GetProperty("Checksum").GetInt64());
        // Compared with the number read at the start, because the shared host's count need not
        // begin at a fixed value.
        Assert.Equal(before.GetProperty("Increment").GetInt32() + 1, served.GetProperty("Increment").GetInt32());
        Assert.Equal("1.2.3", served.GetProperty("AppVersion").GetString());
        // The announced address serves the compressed file, so it is unpacked before the
        // comparison with the published bytes.
        var gzip = await Backend.Http.GetByteArrayAsync(served.GetProperty("UploadedURL").GetString());
        using (var unzip = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress))
        {
            using var text = new MemoryStream();
            await unzip.CopyToAsync(text);
            Assert.Equal(published, text.ToArray());
        }

        // Sent by "lead", so this step also covers an operator known only by a token hash.
        var wip = Encoding.UTF8.GetBytes(PortalBackend.Document("Draft"));
        var wipReply = await UploadAsync("lead", PortalBackend.HashToken, Gzip(wip), Crc32.HashToUInt32(wip), status: 0);
        Assert.Equal(0, wipReply.Status());
        var (afterWip, servedAfterWip) = await ServedAsync();
        Assert.Equal(document, afterWip);
        // Comparing the raw text covers every field of the build at once: a changed Increment,
        // Checksum or URL would show.
        Assert.Equal(served.GetRawText(), servedAfterWip.GetRawText());
        // The work in progress is kept where its answer says, for the operator.
        var wipUrl = wipReply.Data().GetProperty("ConfigBuild").GetProperty("UploadedURL").GetString()!;
        Assert.NotEqual(served.GetProperty("UploadedURL").GetString(), wipUrl);
        Assert.Equal(Gzip(wip).Length > 0, (await Backend.Http.GetByteArrayAsync(wipUrl)).Length > 0);

        // The operator's view must also still name the published build, although the draft was
        // uploaded after it.
        var current = await PostJsonAsync("ops", PortalBackend.FileToken, "GetCurrentBuildConfiguration",
            new JsonObject { ["ConfigurationName"] = "GameConfig_GameConfigurationHolder" });
        Assert.Equal(served.GetProperty("Increment").GetInt32(), current.Data().GetProperty("ConfigBuild").GetProperty("Increment").GetInt32());
    }

    /// <summary>
    /// The first value labels the row and, for the last two rows, also selects the broken content.
    /// A bad name or token expects 3, a wrong checksum 50 and an unusable file 1.
    /// </summary>
    [Theory]
    [InlineData("wrong token", "ops", "guess", true, 3)]
    [InlineData("unknown operator", "nobody", PortalBackend.FileToken, true, 3)]
    [InlineData("the unnamed credential is no portal operator", "ops", PortalBackend.UnnamedToken, true, 3)]
    [InlineData("another operator's token", "lead", PortalBackend.FileToken, true, 3)]
    [InlineData("wrong checksum", "ops", PortalBackend.FileToken, false, 50)]
    [InlineData("not a design document", "ops", PortalBackend.FileToken, true, 1)]
    [InlineData("not gzip", "ops", PortalBackend.FileToken, true, 1)]
    public async Task A_refused_upload_stores_and_publishes_nothing(string @case, string user, string token, bool rightChecksum, int status)
    {
        // The rows that expect 3 are failed operator checks and start a back-off that every
        // operator check shares. Without this jump, a following row could get 3 where it expects
        // 50 or 1.
        await PassBackoffAsync();
        var (document, served) = await ServedAsync();
        // Counted in the database itself, so a build that was stored but not served would be
        // noticed too.
        var builds = Backend.Host.Store.ReadNow(c => c.Scalar<long>("SELECT COUNT(*) FROM config_builds", null));
        // The odd document is valid JSON with a matching checksum, but its CardData is not a
        // table, so only the content can be the reason for the refusal.
        var bytes = Encoding.UTF8.GetBytes(@case == "not a design document" ? """{"Incremental":1,"CardData":"not a table"}""" : PortalBackend.Document("Refused"));
        var file = @case == "not gzip" ? bytes : Gzip(bytes);

        // The checksum always covers the bytes before compression, so the "not gzip" row fails on
        // its format and not on its checksum. A uint plus an int is a long in C#, so adding 1
        // cannot wrap round even at the highest value.
        var reply = await UploadAsync(user, token, file, Crc32.HashToUInt32(bytes) + (rightChecksum ? 0 : 1));

        Assert.True(status == reply.Status(), $"{@case}: {reply}");
        var (after, servedAfter) = await ServedAsync();
        Assert.Equal(document, after);
        Assert.Equal(served.GetRawText(), servedAfter.GetRawText());
        Assert.Equal(builds, Backend.Host.Store.ReadNow(c => c.Scalar<long>("SELECT COUNT(*) FROM config_builds", null)));
    }

    [Fact]
    public async Task Users_are_flagged_as_test_users_their_rows_replaced_and_only_test_users_deleted()
    {
        await PassBackoffAsync();
        var player = Backend.NewClient();
        await player.LoginDeviceAsync();
        // Two rows, so that replacing one later can show that the other is left alone.
        await player.PostAsync("UpdateUserData", new JsonObject { ["UserDatas"] = new JsonArray(WireClient.Row("PlayerData", "old"), WireClient.Row("Other", "kept")) });
        var id = player.UserId;
        Task<JsonElement> Call(string api, JsonObject fields) => PostJsonAsync("ops", PortalBackend.FileToken, api, fields);

        // Deletion is tried before the flag is set and must fail with 1; the lookup that follows
        // proves that the player is still there. The same call succeeds at the end, once the flag
        // is on.
        Assert.Equal(1, (await Call("DeleteUserForTest", new JsonObject { ["UserId"] = id })).Status());
        Assert.Equal(0, (await Call("GetUserInfo", new JsonObject { ["UserId"] = id })).Status());

        // The flag is sent as "1" and read back as the text "true".
        var flagged = await Call("AdminUpdateUserProfile", new JsonObject { ["UserId"] = id, ["IsTestUser"] = "1" });
        Assert.Equal("true", flagged.Data().GetProperty("User").GetProperty("is_test_user").GetString());
        Assert.Equal("true", (await Call("GetUserInfo", new JsonObject { ["UserId"] = id })).Data().GetProperty("User").GetProperty("is_test_user").GetString());

        Assert.Equal(0, (await Call("AdminUpdateUserData", new JsonObject
        {
            ["UserId"] = id,
            ["UserDatas"] = new JsonArray(new JsonObject { ["attr_name"] = "PlayerData", ["attr_value"] = "new", ["attr_type"] = "KestroEngine" }),
        })).Status());
        // The update named only PlayerData, so Other must keep its value: rows are replaced one by
        // one and not as a set.
        var rows = (await Call("GetUserInfo", new JsonObject { ["UserId"] = id })).Data().GetProperty("User").GetProperty("user_datas").EnumerateArray()
            .ToDictionary(r => r.GetProperty("attr_name").GetString()!, r => r.GetProperty("attr_value").GetString());
        Assert.Equal("new", rows["PlayerData"]);
        Assert.Equal("kept", rows["Other"]);

        Assert.Equal(0, (await Call("DeleteUserForTest", new JsonObject { ["UserId"] = id })).Status());
        // Status 2 is the answer for a user that no longer exists.
        Assert.Equal(2, (await Call("GetUserInfo", new JsonObject { ["UserId"] = id })).Status());
        // The deleted player's session is over.
        Assert.NotEqual(0, (await player.PostAsync("UpdateUserData", new JsonObject { ["UserDatas"] = new JsonArray(WireClient.Row("Other", "again")) })).Status());
    }

    [Fact]
    public async Task A_material_gets_a_server_name_and_is_replaced_only_when_asked()
    {
        await PassBackoffAsync();
        // Type and UniqueName are the same in each call, so the second and third uploads meet the
        // material stored by the first.
        async Task<JsonElement> UploadMaterialAsync(byte[] bytes, bool overwrite)
        {
            using var form = new MultipartFormDataContent
            {
                { new StringContent("Icon"), "MaterialType" },
                { new StringContent(overwrite ? "True" : "False"), "Overwrite" },
                { new StringContent("../../etc/passwd"), "UniqueName" },
                { new StringContent(PortalBackend.FileToken), "AccessToken" },
            };
            form.Add(new ByteArrayContent(bytes), "UploadedFile", "tmp");
            var response = await Backend.Http.PostAsync(Url("ops", "UploadMaterial"), form);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        var first = await UploadMaterialAsync([1, 2, 3], overwrite: false);
        Assert.Equal(0, first.Status());
        var url = first.Data().GetProperty("UploadedURL").GetString()!;
        // The address must end in 32 hexadecimal digits, so the path sent as UniqueName cannot be
        // its last part.
        Assert.Matches("/materials/[0-9a-f]{32}$", url);
        Assert.Equal([1, 2, 3], await Backend.Http.GetByteArrayAsync(url));

        // Without Overwrite the second upload gets 1, and the next line checks that the first
        // bytes are still served.
        Assert.Equal(1, (await UploadMaterialAsync([4], overwrite: false)).Status());
        Assert.Equal([1, 2, 3], await Backend.Http.GetByteArrayAsync(url));
        var replaced = await UploadMaterialAsync([4], overwrite: true);
        Assert.Equal(0, replaced.Status());
        // Read from the address in the new reply, so the test does not depend on a replaced
        // material keeping its old one.
        Assert.Equal([4], await Backend.Http.GetByteArrayAsync(replaced.Data().GetProperty("UploadedURL").GetString()));
    }

    [Fact]
    public async Task The_unnamed_credential_keeps_its_operations_and_a_wrong_portal_guess_backs_off_the_same_address()
    {
        await PassBackoffAsync();
        var client = Backend.NewClient();
        JsonObject Upload(string token) => new()
        {
            ["ApplicationDatas"] = new JsonArray(new JsonObject { ["attr_name"] = "PortalProbe", ["attr_value"] = "1", ["attr_type"] = "" }),
            ["AdminToken"] = token,
        };
        // Succeeds before the wrong guess, so the later refusal of the same credential can come
        // only from the back-off.
        Assert.Equal(0, (await client.PostAsync("UpdateApplicationData", Upload(client.Encipher(PortalBackend.UnnamedToken)))).Status());

        // The first back-off is a second long: hold the server's time so a slow machine cannot outwait it.
        var held = Backend.Host.Clock.Hold();
        Assert.Equal(3, (await PostJsonAsync("nobody", "x", "GetUserInfo", new JsonObject { ["UserId"] = "1" })).Status());
        // One back-off for every operator check: the right unnamed credential now waits too.
        Assert.Equal(3, (await client.PostAsync("UpdateApplicationData", Upload(client.Encipher(PortalBackend.UnnamedToken)))).Status());
        // The jump replaces a real wait; the credential then works again without any other change.
        await PassBackoffAsync();
        held.Dispose();
        Assert.Equal(0, (await client.PostAsync("UpdateApplicationData", Upload(client.Encipher(PortalBackend.UnnamedToken)))).Status());
    }
}
