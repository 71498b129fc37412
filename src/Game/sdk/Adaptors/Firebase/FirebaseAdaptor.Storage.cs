using System.Collections;
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Services.Storage;
using KestroApi;

namespace KestroSDK.Client.Adaptors;

// Cloud-storage uploads, run as timed routines of the engine object (main thread); they wait frame by frame.
public static partial class FirebaseAdaptor
{
    /// <summary>The application's data folder, whose files <see cref="UploadFile"/> may send.</summary>
    public static string DataFolder { get => S.DataFolder; set => S.DataFolder = value; }

    /// <summary>Uploads a file of the data folder; "" to the callback when it fails or names a place outside it.</summary>
    public static IEnumerator UploadFile(string file, Action<string>? onCompleteCallback)
    {
        var folder = Path.GetFullPath(DataFolder);
        var local = Path.GetFullPath(Path.Combine(folder, file ?? ""));
        var inside = local.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return Upload(inside ? file ?? "" : "", r => inside ? r.PutFileAsync(local) : throw new UnauthorizedAccessException(),
            url => onCompleteCallback?.Invoke(url), () => onCompleteCallback?.Invoke(""));
    }

    /// <summary>
    /// Uploads a picture as PNG and hands its address to the engine's avatar update, which takes over the
    /// completion. A failed upload calls nothing: the avatar stays as it was and "" is never recorded.
    /// </summary>
    public static IEnumerator UploadImage(PixelBuffer image, string file, Action<string>? onCompleteCallback) =>
        UploadImageTo(image, file, url => HandOverAvatar(image, url, onCompleteCallback));

    /// <summary>The engine's avatar update (the engine-side part of this class supplies it).</summary>
    static partial void HandOverAvatar(PixelBuffer image, string url, Action<string>? onCompleteCallback);

    /// <summary>The upload alone: the address to the callback on success, nothing on failure.</summary>
    public static IEnumerator UploadImageTo(PixelBuffer image, string file, Action<string> onUploaded) =>
        Upload(file ?? "", r => r.PutBytesAsync(PngCodec.Encode(image), "image/png"), onUploaded, () => ApiUtils.LogError("Avatar upload failed"));

    static IEnumerator Upload(string file, Func<StorageReference, Task<StorageMetadata>> put, Action<string> onDone, Action onFailed)
    {
        StorageMetadata? uploaded = null;
        Task upload;
        try
        {
            var root = storage ?? throw new InvalidOperationException("Storage is not set up.");
            var key = KestroEngine.instance?.ApplicationKey ?? "";
            var started = put(root.RootReference.Child(key + "/" + file));
            upload = Task.Run(async () => uploaded = await started.ConfigureAwait(false));
        }
        catch (Exception)
        {
            onFailed();
            yield break;
        }
        while (!upload.IsCompleted)
        {
            yield return null;
        }
        if (!upload.IsCompletedSuccessfully || uploaded == null)
        {
            onFailed();
            yield break;
        }
        // The upload's answer already carries the absolute download address.
        var address = uploaded.DownloadUrl.AbsoluteUri;
        ApiUtils.Log("Finished uploading...");
        // The address carries an access token: only its path goes to the log.
        ApiUtils.Log("download url = " + uploaded.DownloadUrl.GetLeftPart(UriPartial.Path));
        onDone(address);
    }
}
