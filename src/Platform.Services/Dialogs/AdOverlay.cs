using BattleKit.Platform.Services.Ads;

namespace BattleKit.Platform.Services.Dialogs;

/// <summary>
/// The ad stand-in's presenter: every ad becomes a full-screen <see cref="AdOverlayScreen"/> in the runtime's
/// frame, whatever thread the network presents it from.
/// </summary>
public sealed class AdOverlay(Runtime runtime) : IAdPresenter
{
    /// <summary>The overlay on screen now, if any (read it on the main thread).</summary>
    public AdOverlayScreen? Current { get; private set; }

    public void Present(AdPresentation presentation) =>
        DialogHost.For(runtime).Post(() => Current = AdOverlayScreen.Show(runtime, presentation));
}
