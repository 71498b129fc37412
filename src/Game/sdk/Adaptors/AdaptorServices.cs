using BattleKit.Platform.Services;
using KestroSDK.Client.Helper;

namespace KestroSDK.Client.Adaptors;

/// <summary>
/// Where the adaptors find the outside-service clients, and how their worker-thread completions reach game code:
/// only as items of the engine's callback queue, which the engine drains on the main thread.
/// </summary>
public static class AdaptorServices
{
    static ServicesClient? current;

    /// <summary>The service clients in use: the ones set here, else the engine platform's.</summary>
    public static ServicesClient? Current
    {
        get => Volatile.Read(ref current) ?? KestroEngine.Platform?.Services;
        set => Volatile.Write(ref current, value);
    }

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        if (KestroEngine.instance is { } engine)
        {
            engine.EnqueueCallbackTask(action, null);
        }
        else
        {
            KestroTaskQueueHelper.GetInstance().Enqueue(new KestroTaskQueueItem(action, []));
        }
    }

    /// <summary>Queues a one-argument callback for the main thread; nothing when the callback is absent.</summary>
    public static void Post<T>(Action<T>? callback, T value)
    {
        if (callback != null)
        {
            Post(() => callback(value));
        }
    }
}
