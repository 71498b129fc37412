using System.Globalization;
using System.Numerics;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.Services.Ads;
using BattleKit.Platform.UI;

namespace BattleKit.Platform.Services.Dialogs;

/// <summary>
/// One ad on screen: a backdrop over the whole screen that takes every tap, the ad's countdown on unscaled time
/// (a paused battle does not stop it) and a close button. A rewarded ad closed before the countdown ends is not
/// watched to the end and pays nothing; an interstitial may be closed at once.
/// Paths: "AdOverlay/Backdrop", "AdOverlay/Countdown", "AdOverlay/Close".
/// </summary>
public sealed class AdOverlayScreen : Component
{
    public const string CanvasName = "AdOverlay";

    private AdPresentation? _presentation;
    private AdKind _kind;
    private float _remaining;
    private Label? _countdown;

    /// <summary>Seconds left of the countdown.</summary>
    public float Remaining => _remaining;

    public string CountdownText => _countdown?.Text ?? "";

    public Button? CloseButton { get; private set; }

    public static AdOverlayScreen Show(Runtime runtime, AdPresentation ad)
    {
        var canvas = UiFactory.CreateCanvas(runtime, CanvasName, sortingOrder: DialogWindow.OverlaySortingOrder);
        runtime.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.Transform;
        var backdrop = UiFactory.CreateImage(root, "Backdrop", new Vector2(1280, 720), new Color(0.03f, 0.03f, 0.06f, 0.92f));
        UiFactory.Stretch(backdrop.RectTransform);
        backdrop.RaycastTarget = true;
        UiFactory.CreateLabel(root, "Title", ad.Kind == AdKind.Rewarded ? "Rewarded ad" : "Advertisement",
            new Vector2(900, 60), 40, TextAnchor.MiddleCenter, new Vector2(0, 150)).Color = DialogWindow.TitleColor;
        var screen = canvas.GameObject.AddComponent<AdOverlayScreen>();
        screen._presentation = ad;
        screen._kind = ad.Kind;
        screen._remaining = Math.Max(0, ad.Seconds);
        screen._countdown = UiFactory.CreateLabel(root, "Countdown", "", new Vector2(900, 80), 44, TextAnchor.MiddleCenter, new Vector2(0, 30));
        screen.CloseButton = DialogWindow.StyledButton(root, "Close", "Close", new Vector2(220, 64), new Vector2(0, -150), confirm: false);
        screen.CloseButton.OnClick.AddListener(screen.Close);
        screen.Refresh();
        return screen;
    }

    protected override void Update()
    {
        if (_presentation is null || _remaining <= 0)
            return;
        _remaining = Math.Max(0, _remaining - Runtime.Time.UnscaledDeltaTime);
        Refresh();
    }

    /// <summary>What the close button does: ends the ad, watched to the end once the countdown has run out.</summary>
    public void Close()
    {
        var ad = _presentation;
        if (ad is null)
            return;
        _presentation = null;
        ad.Close(_kind == AdKind.Interstitial || _remaining <= 0);
        Runtime.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // Torn down before the player closed it: not watched.
        var ad = _presentation;
        _presentation = null;
        ad?.Close(false);
    }

    private void Refresh()
    {
        if (_countdown is null)
            return;
        var seconds = ((int)Math.Ceiling(_remaining)).ToString(CultureInfo.InvariantCulture);
        _countdown.Text = _kind == AdKind.Rewarded
            ? (_remaining > 0 ? "Reward in " + seconds + " s" : "Reward earned")
            : (_remaining > 0 ? "Ad ends in " + seconds + " s" : "");
    }
}
