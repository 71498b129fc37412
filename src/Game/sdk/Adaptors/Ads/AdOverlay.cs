using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.Services.Ads;
using BattleKit.Platform.UI;

namespace KestroSDK.Client.Adaptors;

/// <summary>
/// The full-screen ad: a countdown of the ad's seconds on unscaled time (a paused battle does not stop it) and a
/// close button. Closing before the countdown ends forfeits a rewarded ad's reward.
/// </summary>
public sealed class AdOverlay : Component
{
    AdPresentation? presentation;
    float remaining;
    Label? countdown;
    Button? close;

    public float Remaining => remaining;

    public string CountdownText => countdown?.Text ?? "";

    public AdPresentation? Presentation => presentation;

    public Button? CloseButton => close;

    /// <summary>Puts an ad on screen in its own canvas above everything else.</summary>
    public static AdOverlay Show(Runtime runtime, AdPresentation ad)
    {
        var canvas = UiFactory.CreateCanvas(runtime, "AdOverlay", sortingOrder: short.MaxValue);
        var root = canvas.Transform;
        var backdrop = UiFactory.CreateImage(root, "Backdrop", new Vector2(1280, 720), new Color(0f, 0f, 0f, 0.9f));
        UiFactory.Stretch(backdrop.RectTransform);
        UiFactory.CreateLabel(root, "Title", ad.Kind == AdKind.Rewarded ? "Watch to the end for your reward" : "Advertisement", new Vector2(900, 80), 36, position: new Vector2(0, 120));
        var overlay = canvas.GameObject.AddComponent<AdOverlay>();
        overlay.presentation = ad;
        overlay.remaining = Math.Max(0, ad.Seconds);
        overlay.countdown = UiFactory.CreateLabel(root, "Countdown", "", new Vector2(300, 120), 72);
        overlay.close = UiFactory.CreateButton(root, "Close", "Close", new Vector2(200, 64), new Vector2(0, -160));
        overlay.close.OnClick.AddListener(overlay.Close);
        overlay.Refresh();
        return overlay;
    }

    protected override void Update()
    {
        if (presentation == null || remaining <= 0)
        {
            return;
        }
        remaining = Math.Max(0, remaining - Runtime.Time.UnscaledDeltaTime);
        Refresh();
    }

    void Refresh()
    {
        if (countdown != null)
        {
            countdown.Text = remaining > 0 ? Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture) : "";
        }
        if (close?.GetComponentInChildren<Label>() is { } text)
        {
            text.Text = remaining > 0 ? "Skip" : "Close";
        }
    }

    /// <summary>Ends the ad: watched to the end once the countdown has run out.</summary>
    public void Close()
    {
        var ad = presentation;
        presentation = null;
        ad?.Close(remaining <= 0);
        Destroy(GameObject);
    }
}

/// <summary>The ad network's presenter for the game's window: each ad becomes an overlay on the main thread.</summary>
public sealed class AdOverlayPresenter(Runtime runtime) : IAdPresenter
{
    /// <summary>The overlay on screen, if any.</summary>
    public AdOverlay? Current { get; private set; }

    public void Present(AdPresentation presentation) =>
        // The network calls from a worker thread; the overlay is built in the queue drain.
        AdaptorServices.Post(() => Current = AdOverlay.Show(runtime, presentation));
}
