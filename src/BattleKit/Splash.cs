/*
 * Draws a centred title and scene line over a full-window background, rebuilding one reused draw
 * list on each call and handing it to the desktop's renderer. Size and fonts are read anew each
 * time, so the layout follows the window.
 */
using System.Numerics;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.Rendering;

namespace BattleKit.App;

/// <summary>The game's name and the chosen scene, drawn while no widget draws anything.</summary>
internal sealed class Splash(DesktopContext desktop, LaunchOptions options)
{
    static readonly Color Background = Color.FromBytes(24, 28, 44);

    readonly DrawList _list = new();

    public void Draw()
    {
        var (width, height) = desktop.ScreenSize;
        // Without clearing, the quads and text of earlier calls would pile up in the list.
        _list.Clear();
        _list.ScreenSize = new Vector2(width, height);
        _list.AddQuad(Texture.White, default, new Rect(0, 0, width, height), Background);
        const float title = 64;
        var fonts = desktop.Renderer.Fonts;
        const string name = "BattleKit";
        _list.AddText(name, title, Color.White, new Vector2((width - fonts.MeasureWidth(name, title)) / 2, height / 2f - title));
        var line = options.Scene is { } scene ? $"scene: {scene}" : "no scene chosen";
        _list.AddText(line, 20, Color.Gray, new Vector2((width - fonts.MeasureWidth(line, 20)) / 2, height / 2f + 20));
        desktop.Renderer.Render(_list);
    }
}
