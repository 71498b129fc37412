using KestroSDK.Client;

namespace BattleKit.Tests.Sdk;

/// <summary>
/// An engine whose protected state the tests can read and set, as the game's own subclass does: the flags and
/// times the engine's loop and transport act on.
/// </summary>
public abstract class ProbedEngine : KestroEngine
{
    public new ref bool _hasDataUpdateNotSent => ref base._hasDataUpdateNotSent;

    public new ref bool _isLogin => ref base._isLogin;

    public new ref DateTime _lastEventSent => ref base._lastEventSent;

    public new ref bool _hasProfileUpdateNotSent => ref base._hasProfileUpdateNotSent;

    public new ref string[] _timeServerAddresses => ref base._timeServerAddresses;

    public new ref DateTime _lastTimeStampUpdate => ref base._lastTimeStampUpdate;

    public new ref bool _isLoadApplicationDataFromServerInProgress => ref base._isLoadApplicationDataFromServerInProgress;

    public new ref bool _hasDataUpdateNotSaved => ref base._hasDataUpdateNotSaved;

    public new ref float _callbackQueueDeltaTime => ref base._callbackQueueDeltaTime;

    public new ref bool _isPollingAllowed => ref base._isPollingAllowed;

    public new ref bool _isCallbackQueueProcessing => ref base._isCallbackQueueProcessing;

    public new ref int _currentTimeServerId => ref base._currentTimeServerId;
}
