using System.Text.Json.Nodes;
using BattleKit.Platform.Services.Http;
using BattleKit.Platform.Services.Realtime;

namespace BattleKit.Platform.Services.Ads;

public enum AdKind
{
    Rewarded,
    Interstitial,
}

/// <summary>Why an ad failed to load or show ("no_fill", "not_loaded", "no_presenter", "network_error", ...).</summary>
public sealed record AdError(string Code, string Message);

/// <summary>The reward of a rewarded ad.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>
/// One ad on screen, handed to the presenter (the game's full-screen overlay). The overlay shows a countdown
/// of <see cref="Seconds"/> and a close button; it calls <see cref="Close"/> when the player closes it, saying
/// whether the countdown had run out.
/// </summary>
public sealed class AdPresentation
{
    private readonly Action<bool> _close;
    private int _closed;

    internal AdPresentation(AdKind kind, string adId, int seconds, Action<bool> close)
    {
        Kind = kind;
        AdId = adId;
        Seconds = seconds;
        _close = close;
    }

    public AdKind Kind { get; }

    public string AdId { get; }

    public int Seconds { get; }

    public bool IsClosed => Volatile.Read(ref _closed) == 1;

    /// <summary>Ends the ad; a rewarded ad pays out only when watched to the end. Later calls do nothing.</summary>
    public void Close(bool watchedToEnd)
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0)
        {
            _close(watchedToEnd);
        }
    }
}

/// <summary>Shows an ad as a full-screen overlay; the game's UI provides it.</summary>
public interface IAdPresenter
{
    void Present(AdPresentation presentation);
}

/// <summary>
/// Client of the ad-network stand-in, shaped as the ad adaptor expects: initialise, then rewarded and
/// interstitial ad objects that load, answer whether they are loaded, show, and report by events. Every event is
/// raised on a worker thread; the adaptor queues them for the game.
/// </summary>
public sealed class AdNetwork
{
    internal AdNetwork(ServiceHttp http)
    {
        Http = http;
    }

    internal ServiceHttp Http { get; }

    public IAdPresenter? Presenter { get; set; }

    public bool IsInitialized { get; private set; }

    public string AppId { get; private set; } = "";

    /// <summary>Starts the network for an application id; the callback runs on a worker thread once it is ready.</summary>
    public void Initialize(string appId, Action? onComplete)
    {
        AppId = appId;
        _ = Task.Run(() =>
        {
            IsInitialized = true;
            onComplete?.Invoke();
        });
    }

    public RewardedAd CreateRewarded(string unitId) => new(this, unitId);

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);
}

/// <summary>Common life of one ad object: load, loaded, show, close.</summary>
public abstract class AdBase
{
    private readonly object _lock = new();
    private (string Id, int Seconds)? _loaded;
    private bool _destroyed;
    // The session the ad was loaded under: the ad network pays an ad only to the caller it was loaded for, so
    // one loaded before the login (anonymously) would be watched and never paid.
    private string? _loadedFor;

    private protected AdBase(AdNetwork network, string unitId, AdKind kind)
    {
        Network = network;
        UnitId = unitId;
        Kind = kind;
    }

    private protected AdNetwork Network { get; }

    public string UnitId { get; }

    public AdKind Kind { get; }

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdError>? OnAdFailedToLoad;

    public event EventHandler? OnAdClosed;

    private string? Session() => Network.Http.Options.SessionToken() is { Length: > 0 } token ? token : null;

    public bool IsLoaded()
    {
        var session = Session();
        lock (_lock)
        {
            return _loaded is not null && !_destroyed && _loadedFor == session;
        }
    }

    /// <summary>Asks the network for an ad; OnAdLoaded or OnAdFailedToLoad follows on a worker thread.</summary>
    public void LoadAd() => _ = Task.Run(LoadAsync);

    public void Destroy()
    {
        lock (_lock)
        {
            _destroyed = true;
            _loaded = null;
        }
    }

    /// <summary>Shows the loaded ad through the presenter; without one, the show fails.</summary>
    public void Show()
    {
        (string Id, int Seconds)? ad;
        lock (_lock)
        {
            ad = _destroyed ? null : _loaded;
            _loaded = null;
        }
        if (ad is not { } shown)
        {
            _ = Task.Run(() => FailedToShow(new AdError("not_loaded", "No ad is loaded.")));
            return;
        }
        if (Network.Presenter is not { } presenter)
        {
            _ = Task.Run(() => FailedToShow(new AdError("no_presenter", "Nothing can show the ad.")));
            return;
        }
        _ = Task.Run(async () =>
        {
            Opened();
            await Report(shown.Id, "shown").ConfigureAwait(false);
            presenter.Present(new AdPresentation(Kind, shown.Id, shown.Seconds, watched => _ = Task.Run(() => ClosedAsync(shown.Id, watched))));
        });
    }

    private async Task LoadAsync()
    {
        var session = Session();
        try
        {
            var answer = await Network.Http.SendAsync(HttpMethod.Post, "services/ads/load",
                JsonText.Of(new JsonObject { ["kind"] = Kind == AdKind.Rewarded ? "rewarded" : "interstitial", ["unitId"] = UnitId }))
                .ConfigureAwait(false);
            lock (_lock)
            {
                if (_destroyed)
                {
                    return;
                }
                _loaded = (answer!["adId"]!.GetValue<string>(), answer["seconds"]?.GetValue<int>() ?? 5);
                _loadedFor = session;
            }
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }
        catch (ServiceException e)
        {
            OnAdFailedToLoad?.Invoke(this, new AdError(e.Code, e.Message));
        }
    }

    private async Task ClosedAsync(string adId, bool watched)
    {
        if (watched && Kind == AdKind.Rewarded && await Report(adId, "reward").ConfigureAwait(false))
        {
            Rewarded();
        }
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    private async Task<bool> Report(string adId, string what)
    {
        try
        {
            await Network.Http.SendAsync(HttpMethod.Post, "services/ads/" + adId + "/" + what, (string?)null).ConfigureAwait(false);
            return true;
        }
        catch (ServiceException)
        {
            return false;
        }
    }

    private protected abstract void Opened();

    private protected abstract void FailedToShow(AdError error);

    private protected virtual void Rewarded()
    {
    }
}

/// <summary>A rewarded video: pays out once when watched to the end.</summary>
public sealed class RewardedAd : AdBase
{
    internal RewardedAd(AdNetwork network, string unitId)
        : base(network, unitId, AdKind.Rewarded)
    {
    }

    public event EventHandler? OnAdOpening;

    public event EventHandler<AdError>? OnAdFailedToShow;

    public event EventHandler<Reward>? OnUserEarnedReward;

    private protected override void Opened() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    private protected override void FailedToShow(AdError error) => OnAdFailedToShow?.Invoke(this, error);

    private protected override void Rewarded() => OnUserEarnedReward?.Invoke(this, new Reward("reward", 1));
}

/// <summary>An interstitial: shown between screens, no reward.</summary>
public sealed class InterstitialAd : AdBase
{
    internal InterstitialAd(AdNetwork network, string unitId)
        : base(network, unitId, AdKind.Interstitial)
    {
    }

    public event EventHandler? OnAdOpened;

    public event EventHandler<AdError>? OnAdFailedToShow;

    private protected override void Opened() => OnAdOpened?.Invoke(this, EventArgs.Empty);

    private protected override void FailedToShow(AdError error) => OnAdFailedToShow?.Invoke(this, error);
}
