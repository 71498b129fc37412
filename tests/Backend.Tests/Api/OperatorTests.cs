/*
 * Tests what an operator supplies to the backend: packaged design data, application rows uploaded
 * with a credential, and gift codes. OperatorBackend writes the asset files into a temporary
 * directory, points the backend's settings at it and only then starts the server. OperatorTests
 * shares that one server, so uploaded rows, used codes and clock shifts last for the whole class.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BattleKit.Backend.Tests.Support;

namespace BattleKit.Backend.Tests.Api;

/// <summary>A backend with packaged design data, an operator credential and a gift-code file.</summary>
public sealed class OperatorBackend : IAsyncLifetime
{
    public const string OperatorToken = "op-credential-for-tests";
    public const string Document = """{"Incremental":57,"cardData":{"rows":[]}}""";
    private readonly TempDir _assets = new();

    /// <summary>
    /// Null until InitializeAsync has run, because the settings need the asset directory filled
    /// first. xUnit awaits that method before it runs a test of the class.
    /// </summary>
    public BackendFixture Backend { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_assets.Path, "Data"));
        Directory.CreateDirectory(Path.Combine(_assets.Path, "Backend"));
        await File.WriteAllTextAsync(Path.Combine(_assets.Path, "Data", "GameConfig_GameConfigurationHolder.json"), Document);
        // WELCOME allows two uses in total. OLD has nine uses left but expired in 2001, so only
        // its date can make it fail.
        await File.WriteAllTextAsync(Path.Combine(_assets.Path, "Backend", "giftcodes.json"),
            """[{"code":"WELCOME","maxUses":2,"items":["diamond_100"]},{"code":"OLD","maxUses":9,"items":[],"expires":"2001-01-01T00:00:00.000Z"}]""");
        Backend = new BackendFixture
        {
            Configure = s =>
            {
                s.AssetsDirectory = _assets.Path;
                s.OperatorInitialToken = OperatorToken;
            },
        };
        await Backend.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // The backend goes first, so that it is no longer running on the asset directory when that
        // is deleted.
        await Backend.DisposeAsync();
        _assets.Dispose();
    }
}

public sealed class OperatorTests(OperatorBackend fixture) : IClassFixture<OperatorBackend>
{
    private BackendFixture Backend => fixture.Backend;

    /// <summary>
    /// Maps attr_name to attr_value. ToDictionary throws on a repeated name, so a reply that lists
    /// a row twice fails the test as well.
    /// </summary>
    private static Dictionary<string, string> Rows(JsonElement reply) =>
        reply.Data().GetProperty("ApplicationDatas").EnumerateArray()
            .ToDictionary(r => r.GetProperty("attr_name").GetString()!, r => r.GetProperty("attr_value").GetString()!);

    [Fact]
    public async Task The_packaged_design_document_is_served_with_a_gzip_build_whose_checksum_matches()
    {
        var rows = Rows(await Backend.NewClient().PostAsync("GetApplicationData"));

        Assert.Equal(OperatorBackend.Document, rows["GameConfig_GameConfigurationHolder"]);
        // This row's value is itself JSON, which gives the address of the gzip build and its
        // checksum.
        var build = JsonDocument.Parse(rows["GameEngine_BuildConfigurationLocation"]).RootElement;
        var gzip = await Backend.Http.GetByteArrayAsync(build.GetProperty("UploadedURL").GetString());
        using var unzip = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var text = new MemoryStream();
        await unzip.CopyToAsync(text);
        Assert.Equal(OperatorBackend.Document, Encoding.UTF8.GetString(text.ToArray()));
        // The checksum is the CRC-32 of the unpacked text, not of the gzip bytes. The unsigned
        // 32-bit result is widened to long, because it can exceed the range of a signed int.
        Assert.Equal((long)Crc32.HashToUInt32(text.ToArray()), build.GetProperty("Checksum").GetInt64());
    }

    [Fact]
    public async Task UpdateApplicationData_needs_the_operator_credential_and_then_replaces_rows()
    {
        var client = Backend.NewClient();
        // Builds a new object per call, with the token passed in as it should travel: a credential
        // is enciphered by the client that sends it.
        JsonObject Upload(string token) => new()
        {
            ["ApplicationDatas"] = new JsonArray(new JsonObject { ["attr_name"] = "MaxEventCounterQueue", ["attr_value"] = "4", ["attr_type"] = "" }),
            ["AdminToken"] = token,
        };

        Assert.Equal(3, (await client.PostAsync("UpdateApplicationData", Upload(client.Encipher("guess")))).Status());
        // A missing credential gets the same status 3 as a wrong one, and the next line checks
        // that neither attempt stored the row.
        Assert.Equal(3, (await client.PostAsync("UpdateApplicationData", Upload(""))).Status());
        Assert.DoesNotContain("MaxEventCounterQueue", Rows(await client.PostAsync("GetApplicationData")).Keys);
        // A wrong guess shuts the door for a while, the operator's too: the server clock moves past it.
        (await Backend.Http.PostAsJsonAsync(Backend.Host.BaseUrl + "/control/clock",
            new { offsetSeconds = Backend.Host.Clock.Offset.TotalSeconds + 2 })).EnsureSuccessStatusCode();
        Assert.Equal(0, (await client.PostAsync("UpdateApplicationData", Upload(client.Encipher(OperatorBackend.OperatorToken)))).Status());
        Assert.Equal("4", Rows(await client.PostAsync("GetApplicationData"))["MaxEventCounterQueue"]);
    }

    [Fact]
    public async Task Gift_codes_answer_100_101_and_102()
    {
        // Returns only the status. The code is enciphered by the client that redeems it, so each
        // player has to send his own.
        async Task<int> RedeemAsync(WireClient c, string code) =>
            (await c.PostAsync("ValidateActivationCode", new JsonObject { ["ActivationCode"] = c.Encipher(code) })).Status();
        var a = Backend.NewClient();
        var b = Backend.NewClient();
        var c = Backend.NewClient();
        foreach (var p in new[] { a, b, c })
        {
            await p.LoginDeviceAsync();
        }

        // The code is sent in lower case although the file has it in capitals, so matching must
        // ignore case. This is the first of the two uses.
        var first = await a.PostAsync("ValidateActivationCode", new JsonObject { ["ActivationCode"] = a.Encipher("welcome") });
        Assert.Equal(0, first.Status());
        Assert.Equal(["diamond_100"], first.Data().GetProperty("LicenseItems").EnumerateArray().Select(e => e.GetString()));
        // The order of these calls matters. A second try by the same player gives 100 and must not
        // count as a use, or b would find the code used up. After a and b both uses are gone, so c
        // gets 101.
        Assert.Equal(100, await RedeemAsync(a, "WELCOME"));
        Assert.Equal(0, await RedeemAsync(b, "WELCOME"));
        Assert.Equal(101, await RedeemAsync(c, "WELCOME"));
        // An unknown code and an expired one get the same answer, 102.
        Assert.Equal(102, await RedeemAsync(c, "NOPE"));
        Assert.Equal(102, await RedeemAsync(c, "OLD"));
    }
}
