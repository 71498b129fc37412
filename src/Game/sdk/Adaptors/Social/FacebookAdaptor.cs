using System.Collections.Frozen;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Services.SignIn;
using Kestro.Models.Application;
using KestroApi;

namespace KestroSDK.Client.Adaptors;

/// <summary>
/// Facebook-style sign-in, sign-out and app events over the sign-in service. The sign-in dialog completes on a
/// worker thread; the outcome reaches the caller on the main thread through the engine's queue. Tokens are never
/// written to a log.
/// </summary>
public static class FacebookAdaptor
{
    static SocialState S => SocialState.For(Runtime.RequireCurrent);

    static bool isInitialized { get => S.facebookInitialized; set => S.facebookInitialized = value; }

    /// <summary>One app event as sent: name, optional value to sum and its parameters.</summary>
    public sealed record AppEvent(string Name, float? ValueToSum, IReadOnlyDictionary<string, string> Parameters);

    static readonly FrozenDictionary<KestroEventType, string> eventKeys = new Dictionary<KestroEventType, string>
    {
        [KestroEventType.ConfirmPaymentItem] = "product",
        [KestroEventType.LevelUp] = "level",
        [KestroEventType.WinMatch] = "Match",
        [KestroEventType.LoseMatch] = "Match",
        [KestroEventType.WinArena] = "Match",
        [KestroEventType.VideoAdRewarded] = "AdSource",
        [KestroEventType.InterstitialAdShow] = "AdSource",
        [KestroEventType.ArenaUp] = "Arena",
    }.ToFrozenDictionary();

    /// <summary>Whether the SDK is started; app events before that are dropped.</summary>
    public static bool IsInitialized => isInitialized;

    /// <summary>Where app events go; the analytics service unless a test listens.</summary>
    public static Action<AppEvent>? EventSink { get => S.facebookEventSink; set => S.facebookEventSink = value; }

    /// <summary>The game's start-up starts the SDK; <paramref name="onHideGame"/> hears its dialog cover and uncover the game.</summary>
    public static void Initialize(Action? onInitComplete = null, Action<bool>? onHideGame = null)
    {
        isInitialized = true;
        S.facebookHideGame = onHideGame;
        onInitComplete?.Invoke();
    }

    /// <summary>Tells the game that the Facebook dialog uncovers (true) or covers (false) it.</summary>
    public static void OnGameShown(bool isGameShown) => S.facebookHideGame?.Invoke(isGameShown);

    /// <summary>Signs in through the dialog; exactly one of the callbacks runs, on the main thread.</summary>
    public static void DoFacebookLogin(Action<string, ClientLoginMethod, string, string>? onCompleteFacebookLogin, Action? onErrorCallback) =>
        DoFacebookLogin((id, method, email, phone, _) => onCompleteFacebookLogin?.Invoke(id, method, email, phone), onErrorCallback);

    /// <summary>The same, also handing over the access token the backend login verifies.</summary>
    public static void DoFacebookLogin(Action<string, ClientLoginMethod, string, string, string>? onCompleteFacebookLogin, Action? onErrorCallback)
    {
        if (AdaptorServices.Current?.SignIn is not { } signIn)
        {
            Fail(onErrorCallback);
            return;
        }
        // The sign-in dialog covers the game until it ends, whichever way.
        var hide = S.facebookHideGame;
        hide?.Invoke(false);
        _ = SignIn(signIn, onCompleteFacebookLogin, onErrorCallback, hide);
    }

    static async Task SignIn(SignInClient signIn, Action<string, ClientLoginMethod, string, string, string>? onComplete, Action? onError,
        Action<bool>? hideGame)
    {
        AdaptorServices.KeepRuntime();
        SignInResult result;
        try
        {
            result = await signIn.SignInAsync(SignInProvider.Facebook).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            result = SignInResult.Failed(e.GetType().Name);
        }
        if (hideGame is not null)
        {
            AdaptorServices.Post(() => hideGame(true));
        }
        if (result.Status == SignInStatus.Success && ApiUtils.IsValidFacebookId(result.Subject))
        {
            AdaptorServices.Post(() => onComplete?.Invoke(result.Subject, ClientLoginMethod.LOGIN_FACEBOOK, "", "", result.Token));
            return;
        }
        ApiUtils.Log("Facebook login ended without a valid account: " + result.Status);
        Fail(onError);
    }

    static void Fail(Action? onError)
    {
        if (onError != null)
        {
            AdaptorServices.Post(onError);
        }
    }

    public static void DoFacebookLogout()
    {
        if (AdaptorServices.Current?.SignIn is { } signIn)
        {
            _ = signIn.SignOutAsync(SignInProvider.Facebook);
        }
    }

    /// <summary>The price of a product from the store configuration; 0 when it is not listed.</summary>
    public static float GetPrice(string productId) => Prices()?.products?.FirstOrDefault(p => p != null && p.ProductId == productId)?.Price ?? 0f;

    static ProductStoreConfigurations? Prices() =>
        KestroEngine.instance?.GetApplicationDataItem<ProductStoreConfigurations>(KestroEngineSettings.GAME_ENGINE_PRODUCT_STORE_CONFIGURAIONS);

    public static void OnEvent(KestroEventType type, string eventDetail, string eventValue)
    {
        if (!isInitialized || !eventKeys.TryGetValue(type, out var key))
        {
            return;
        }
        float? sum = null;
        if (type == KestroEventType.ConfirmPaymentItem)
        {
            if (Prices() == null)
            {
                ApiUtils.Log("Add purchase event got an exception: no price table");
                return;
            }
            sum = GetPrice(eventDetail);
        }
        Send(new AppEvent(type.ToString(), sum, new Dictionary<string, string> { [key] = eventDetail ?? "" }));
    }

    public static void OnEvent(string type, string eventDetail, string eventValue)
    {
        if (isInitialized)
        {
            Send(new AppEvent(type, null, new Dictionary<string, string> { ["level"] = eventDetail ?? "" }));
        }
    }

    static void Send(AppEvent appEvent)
    {
        if (EventSink is { } sink)
        {
            sink(appEvent);
            return;
        }
        if (AdaptorServices.Current?.Analytics is not { } analytics)
        {
            return;
        }
        var parameters = appEvent.Parameters.Select(p => (p.Key, (object)p.Value)).ToList();
        if (appEvent.ValueToSum is { } sum)
        {
            parameters.Add(("_valueToSum", sum.ToString(CultureInfo.InvariantCulture)));
        }
        _ = analytics.LogEvent("fb_" + appEvent.Name, [.. parameters]);
    }
}
