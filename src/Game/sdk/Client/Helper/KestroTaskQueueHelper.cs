using System.Collections;
using BattleKit.Platform;
using KestroApi;

namespace KestroSDK.Client.Helper;

/// <summary>
/// The locked first-in-first-out queue of callbacks that must run on the main thread. Any thread may enqueue;
/// the engine drains it one item per frame. The queue object itself is the lock, the one lock of the SDK.
/// </summary>
public sealed class KestroTaskQueueHelper
{

    readonly Queue<KestroTaskQueueItem> _taskQueue = new();

    public static KestroTaskQueueHelper GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own KestroTaskQueueHelper, made on first use.</summary>
    public static KestroTaskQueueHelper For(Runtime runtime) => runtime.Services.GetOrAdd(() => new KestroTaskQueueHelper());


    internal object SyncRoot => _taskQueue;

    public void Enqueue(KestroTaskQueueItem item)
    {
        lock (_taskQueue)
        {
            _taskQueue.Enqueue(item);
        }
    }

    /// <summary>The oldest item, or null when empty. The caller holds the queue's lock.</summary>
    public KestroTaskQueueItem? Dequeue() => _taskQueue.TryDequeue(out var item) ? item : null;

    /// <summary>Read without the lock; only used on the main thread to decide whether to take another item.</summary>
    public int GetQueueSize() => _taskQueue.Count;

    /// <summary>Takes the oldest item at once, waits one frame, then runs it.</summary>
    public IEnumerator ProcessNextQueueTask()
    {
        KestroTaskQueueItem? item;
        lock (_taskQueue)
        {
            item = Dequeue();
        }
        yield return null;
        if (item?.action is Delegate action)
        {
            Invoke(action, item.parameters);
        }
        else if (item?.action != null)
        {
            ApiUtils.LogError("Queued callback is not callable: " + item.action.GetType().Name);
        }
    }

    static void Invoke(Delegate action, object?[] parameters)
    {
        try
        {
            action.DynamicInvoke(parameters);
        }
        catch (System.Reflection.TargetInvocationException failure) when (failure.InnerException != null)
        {
            // Surface the callback's own failure, not the reflection wrapper, to the platform's report.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure.InnerException).Throw();
        }
    }
}
