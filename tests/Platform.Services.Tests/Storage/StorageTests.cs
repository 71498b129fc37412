/*
 * Checks storage from both sides: players upload through their own clients, while downloads use a
 * plain HttpClient without a session, so the address itself has to carry the right to read.
 * Refused uploads surface as a ServiceException whose Code names the reason.
 */
using System.Net;
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Storage;

/// <summary>Uploads, download addresses and what the storage service refuses.</summary>
public sealed class StorageTests : IAsyncLifetime
{
    /// <summary>
    /// The first eight bytes are the PNG signature; the last four are filler, not a real image
    /// chunk.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];

    private readonly ServicesFixture _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task An_uploaded_picture_is_served_at_its_download_address_and_only_there()
    {
        var p = await _server.PlayerAsync();
        var file = p.Client.Storage.GetReference("battlekit").Child(p.Uid + "_20261226081500.png");
        var meta = await file.PutBytesAsync(Png, "image/png");
        Assert.True(meta.DownloadUrl.IsAbsoluteUri);
        Assert.EndsWith(p.Uid + "_20261226081500.png", meta.DownloadUrl.AbsolutePath);

        using var anyone = new HttpClient();
        Assert.Equal(Png, await anyone.GetByteArrayAsync(meta.DownloadUrl));
        Assert.Equal(Png, await file.GetBytesAsync());

        // Keeps the path and swaps the whole query, so a wrong token is answered as if the file
        // did not exist.
        var guessed = new UriBuilder(meta.DownloadUrl) { Query = "token=0000" }.Uri;
        Assert.Equal(HttpStatusCode.NotFound, (await anyone.GetAsync(guessed)).StatusCode);
    }

    public static TheoryData<string, string, int, string> BadUploads => new()
    {
        { "a .png that is no PNG", "battlekit/a.png", 0, "invalid_json" },
        { "a name climbing out", "battlekit/../secret.png", 1, "invalid_path" },
        { "an empty file", "battlekit/empty.bin", 2, "too_large" },
        { "a file above the cap", "battlekit/big.bin", 3, "too_large" },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task Bad_uploads_are_refused(string what, string name, int body, string code)
    {
        var p = await _server.PlayerAsync();
        // The last arm is one byte over 1 MiB, 1,048,577 bytes. The empty array is expected to
        // give the same too_large code.
        byte[] bytes = body switch { 0 => [1, 2, 3], 1 => Png, 2 => [], _ => new byte[1024 * 1024 + 1] };
        var e = await Assert.ThrowsAsync<ServiceException>(() => p.Client.Storage.GetReference(name).PutBytesAsync(bytes));
        // Assert.True carries a message, so a failure names the case and the code that came back.
        Assert.True(e.Code == code, what + ": " + e.Code);
    }

    [Fact]
    public async Task A_player_cannot_replace_another_players_file()
    {
        var ann = await _server.PlayerAsync();
        var bob = await _server.PlayerAsync();
        var meta = await ann.Client.Storage.GetReference("battlekit/shared.png").PutBytesAsync(Png);
        // Bob's bytes are one longer than Ann's, so the final comparison would notice if his
        // upload had replaced hers.
        var e = await Assert.ThrowsAsync<ServiceException>(() => bob.Client.Storage.GetReference("battlekit/shared.png").PutBytesAsync([.. Png, 9]));
        Assert.Equal("permission_denied", e.Code);
        using var anyone = new HttpClient();
        Assert.Equal(Png, await anyone.GetByteArrayAsync(meta.DownloadUrl));
    }
}
