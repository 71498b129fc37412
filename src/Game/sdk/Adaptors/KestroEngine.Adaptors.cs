using KestroSDK.Client.Adaptors;
using KestroSDK.Client.Helper;

namespace KestroSDK.Client;

// The engine's start-up and shutdown steps that belong to the service adaptors.
public partial class KestroEngine
{
    partial void InitializeFirebase()
    {
        FirebaseAdaptor.ConnectEngine();
        FirebaseAdaptor.InitializeFirebaseStacks();
    }

    partial void InitializeGoogleSignIn() => GoogleAdaptor.Initialize(googleWebClientId);

    partial void DestroyHangInterstitialAds() => KestroAdsHelper.GetInstance().DestroyHangInterstitialAds();

    partial void DisposeFirebase() => FirebaseAdaptor.Dispose();
}
