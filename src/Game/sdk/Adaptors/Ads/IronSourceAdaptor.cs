using Kestro.Models.Application;

namespace KestroSDK.Client.Adaptors;

/// <summary>A second ad network of the same shape; nothing is served through it.</summary>
public sealed class IronSourceAdaptor
{
    static readonly Lock instanceLock = new();
    static IronSourceAdaptor? _instance;

    /// <summary>The network's application key; a setting, empty here (no built-in ad ids).</summary>
    public static string appKey = "";

    public Action<KestroEventType>? processKestroEventType;

    public static IronSourceAdaptor GetInstance()
    {
        lock (instanceLock)
        {
            return _instance ??= new IronSourceAdaptor();
        }
    }

    public void Initialize(Action<KestroEventType>? adEvent)
    {
    }
}
