/*
 * Uploads byte arrays under slash-separated names and fetches them back through a download address
 * the server hands out. A reference holds only a checked path and passes its work to the storage
 * object, which escapes the path and sends the request. Downloading therefore takes two steps: ask
 * for the address, then read the bytes from it.
 */
using System.Net.Http.Headers;
using BattleKit.Platform.Services.Http;

namespace BattleKit.Platform.Services.Storage;

/// <summary>Client of the storage service: files under names, each with a download address.</summary>
public sealed class CloudStorage
{
    private readonly ServiceHttp _http;

    internal CloudStorage(ServiceHttp http)
    {
        _http = http;
    }

    public StorageReference RootReference => new(this, "");

    /// <summary>
    /// Slashes at both ends are dropped before the check, so "/maps/a.png/" becomes "maps/a.png".
    /// </summary>
    public StorageReference GetReference(string path) => new(this, Check(path.Trim('/')));

    /// <summary>Names are plain segments: no empty ones, no "." or "..", no control characters or backslashes.</summary>
    internal static string Check(string path)
    {
        // The empty path is let through because it names the root. "a//b" splits into "a", "" and
        // "b" and is refused for its empty middle segment.
        if (path.Length > 0 && path.Split('/').Any(p => p.Length == 0 || p is "." or ".." || p.Any(c => char.IsControl(c) || c == '\\')))
        {
            throw new ServiceException(ServiceException.InvalidPath, "Invalid file name.");
        }
        return path;
    }

    internal async Task<StorageMetadata> PutAsync(string path, byte[] bytes, string? contentType)
    {
        var content = new ByteArrayContent(bytes);
        // Without a type the upload is marked as plain binary. A malformed type throws a
        // FormatException here, before anything is sent.
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType ?? "application/octet-stream");
        var answer = await _http.SendAsync(HttpMethod.Put, "services/storage/o/" + Escape(path), content).ConfigureAwait(false);
        return Metadata(answer);
    }

    internal async Task<Uri> GetDownloadUrlAsync(string path)
    {
        var answer = await _http.SendAsync(HttpMethod.Get, "services/storage/url/" + Escape(path), (string?)null).ConfigureAwait(false);
        return Metadata(answer).DownloadUrl;
    }

    internal Task<byte[]> GetBytesAsync(Uri address) => _http.GetBytesAsync(address.ToString());

    /// <summary>
    /// Name, size and type fall back to defaults when missing, but an answer without a download
    /// address is an error, for uploads too.
    /// </summary>
    private static StorageMetadata Metadata(System.Text.Json.Nodes.JsonNode? answer) => new(
        answer?["name"]?.GetValue<string>() ?? "",
        answer?["size"]?.GetValue<long>() ?? 0,
        answer?["contentType"]?.GetValue<string>() ?? "",
        new Uri(answer?["downloadUrl"]?.GetValue<string>() ?? throw new ServiceException("invalid_answer", "No download address.")));

    /// <summary>
    /// Segments are escaped one by one so the slashes between them survive: "a b/c#1" becomes
    /// "a%20b/c%231".
    /// </summary>
    private static string Escape(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}

/// <summary>What the service keeps about a stored file.</summary>
public sealed record StorageMetadata(string Path, long SizeBytes, string ContentType, Uri DownloadUrl);

/// <summary>A stored file's name. Uploads and address requests complete on worker threads.</summary>
public sealed class StorageReference
{
    private readonly CloudStorage _storage;

    internal StorageReference(CloudStorage storage, string path)
    {
        _storage = storage;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and the whole path is the
    /// name.
    /// </summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// The joined path is checked as a whole. Under "maps", an empty child gives "maps/", whose
    /// empty last segment is refused; under the root it gives the root again.
    /// </summary>
    public StorageReference Child(string path) => new(_storage, CloudStorage.Check((Path.Length == 0 ? "" : Path + "/") + path.Trim('/')));

    public Task<StorageMetadata> PutBytesAsync(byte[] bytes, string? contentType = null) => _storage.PutAsync(Path, bytes, contentType);

    public async Task<StorageMetadata> PutFileAsync(string localFile, string? contentType = null)
    {
        // The whole file is held in memory, and errors from reading it reach the caller as they
        // are, not as a ServiceException.
        var bytes = await File.ReadAllBytesAsync(localFile).ConfigureAwait(false);
        return await _storage.PutAsync(Path, bytes, contentType).ConfigureAwait(false);
    }

    /// <summary>The absolute download address of the file.</summary>
    public Task<Uri> GetDownloadUrlAsync() => _storage.GetDownloadUrlAsync(Path);

    /// <summary>Downloads the file by its address.</summary>
    public async Task<byte[]> GetBytesAsync()
    {
        // The address is requested anew for each download and not kept.
        var url = await GetDownloadUrlAsync().ConfigureAwait(false);
        return await _storage.GetBytesAsync(url).ConfigureAwait(false);
    }
}
