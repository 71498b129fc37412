namespace KestroSDK.Client.Helper;

/// <summary>One queued callback: a function object of any signature and its arguments in order.</summary>
public sealed class KestroTaskQueueItem
{
    public object? action;
    public object?[] parameters = [];

    public KestroTaskQueueItem()
    {
    }

    public KestroTaskQueueItem(object? action, object?[]? parameters)
    {
        this.action = action;
        this.parameters = parameters ?? [];
    }
}
