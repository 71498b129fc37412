using System.Numerics;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.Services.Ads;
using BattleKit.Platform.UI;

namespace BattleKit.Platform.Services.Dialogs;

/// <summary>
/// A developer scene: a game screen with a rewarded ad's overlay counting down over it, without a backend, so
/// the overlay can be looked at (and screenshot) in the window.
/// </summary>
public static class AdOverlayPreview
{
    public const string SceneName = "AdOverlayPreview";
    public const int Seconds = 5;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(SceneName, Build);

    private static void Build(Runtime runtime)
    {
        var canvas = UiFactory.CreateCanvas(runtime, "Game");
        var backdrop = UiFactory.CreateImage(canvas.Transform, "Background", Vector2.Zero, new Color(0.2f, 0.45f, 0.3f));
        UiFactory.Stretch(backdrop.RectTransform);
        UiFactory.CreateButton(canvas.Transform, "Battle", "Battle", new Vector2(300, 80), new Vector2(0, -60));
        AdOverlayScreen.Show(runtime, new AdPresentation(AdKind.Rewarded, "preview", Seconds, _ => { }));
    }
}
