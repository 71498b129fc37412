using BattleKit.Platform;
using BattleKit.Platform.Services;
using KestroSDK.Client.Helper;

namespace KestroSDK.Client.Adaptors;

/// <summary>
/// Where the adaptors find the outside-service clients, and how their worker-thread completions reach game code:
/// only as items of the engine's callback queue, which the engine drains on the main thread.
/// </summary>
public static class AdaptorServices
{
    /// <summary>The service clients of the current runtime: the ones set here, else its engine platform's.</summary>
    public static ServicesClient? Current
    {
        get => Runtime.RequireCurrent.Services.TryGet<ServicesClient>() ?? KestroEngine.Platform?.Services;
        set
        {
            if (value is null)
            {
                Runtime.RequireCurrent.Services.Remove<ServicesClient>();
            }
            else
            {
                Runtime.RequireCurrent.Services.Register(value);
            }
        }
    }

    /// <summary>
    /// Called first in an asynchronous method that finishes on a worker thread: the rest of that flow keeps the
    /// runtime it started in, so its completions reach that runtime's engine and queue whatever runtime the main
    /// thread steps meanwhile.
    /// </summary>
    public static void KeepRuntime() => Runtime.RequireCurrent.MakeCurrent();

    /// <summary>Queues an action for the main thread of the current runtime; safe from a flow that kept its runtime.</summary>
    public static void Post(Action action)
    {
        var runtime = Runtime.RequireCurrent;
        if (runtime.Services.TryGet<KestroEngine>() is { } engine)
        {
            engine.EnqueueCallbackTask(action, null);
        }
        else
        {
            KestroTaskQueueHelper.For(runtime).Enqueue(new KestroTaskQueueItem(action, []));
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
