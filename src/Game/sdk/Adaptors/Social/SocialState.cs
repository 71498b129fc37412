using BattleKit.Platform;

namespace KestroSDK.Client.Adaptors;

/// <summary>The social adaptors' state in one runtime: whether each is started, and where app events go.</summary>
public sealed class SocialState
{
    public volatile bool facebookInitialized;

    /// <summary>Told false while the Facebook dialog covers the game and true when the game shows again.</summary>
    public Action<bool>? facebookHideGame;
    public Action<FacebookAdaptor.AppEvent>? facebookEventSink;
    public volatile bool googleInitialized;
    public string googleConfiguration = "";

    public static SocialState For(Runtime runtime) => runtime.Services.GetOrAdd(() => new SocialState());
}
