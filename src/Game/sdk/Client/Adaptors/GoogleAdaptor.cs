/*
 * Runs Google sign-in and sign-out through the platform's sign-in service and turns the result
 * into one of three caller callbacks. The flag and client id live in the current runtime's
 * SocialState, so a runtime must be current before any member is used. Initialize has to run
 * before a login can start.
 */
using BattleKit.Platform;
using BattleKit.Platform.Services.SignIn;
using KestroApi;

namespace KestroSDK.Client.Adaptors;

/// <summary>Google sign-in over the sign-in service; completions reach the caller on the main thread through the engine's queue.</summary>
public static class GoogleAdaptor
{
    static SocialState S => SocialState.For(Runtime.RequireCurrent);

    static bool _isInitialized { get => S.googleInitialized; set => S.googleInitialized = value; }

    public static string configuration { get => S.googleConfiguration; private set => S.googleConfiguration = value; }

    public static bool IsInitialized => _isInitialized;

    public static void Initialize(string webClientId)
    {
        // The first non-empty id wins: after "a", a call with "b" leaves "a" in place.
        if (configuration.Length == 0)
        {
            configuration = webClientId ?? "";
        }
        _isInitialized = true;
    }

    /// <summary>Signs in; before initialisation it initialises and reports an error, so the caller tries again.</summary>
    public static void DoGoogleLogin(string webClientId, Action<string, KestroSDK.Client.ClientLoginMethod, string, string> OnCompleteGoogleLogin, Action OnError, Action OnCancel)
    {
        if (!_isInitialized)
        {
            Initialize(webClientId);
            OnError();
            return;
        }
        var signIn = KestroEngine.Platform?.Services?.SignIn;
        var engine = KestroEngine.instance;
        if (signIn == null || engine == null)
        {
            OnError();
            return;
        }
        try
        {
            // The sign-in is not awaited, so the catch below sees only what is thrown while
            // starting it.
            _ = engine.RunSignIn(() => signIn.SignInAsync(SignInProvider.Google), result =>
                {
                    if (result.Status == SignInStatus.Cancelled)
                    {
                        OnCancel();
                    }
                    else if (result.Status == SignInStatus.Success && ApiUtils.IsValidEmail(result.Email))
                    {
                        OnCompleteGoogleLogin(result.Token, KestroSDK.Client.ClientLoginMethod.LOGIN_GOOGLE, result.Email, "");
                    }
                    else
                    {
                        // Also reached when the sign-in succeeded but the email fails
                        // IsValidEmail.
                        OnError();
                    }
                });
        }
        catch (Exception)
        {
            OnError();
        }
    }

    public static void DoGoogleLogout(string webClientId)
    {
        if (KestroEngine.Platform?.Services?.SignIn is { } signIn)
        {
            // Sign-out is started but not waited for; the stored client id survives it.
            _ = signIn.SignOutAsync(SignInProvider.Google);
        }
        _isInitialized = false;
        Initialize(webClientId);
    }
}
