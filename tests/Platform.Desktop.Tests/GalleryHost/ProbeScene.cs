/*
 * Fills a draw list with a frame that depends only on the given width and height, so that runs can
 * be compared. Fill adds the full-size background first and the pictures and texts after it, all
 * at fixed positions, and uses one checker texture built once by MakeChecker.
 */
using System.Numerics;
using BattleKit.Platform.Rendering;

namespace BattleKit.GalleryHost;

/// <summary>A fixed frame that uses every kind of draw-list entry: plain and textured quads, grey, clip, text.</summary>
public static class ProbeScene
{
    static readonly Texture Checker = MakeChecker();

    public static void Fill(DrawList list, int width, int height)
    {
        list.AddQuad(Texture.White, default, new Rect(0, 0, width, height), Color.FromBytes(30, 34, 52));
        list.AddQuad(Checker, default, new Rect(40, 40, 128, 128), Color.White);
        list.AddQuad(Checker, default, new Rect(200, 40, 128, 128), Color.White, grey: true);
        // The full-size quad and the long text that follow may show only inside this 240 by 40
        // box; the pop must come before the later texts, which lie below it.
        list.PushScissor(new Rect(40, 200, 240, 40));
        list.AddQuad(Texture.White, default, new Rect(0, 0, width, height), Color.FromBytes(60, 60, 90));
        list.AddText("Clipped: a line far wider than its box", 24, Color.Yellow, new Vector2(44, 204));
        list.PopScissor();
        list.AddText("Tiếng Việt", 40, Color.White, new Vector2(40, 280));
        list.AddText("中文", 40, Color.White, new Vector2(40, 350));
    }

    static Texture MakeChecker()
    {
        const int size = 16;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                // Squares are 4 pixels wide: pixel (5, 2) gives 1 + 0, which is odd, so it takes
                // the second colour.
                var on = ((x / 4) + (y / 4)) % 2 == 0;
                rgba[i] = on ? (byte)230 : (byte)40;
                rgba[i + 1] = on ? (byte)80 : (byte)160;
                rgba[i + 2] = 60;
                rgba[i + 3] = 255;
            }
        }
        return Texture.FromPixels(size, size, rgba, "checker");
    }
}
