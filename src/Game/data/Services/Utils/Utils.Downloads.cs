using System.Collections;
using System.Security.Cryptography;
using System.Text;
using BattleKit.Platform;
using BattleKit.Platform.Imaging;
using BattleKit.Platform.UI;

namespace BattleKit;

// Pictures and clips fetched once and kept in the save store. An entry is named by the SHA-256 of the whole
// address (never by a part of it), only http and https are fetched, and a failed or unreadable download shows
// the placeholder without being cached, so a later call tries again.
public partial class Utils
{
    private static readonly TimeSpan DownloadTimeOut = TimeSpan.FromSeconds(30);

    /// <summary>The store entry of a cached picture for an address.</summary>
    public static string ImageCacheKey(string url) => "ImageCache_" + Sha256Hex(url);

    /// <summary>The store entry of a cached clip for an address.</summary>
    public static string AudioCacheKey(string url) => "AudioCache_" + Sha256Hex(url);

    /// <summary>Fetches the picture, scales its shorter side to size and raises <see cref="onLoadedImage"/>.</summary>
    public Routine LoadImage(int size, string avatarUrl) =>
        StartRoutine(ImageRoutine(avatarUrl, size, image => RaiseLoadedImage(Resize(size, image))));

    /// <summary>Fetches the picture and shows it in the image.</summary>
    public Routine LoadImage(string avatarUrl, Image image) =>
        StartRoutine(ImageRoutine(avatarUrl, 128, picture => Show(image, picture)));

    /// <summary>Fetches the picture, scales its shorter side to size and shows it in the image.</summary>
    public Routine LoadImage(int size, string avatarUrl, Image image) =>
        StartRoutine(ImageRoutine(avatarUrl, size, picture => Show(image, Resize(size, picture))));

    /// <summary>Fetches the clip and gives it to the source (only fills the cache without one).</summary>
    public Routine LoadAudio(string url, AudioSource? audio) => StartRoutine(AudioRoutine(url, audio));

    /// <summary>Fetches a picture (from the cache when it holds it); null when it could not be had.</summary>
    public Routine FetchImage(string url, Action<PixelBuffer?> deliver) => StartRoutine(FetchRoutine(url, deliver));

    private IEnumerator ImageRoutine(string url, int placeholderSize, Action<PixelBuffer> deliver) =>
        FetchRoutine(url, picture => deliver(picture ?? new PixelBuffer(Math.Max(placeholderSize, 1), Math.Max(placeholderSize, 1))));

    private IEnumerator FetchRoutine(string url, Action<PixelBuffer?> deliver)
    {
        var store = DeviceServices.For(Runtime).Store;
        var key = ImageCacheKey(url ?? "");
        if (store?.LoadImage(key) is { } cached)
        {
            yield return null;
            deliver(cached);
            yield break;
        }
        var http = DeviceServices.For(Runtime).Http;
        if (http is null || !IsWebAddress(url))
        {
            Runtime.Log.Warning("game", "picture not fetched: no network or not an http(s) address");
            deliver(null);
            yield break;
        }
        var request = http.Get(url!, DownloadTimeOut);
        yield return request;
        var picture = request.IsSuccess && request.Bytes is { } bytes ? PngCodec.Decode(bytes, Runtime.Log) : null;
        if (picture is null)
        {
            Runtime.Log.Warning("game", $"picture download failed ({request.StatusCode}); showing the placeholder");
            deliver(null);
            yield break;
        }
        store?.SaveImage(key, picture);
        deliver(picture);
    }

    private IEnumerator AudioRoutine(string url, AudioSource? audio)
    {
        var store = DeviceServices.For(Runtime).Store;
        var key = AudioCacheKey(url ?? "");
        var name = CacheName(url ?? "");
        if (store?.GetRawBytes(key) is { } cached && AudioClip.FromWav(name, cached) is { } cachedClip)
        {
            if (audio.IsAlive())
            {
                audio.clip = cachedClip;
            }
            yield break;
        }
        var http = DeviceServices.For(Runtime).Http;
        if (http is null || !IsWebAddress(url))
        {
            Runtime.Log.Warning("game", "sound not fetched: no network or not an http(s) address");
            yield break;
        }
        var request = http.Get(url!, DownloadTimeOut);
        yield return request;
        if (!request.IsSuccess || request.Bytes is not { } bytes || AudioClip.FromWav(name, bytes) is not { } clip)
        {
            Runtime.Log.Warning("game", $"sound download failed ({request.StatusCode})");
            yield break;
        }
        if (audio.IsAlive())
        {
            audio.clip = clip;
        }
        store?.SetRawBytes(key, bytes);
    }

    private void Show(Image image, PixelBuffer picture)
    {
        if (!image.IsAlive())
        {
            return;
        }
        image.Sprite = CreateSprite(picture);
        image.GameObject.SetActive(true);
    }

    /// <summary>The part of an address after its last "/" (a display name only; never a file name).</summary>
    public static string CacheName(string url)
    {
        var slash = url.LastIndexOf('/');
        return slash < 0 ? url : url[(slash + 1)..];
    }

    private static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
