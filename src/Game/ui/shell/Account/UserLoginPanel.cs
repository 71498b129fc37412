/*
 * Offers the ways to sign in and closes once one is taken. Facebook and Google share SignIn, which
 * keeps the loading overlay up until the engine calls back; the panel closes only on success, so
 * after a failure the player can choose again. The quick login closes the panel at once, without
 * waiting for a result.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The login choice, shown when a first login finds related accounts and after a social sign-out: Facebook,
/// Google, or a quick login by device id (once). It appears and goes without animation.
/// </summary>
public sealed class UserLoginPanel : UIPanel
{
    public Button? buttonFacebook;
    public Button? buttonGoogle;
    public Button? buttonApple;
    public Button? buttonAnonymous;
    [NotSceneField] public AppleLoginUI? appleLoginUI;
    /// <summary>
    /// Set by the quick login only, to let it run once.
    /// </summary>
    [NotSceneField] public bool isLogin;

    protected override void Awake()
    {
        appleLoginUI = GetComponent<AppleLoginUI>();
        // A missing device or model counts as an empty string, which leaves the Google button in
        // place.
        var model = DeviceServices.For(Runtime).Device?.DeviceModel ?? "";
        if (model.Contains("Huawei", StringComparison.Ordinal))
        {
            buttonGoogle?.GameObject.SetActive(false);
        }
        buttonApple?.GameObject.SetActive(false);
        buttonFacebook?.OnClick.AddListener(OnLoginFacebook);
        buttonGoogle?.OnClick.AddListener(OnLoginGoogle);
        buttonAnonymous?.OnClick.AddListener(OnQuickLogin);
    }

    public void OnLoginFacebook() => SignIn(engine => engine.LoginToFacebook);

    public void OnLoginGoogle() => SignIn(engine => engine.LoginWithEmail);

    private void SignIn(Func<KestroEngine, Action<Action?, Action?, Action?>> signIn)
    {
        MusicManager.instance?.PlaySound("Item_Click");
        if (KestroEngine.instance is not { } engine)
        {
            return;
        }
        KestroManager.instance?.OnLoading();
        // The first call picks the engine's method, the second runs it with the callbacks for
        // success, failure and the remaining outcome. Each one lifts the overlay raised above.
        signIn(engine)(
            () =>
            {
                KestroManager.instance?.OffLoading();
                // The panel may be gone by the time the answer comes.
                if (this.IsAlive())
                {
                    Close();
                }
            },
            () =>
            {
                KestroManager.instance?.OffLoading();
                KestroManager.instance?.OnNotificationPopup(UserInfoPanel.SignInFailedDialog);
            },
            () => KestroManager.instance?.OffLoading());
    }

    public void OnQuickLogin()
    {
        if (isLogin)
        {
            return;
        }
        MusicManager.instance?.PlaySound("Item_Click");
        KestroEngine.instance?.LoginWithDeviceID();
        isLogin = true;
        Close();
    }

    /// <summary>Goes at once, without the popup kit.</summary>
    public override void Close() => Runtime.Destroy(GameObject);
}
