using BattleKit.Platform;
using BattleKit.Platform.Services;
using BattleKit.Platform.Services.Auth;
using BattleKit.Platform.Services.Documents;
using BattleKit.Platform.Services.Realtime;
using BattleKit.Platform.Services.Storage;

namespace KestroSDK.Client.Adaptors;

/// <summary>The Firebase adaptor's roots and start-up state in one runtime; the adaptor's static members forward here.</summary>
public sealed class FirebaseState
{
    public ServiceAuth? auth;
    public CloudStorage? storage;
    public ServicesClient? app;
    public DatabaseReference? database;
    public DocumentStore? firestore;
    public object? remoteConfig;

    internal volatile bool isStackInitialized;
    internal volatile bool isStackInitializing;
    internal int getApplicationDataFailed;

    /// <summary>Where downloaded files are kept; the host points it at the player's folder.</summary>
    public string DataFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);

    public static FirebaseState For(Runtime runtime) => runtime.Services.GetOrAdd(() => new FirebaseState());
}
