using BattleKit.Platform;
using Kestro.Models.Application;

namespace KestroSDK.Client.Adaptors;

/// <summary>A second ad network of the same shape; nothing is served through it.</summary>
public sealed class IronSourceAdaptor
{

    /// <summary>The network's application key; a setting, empty here (no built-in ad ids).</summary>
    string _appKey = "";

    public static string appKey { get => GetInstance()._appKey; set => GetInstance()._appKey = value; }

    public Action<KestroEventType>? processKestroEventType;

    public static IronSourceAdaptor GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own IronSourceAdaptor, made on first use.</summary>
    public static IronSourceAdaptor For(Runtime runtime) => runtime.Services.GetOrAdd(() => new IronSourceAdaptor());

    public void Initialize(Action<KestroEventType>? adEvent)
    {
    }
}
