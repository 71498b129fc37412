using Kestro.Models.Application;

namespace KestroSDK.Client.Adaptors;

/// <summary>The hook of an ad-mediation service: it only keeps the game's callback.</summary>
public sealed class YodoMASAdaptor
{
    static readonly Lock instanceLock = new();
    static YodoMASAdaptor? _instance;

    public static bool testMode;

    public Action<KestroEventType>? processKestroEventType;

    public static YodoMASAdaptor GetInstance()
    {
        lock (instanceLock)
        {
            return _instance ??= new YodoMASAdaptor();
        }
    }

    public void Initialize(Action<KestroEventType>? callback) => processKestroEventType = callback;
}
