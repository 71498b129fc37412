using System.Collections;
using System.Security.Cryptography;
using System.Text;
using BattleKit.Platform;
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Logging;
using Kestro.Models.Users;
using KestroApi;

namespace KestroSDK.Client;

// Mail, the push token and push messages, the avatar upload and pictures loaded by address with a local cache.
public partial class KestroEngine
{
    /// <summary>Starts the cloud-storage upload of an avatar (file name, picture, completion with its address); the Firebase adaptor sets it.</summary>
    public static Func<string, PixelBuffer, Action<string>, IEnumerator>? StorageUpload
    {
        get => EngineHooks.For(Runtime.RequireCurrent).StorageUpload;
        set => EngineHooks.For(Runtime.RequireCurrent).StorageUpload = value;
    }

    public void SendMessage(string receiverIds, MessageType messageType, string title, string messageBody, ContentType contentType, string imageUrl, string other_details) =>
        KestroAdaptor.SendMessage(GetUser().id, receiverIds, messageType, title, messageBody, contentType, imageUrl, other_details);

    public void SendMessage(Message message) =>
        KestroAdaptor.SendMessage(message.sender_id, message.receiver_ids, message.message_type, message.title, message.message,
            message.content_type, message.image_url, message.other_details);

    public void GetUserMessagesFromKestro(Action<List<Message>>? onCompleteCallback, Action? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.GetUserMessages(onCompleteCallback, onErrorCallback, onTimeout);

    public void UpdateUserMessageStatusToServer(string msgId, MessageStatus status)
    {
        if (isWorkingOnline)
        {
            KestroAdaptor.UpdateUserMessageStatusToServer(msgId, status);
        }
    }

    public void UpdateMessageStatus(string msgId, MessageStatus status) => UpdateUserMessageStatusToServer(msgId, status);

    // ---- push messaging (events of the service arrive on its thread; they run on the main thread through the queue) ----

    public void SetupFirebaseMessaging(Action<EventHandler<string>> subscribeToken, Action<EventHandler<KestroPushMessage>> subscribeMessage)
    {
        if (_hasMessagingInitialized)
        {
            return;
        }
        subscribeToken((sender, token) => EnqueueCallbackTask((Action)(() => OnTokenReceived(sender, token)), null));
        subscribeMessage((sender, message) => EnqueueCallbackTask((Action)(() => OnMessageReceived(sender, message)), null));
        _hasMessagingInitialized = true;
    }

    /// <summary>A changed push token goes into the user and the profile; the token itself is never logged.</summary>
    public void OnTokenReceived(object? sender, string token)
    {
        ApiUtils.Log("Received Registration Token");
        var user = GetUser();
        if (user.notification_token != token)
        {
            user.notification_token = token;
            UpdateUserProfile(user);
        }
    }

    public void OnMessageReceived(object? sender, KestroPushMessage message)
    {
        ApiUtils.Log("Received a new message from: " + sender);
        OnNewFirebaseMessageCallback(sender ?? this, message);
    }

    // ---- avatar ----

    public void UploadAvatar(PixelBuffer image, Action<string>? onUploadCompleteCallback)
    {
        ApiUtils.Log("Upload avatar");
        if (!useFirebaseStorage || EngineHooks.For(Runtime).StorageUpload is not { } upload)
        {
            KestroAdaptor.UploadImage(image, onUploadCompleteCallback, null, null);
            return;
        }
        var name = GetUser().id + "_" + DeviceNow().ToString("yyyyMMddhhmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        StartRoutine(upload(name, image, url => UpdateUserAvatar(image, url, onUploadCompleteCallback)));
    }

    /// <summary>Records an uploaded avatar. An empty address is a failed upload: the avatar stays and nothing is called.</summary>
    public void UpdateUserAvatar(PixelBuffer image, string avatarUrl, Action<string>? otherCallback)
    {
        if (string.IsNullOrEmpty(avatarUrl))
        {
            ApiUtils.LogError("Avatar upload gave no address; avatar unchanged");
            return;
        }
        var user = GetUser();
        user.avatar = avatarUrl;
        platform?.Store?.SaveImage(ImageCacheName(avatarUrl), image);
        UpdateUserProfile(user);
        otherCallback?.Invoke(avatarUrl);
    }

    // ---- pictures by address ----

    /// <summary>The cache file of a picture: the SHA-256 of the whole address, so no outside text names a file.</summary>
    public static string ImageCacheName(string url) =>
        "ImageCache_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? "")));

    public void LoadAvatar(Action<PixelBuffer>? onLoadCompleteCallback) => LoadImage(GetUser().avatar, onLoadCompleteCallback);

    /// <summary>
    /// From the cache, else downloaded (http/https only). A failed or undecodable download is not cached and calls
    /// only <paramref name="onFailed"/>, so a later call tries again.
    /// </summary>
    public void LoadImage(string avatarUrl, Action<PixelBuffer>? onLoadCompleteCallback, Action? onFailed = null)
    {
        if (string.IsNullOrEmpty(avatarUrl))
        {
            onFailed?.Invoke();
            return;
        }
        StartRoutine(LoadImageRoutine(avatarUrl, onLoadCompleteCallback, onFailed));
    }

    IEnumerator LoadImageRoutine(string url, Action<PixelBuffer>? callback, Action? onFailed)
    {
        var name = ImageCacheName(url);
        var store = platform?.Store;
        if (store != null && store.HasImage(name) && store.LoadImage(name) is { } cached)
        {
            callback?.Invoke(cached);
            yield break;
        }
        if (platform?.Http is not { } http || !IsHttpUrl(url))
        {
            onFailed?.Invoke();
            yield break;
        }
        var www = http.Get(url, RequestTimeOut());
        yield return Wait.Until(() => www.IsDone);
        if (!www.IsSuccess || www.Bytes is not { Length: > 0 } bytes || PngCodec.Decode(bytes, Log.Silent) is not { } picture)
        {
            ApiUtils.LogError("Picture not loaded: " + www.Outcome);
            onFailed?.Invoke();
            yield break;
        }
        store?.SaveImage(name, picture);
        callback?.Invoke(picture);
    }
}
