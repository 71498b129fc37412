using static BattleKit.Content.Art.Canvas;

namespace BattleKit.Content.Art;

/// <summary>
/// The ground shadow the China edition draws under each unit: a soft dark oval, 100 pixels to a world unit like the
/// unit pictures, scaled to each unit's size by its template. Drawn with this tool's own canvas.
/// </summary>
internal static class ShadowArt
{
    public const string Picture = "Shadows/Unit";
    public const int Width = 96, Height = 24;

    public static void Write(string resources)
    {
        var c = new Canvas(Width, Height);
        // Rings laid from the rim inwards darken towards the middle.
        for (var ring = 0; ring < 6; ring++)
        {
            var k = 1 - (ring / 7f);
            c.Ellipse(Width / 2f, Height / 2f, Width / 2f * k, Height / 2f * k, Rgb(0, 0, 0, 34));
        }
        c.Save(Path.Combine(resources, Picture + ".png"));
    }
}
