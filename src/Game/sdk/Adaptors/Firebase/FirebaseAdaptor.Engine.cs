/*
 * Joins the adaptor to the engine in both directions. ConnectEngine fills static hooks through
 * which the engine loads configuration, uploads images and sends events, and DisconnectEngine
 * empties them. The partial methods go the other way: start-up calls them to subscribe the engine
 * to push messages and queue its application-data load, and an image upload calls one to hand over
 * the avatar address.
 */
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Services.Messaging;
using Kestro.Models.Application;
using KestroSDK.Client.Helper;

namespace KestroSDK.Client.Adaptors;

// Where the adaptor meets the engine: the engine's hooks it fills at start-up, push messaging, the start-up
// application-data load and the avatar hand-over.
public static partial class FirebaseAdaptor
{
    /// <summary>Points the engine's remote-configuration, storage and analytics hooks at this adaptor.</summary>
    public static void ConnectEngine()
    {
        KestroEngine.RemoteConfigSource = (onRows, onError) => GetApplicationDataFromServer(onRows, false, onError);
        // UploadImageTo rather than UploadImage, so the address goes straight to the hook's
        // callback without passing through the engine's avatar update. Note that the two take file
        // and image in opposite order.
        KestroEngine.StorageUpload = (file, image, onUploaded) => UploadImageTo(image, file, onUploaded);
        KestroEventHelper.FirebaseSink = (name, detail, value) =>
        {
            // A name that matches an enum member takes the typed overload, which fills blanks only
            // for filledEvents; any other name takes the text overload, which always fills them.
            if (TypedEvent(name) is { } type)
            {
                OnEvent(type, detail, value);
            }
            else
            {
                OnEvent(name, detail, value);
            }
        };
        KestroEventHelper.FacebookSink = (name, detail, value) =>
        {
            // There is no text fallback here: a name that is not an enum member is not forwarded.
            if (TypedEvent(name) is { } type)
            {
                FacebookAdaptor.OnEvent(type, detail, value);
            }
        };
    }

    /// <summary>Clears the engine's hooks again (a new run, or a test).</summary>
    internal static void DisconnectEngine()
    {
        KestroEngine.RemoteConfigSource = null;
        KestroEngine.StorageUpload = null;
        KestroEventHelper.FirebaseSink = null;
        KestroEventHelper.FacebookSink = null;
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers, so "12" would become an event type even with no such
    /// member; the digit and minus tests keep such names as text. Matching is case-sensitive:
    /// "LevelUp" is found, "levelup" is not.
    /// </summary>
    static KestroEventType? TypedEvent(string name) =>
        !string.IsNullOrEmpty(name) && !char.IsDigit(name[0]) && !name.StartsWith('-') && Enum.TryParse<KestroEventType>(name, out var type) ? type : null;

    static partial void SetupMessaging()
    {
        // Without an engine object there is nobody to subscribe; SubscribeMessaging can call this
        // again once one exists.
        if (app?.Messaging is not { } messaging || KestroEngine.instance is not { } engine)
        {
            return;
        }
        // The engine's handlers queue the events for the main thread.
        engine.SetupFirebaseMessaging(
            handler => messaging.TokenReceived += handler,
            handler => messaging.MessageReceived += (sender, message) => handler(sender, ToKestro(message)));
        // Started only after the handlers are attached, so a token or message raised during the
        // start is not missed.
        _ = StartMessaging(messaging);
    }

    static async Task StartMessaging(PushMessaging messaging)
    {
        AdaptorServices.KeepRuntime();
        try
        {
            await messaging.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The task is discarded by its caller, so a failure not caught here would go
            // unnoticed.
            KestroApi.ApiUtils.LogError("Push messaging did not start: " + e.Message);
        }
    }

    /// <summary>
    /// Copies the data into a dictionary of its own with exact, case-sensitive keys; if a key came
    /// twice, the later value would win.
    /// </summary>
    static KestroPushMessage ToKestro(PushMessage message)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in message.Data)
        {
            data[key] = value;
        }
        return new KestroPushMessage { Title = message.Notification.Title, Body = message.Notification.Body, Data = data };
    }

    /// <summary>
    /// Posted rather than called, because the dependency check that leads here can finish on a
    /// worker thread.
    /// </summary>
    static partial void QueueStartUpApplicationDataLoad() => AdaptorServices.Post(KestroEngine.LoadApplicationDataFromServerDuringStart);

    /// <summary>
    /// With no engine object nothing happens, and the completion callback is not called either.
    /// </summary>
    static partial void HandOverAvatar(PixelBuffer image, string url, Action<string>? onCompleteCallback) =>
        KestroEngine.instance?.UpdateUserAvatar(image, url, onCompleteCallback);
}
