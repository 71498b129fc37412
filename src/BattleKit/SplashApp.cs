/*
 * A minimal desktop app that paints a title and the chosen scene's name each frame, ignoring
 * elapsed time and input. Start must come before Frame, because it stores the context that Frame
 * draws through.
 */
using System.Numerics;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.Rendering;

namespace BattleKit.App;

/// <summary>What the window shows until the game's first scene is wired in: the name and the chosen scene.</summary>
internal sealed class SplashApp(LaunchOptions options) : IDesktopApp
{
    static readonly Color Background = Color.FromBytes(24, 28, 44);

    readonly DrawList list = new();
    DesktopContext? context;

    public void Start(DesktopContext desktop) => context = desktop;

    public void Frame(TimeSpan elapsed, InputSnapshot input)
    {
        var (width, height) = context!.ScreenSize;
        list.Clear();
        list.ScreenSize = new Vector2(width, height);
        // Added before the text, so that the text lies over the background.
        list.AddQuad(Texture.White, default, new Rect(0, 0, width, height), Background);
        const float title = 64;
        var fonts = context.Renderer.Fonts;
        var name = "BattleKit";
        var nameWidth = fonts.MeasureWidth(name, title);
        // Half the leftover width goes on each side: a window 800 wide and a name measuring 300
        // give X = 250. At height 600 the name's Y is 236 and the scene line's is 320.
        list.AddText(name, title, Color.White, new Vector2((width - nameWidth) / 2, height / 2f - title));
        var line = options.Scene is { } scene ? $"scene: {scene}" : "no scene chosen";
        list.AddText(line, 20, Color.Gray, new Vector2((width - fonts.MeasureWidth(line, 20)) / 2, height / 2f + 20));
        context.Renderer.Render(list);
    }

    public void Stop()
    {
    }
}
