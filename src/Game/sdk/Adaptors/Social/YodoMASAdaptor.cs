using BattleKit.Platform;
using Kestro.Models.Application;

namespace KestroSDK.Client.Adaptors;

/// <summary>The hook of an ad-mediation service: it only keeps the game's callback.</summary>
public sealed class YodoMASAdaptor
{

    bool _testMode;

    public static bool testMode { get => GetInstance()._testMode; set => GetInstance()._testMode = value; }

    public Action<KestroEventType>? processKestroEventType;

    public static YodoMASAdaptor GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own YodoMASAdaptor, made on first use.</summary>
    public static YodoMASAdaptor For(Runtime runtime) => runtime.Services.GetOrAdd(() => new YodoMASAdaptor());

    public void Initialize(Action<KestroEventType>? callback) => processKestroEventType = callback;
}
