/*
 * Paints the wide backdrops for arenas, game modes and events. Backgrounds picks an ArenaLook for
 * each name, and Background paints it from back to front: sky, light and clouds, hills and
 * landmark, ground, battlefield, then props. The scatter comes from a small generator seeded by
 * the background's name and handed on to Battlefield, so a name gives the same layout on each run.
 * Those draws form one sequence: adding, removing or reordering a call to it moves whatever is
 * drawn after it.
 */
using System.Globalization;
using BattleKit.Content;
using SkiaSharp;
using static BattleKit.ArtGen.Colours;

namespace BattleKit.ArtGen;

/// <summary>One arena's look: sky, ground, a landmark on the horizon and the props along it.</summary>
internal sealed record ArenaLook(uint Sky, uint Ground, string Landmark, string[] Props, string Light = "sun");

internal sealed partial class Pictures
{
    /// <summary>
    /// The hills, the road and the ground bands follow these sizes, but the light, the landmark,
    /// the flags and the props sit at literal coordinates made for 1920 by 1080.
    /// </summary>
    public const int BackgroundWidth = 1920;
    public const int BackgroundHeight = 1080;

    /// <summary>
    /// The position in the list is the arena number, and numbers past the end wrap around: with 13
    /// looks, arena 13 looks like arena 0. Inserting or removing a look therefore changes later
    /// arenas, and events too, since they pick from the same list.
    /// </summary>
    public static readonly ArenaLook[] ArenaLooks =
    [
        new(0x8CCBF0, 0x6BAA4A, "castle", ["deciduous-tree", "evergreen-tree", "sunflower", "house"]),
        new(0x9AD8C0, 0x3F8A3A, "mushroom", ["evergreen-tree", "deciduous-tree", "four-leaf-clover", "herb"]),
        new(0xB8C8D8, 0x8A7A60, "mountain", ["rock", "hammer-and-pick", "evergreen-tree", "hut"]),
        new(0xC8E0F8, 0xD8E4EC, "snow-capped-mountain", ["snowman-without-snow", "evergreen-tree", "ice", "snowflake"]),
        new(0xF0C890, 0xB89058, "desert", ["cactus", "rock", "tent", "skull"]),
        new(0x6A6A8A, 0x4A4A52, "ghost", ["skull", "headstone", "bat", "jack-o-lantern"], "crescent-moon"),
        new(0xA0403A, 0x5A2A22, "volcano", ["fire", "rock", "skull-and-crossbones", "bone"], "crescent-moon"),
        new(0xA8E0E8, 0x5A9A8A, "snow-capped-mountain", ["ice", "polar-bear", "evergreen-tree", "rock"]),
        new(0xF0D8A0, 0xA8884A, "classical-building", ["water-buffalo", "cactus", "tent", "rock"]),
        new(0x9A90C0, 0x6A7A4A, "moai", ["rock", "brown-mushroom", "deciduous-tree", "mushroom"]),
        new(0xB0D890, 0x7AA040, "hut", ["brown-mushroom", "herb", "rock", "tent"]),
        new(0xF0A060, 0x8A4A2A, "volcano", ["dragon", "fire", "rock", "gem-stone"]),
        new(0x80D0F0, 0x4AA0B0, "desert-island", ["palm-tree", "water-wave", "spiral-shell", "crab"]),
    ];

    /// <summary>
    /// Looks for backgrounds found by exact, case-sensitive name, tried after the arena numbers and
    /// before the events.
    /// </summary>
    private static readonly (string Name, ArenaLook Look)[] ModeLooks =
    [
        ("home", new(0x8CCBF0, 0x6BAA4A, "castle", ["deciduous-tree", "house", "evergreen-tree", "sunflower"])),
        ("camp", new(0xE8C890, 0x8A6A3A, "tent", ["camping", "rock", "evergreen-tree", "fire"])),
        ("boss", new(0x5A2A3A, 0x3A2022, "japanese-castle", ["skull", "fire", "bone", "rock"], "crescent-moon")),
        ("endless", new(0x3A4A7A, 0x2A3450, "milky-way", ["rock", "shooting-star", "crystal-ball", "evergreen-tree"], "crescent-moon")),
        ("trophy", new(0xF0D890, 0x9A8A3A, "stadium", ["trophy", "crossed-flags", "deciduous-tree", "rock"])),
        ("saga", new(0x80C0D0, 0x2A6A7A, "world-map", ["scroll", "evergreen-tree", "rock", "compass"])),
        ("dragon", new(0xD07040, 0x7A3A1A, "dragon", ["volcano", "fire", "rock", "bone"])),
        ("clanwar", new(0x9A70B0, 0x5A2A6A, "japanese-castle", ["crossed-flags", "crossed-swords", "tent", "rock"])),
        ("league", new(0x90D8A0, 0x2A5A3A, "stadium", ["trophy", "1st-place-medal", "deciduous-tree", "crossed-flags"])),
    ];

    private void Backgrounds()
    {
        var events = design.GameEvents.Select(e => e.backGround).ToList();
        var modes = ModeLooks.ToDictionary(m => m.Name, m => m.Look, StringComparer.Ordinal);
        foreach (var name in ContentFiles.BackgroundNames(design))
        {
            // The first match wins: "arena" plus a number, a mode name, an event's position. Event
            // e takes look (e * 5 + 3) modulo 13, so events 0, 1, 2 and 3 get looks 3, 8, 0 and 5,
            // and the first 13 events all differ because 5 and 13 share no factor. Even events get
            // the sun and odd ones the moon, in place of the look's own light. A name that fits
            // none stops the run.
            var look = name.StartsWith("arena", StringComparison.Ordinal) && int.TryParse(name[5..], CultureInfo.InvariantCulture, out var arena)
                ? ArenaLooks[arena % ArenaLooks.Length]
                : modes.TryGetValue(name, out var mode) ? mode
                : events.IndexOf(name) is var e and >= 0 ? ArenaLooks[((e * 5) + 3) % ArenaLooks.Length] with { Light = e % 2 == 0 ? "sun" : "crescent-moon" }
                : throw new InvalidOperationException("no look for background " + name);
            using var s = new Surface(BackgroundWidth, BackgroundHeight);
            Background(s.Canvas, name, look);
            Save(s, "BG/" + name);
        }
    }

    /// <summary>Flat bands and silhouettes (few colours, small files) with the props standing on the horizon.</summary>
    private void Background(SKCanvas c, string name, ArenaLook look)
    {
        // FNV-1a hash of the name, relying on uint overflow to wrap. string.GetHashCode would not
        // do, as .NET varies it from process to process.
        var seed = 2166136261u;
        foreach (var ch in name)
        {
            seed = (seed ^ ch) * 16777619;
        }
        float Next()
        {
            // A linear congruential step. The top 24 bits are divided by 2 to the 24th, which a
            // float holds exactly, so the result runs from 0 up to but not including 1.
            seed = (seed * 1664525) + 1013904223;
            return (seed >> 8) / 16777216f;
        }
        const int horizon = 430;
        var sky = Rgb(look.Sky);
        for (var band = 0; band < 6; band++)
        {
            using var p = new SKPaint { Color = Lerp(Shade(sky, -0.12f), Shade(sky, 0.4f), band / 5f) };
            // One pixel taller than its step, so that the fractional band edges leave no seam.
            c.DrawRect(0, band * (horizon / 6f), BackgroundWidth, (horizon / 6f) + 1, p);
        }
        paint.E(c, look.Light, Box(1560, 50, 200, 200));
        for (var k = 0; k < 4; k++)
        {
            // A step of 440 exceeds the 200 of scatter plus the 220 of width, so the clouds' boxes
            // cannot overlap.
            paint.E(c, "cloud", Box(100 + (k * 440) + (Next() * 200), 40 + (Next() * 160), 220, 150), alpha: 0.9f);
        }
        Hills(c, horizon - 90, 120, Shade(Lerp(sky, Rgb(look.Ground), 0.4f), -0.15f), Next() * 6);
        // Drawn between the two ranges of hills, on the left or the right by an even draw. Its box
        // reaches down to 470, and the ground painted later from 430 covers its foot, so it
        // doesn't float.
        paint.E(c, look.Landmark, Box(Next() < 0.5f ? 180 : 1380, horizon - 300, 340, 340));
        Hills(c, horizon - 20, 60, Shade(Rgb(look.Ground), -0.1f), Next() * 6);
        var ground = Rgb(look.Ground);
        for (var band = 0; band < 4; band++)
        {
            using var p = new SKPaint { Color = Shade(ground, 0.08f - (band * 0.1f)) };
            // The four bands overlap by a pixel and end at 1091, just past the bottom edge. They
            // cover the hills below the horizon, so only the crests stay visible.
            c.DrawRect(0, horizon + (band * 165), BackgroundWidth, 166, p);
        }
        Battlefield(c, look, ground, Next);
        for (var k = 0; k < 9; k++)
        {
            var size = 90 + (Next() * 70);
            var x = (k * 215) + (Next() * 120);
            // 15% of the prop's height hangs below the horizon: at size 100 it spans 345 to 445.
            // The modulo keeps the index in range should the float product round up to the length.
            paint.E(c, look.Props[(int)(Next() * look.Props.Length) % look.Props.Length], Box(x, horizon - (size * 0.85f), size, size));
        }
        for (var k = 0; k < 6; k++)
        {
            var size = 80 + (Next() * 40);
            // The near row goes through the props in order instead of drawing lots, so with four
            // props each appears at least once. Boxes are centred on y 990 and at most 120 high,
            // which keeps them above the bottom edge.
            paint.E(c, look.Props[k % look.Props.Length], Box((k * 330) + (Next() * 160), 990 - (size / 2), size, size));
        }
    }

    // The field the armies cross (the castles stand at y 586, the lanes run from about 425 to 770): a trodden road
    // between the castles with ruts, stones and scorched ground where the fights happen, grass tufts either side,
    // stakes along the far edge and each side's flag behind its castle.
    private void Battlefield(SKCanvas c, ArenaLook look, SKColor ground, Func<float> next)
    {
        // Centre line and half width of the road, so its edges run near y 482 and 718; ruts,
        // stones, near grass and barricades are placed from these two.
        const float middle = 600, half = 118;
        var dirt = Lerp(ground, Rgb(0x7A5A3A), 0.62f);
        using (var road = new SKPath())
        {
            road.MoveTo(0, middle - half);
            for (var x = 0; x <= BackgroundWidth; x += 24)
            {
                road.LineTo(x, middle - half + (MathF.Sin(x / 180f) * 10) + (next() * 6));
            }
            // The lower edge is walked back from right to left, so the outline closes without
            // crossing itself. 1920 is a multiple of 24, so both passes reach the canvas sides
            // exactly.
            for (var x = BackgroundWidth; x >= 0; x -= 24)
            {
                road.LineTo(x, middle + half + (MathF.Sin((x / 210f) + 1.3f) * 12) + (next() * 6));
            }
            road.Close();
            using var edge = new SKPaint { IsAntialias = true, Color = Shade(dirt, -0.25f), Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
            using var fill = new SKPaint { IsAntialias = true, Color = dirt };
            c.DrawPath(road, fill);
            // Stroked after the fill, which would otherwise hide the inner half of the line.
            c.DrawPath(road, edge);
        }
        using (var rut = new SKPaint { IsAntialias = true, Color = Shade(dirt, -0.18f), Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round })
        {
            foreach (var offset in new[] { -48f, 44f })
            {
                using var line = new SKPath();
                line.MoveTo(0, middle + offset);
                for (var x = 0; x <= BackgroundWidth; x += 32)
                {
                    // The offset also serves as the phase of the wave, so the two ruts waver
                    // differently.
                    line.LineTo(x, middle + offset + (MathF.Sin((x / 140f) + offset) * 6));
                }
                c.DrawPath(line, rut);
            }
        }
        // Scorched ground where the armies meet, between the towers.
        for (var k = 0; k < 5; k++)
        {
            var x = 620 + (k * 170) + (next() * 80);
            var y = middle - 60 + (next() * 120);
            var w = 110 + (next() * 70);
            // Partly transparent, so the ruts drawn before it still show through.
            using var burn = new SKPaint { IsAntialias = true, Color = Shade(dirt, -0.45f).WithAlpha(150) };
            using var rim = new SKPaint { IsAntialias = true, Color = Shade(dirt, 0.2f).WithAlpha(120), Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
            c.DrawOval(x, y, w / 2, w / 5, burn);
            c.DrawOval(x, y, (w / 2) + 4, (w / 5) + 3, rim);
        }
        using (var stone = new SKPaint { IsAntialias = true })
        {
            for (var k = 0; k < 70; k++)
            {
                var x = next() * BackgroundWidth;
                // Centres stay within 494 to 706. The margin of 12 is more than the largest
                // vertical radius of 9, which holds the stones off the road's nominal edges.
                var y = middle - half + 12 + (next() * ((2 * half) - 24));
                var r = 3 + (next() * 6);
                stone.Color = Shade(Rgb(0x9A948A), (next() * 0.3f) - 0.2f);
                c.DrawOval(x, y, r * 1.4f, r, stone);
            }
        }
        using (var tuft = new SKPaint { IsAntialias = true, Color = Shade(ground, -0.3f), Style = SKPaintStyle.Stroke, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round })
        {
            for (var k = 0; k < 140; k++)
            {
                var x = next() * BackgroundWidth;
                // About 45% of the tufts root above the road, at 450 to 470, and the rest below
                // it, from 748 to 1048.
                var y = next() < 0.45f ? 450 + (next() * 20) : middle + half + 30 + (next() * 300);
                if (y > 1060)
                {
                    continue;
                }
                var h = 10 + (next() * 12);
                c.DrawLine(x, y, x - 6, y - h, tuft);
                c.DrawLine(x, y, x, y - (h * 1.2f), tuft);
                c.DrawLine(x, y, x + 6, y - h, tuft);
            }
        }
        var wood = Rgb(0x9A6A3A);
        foreach (var x in new[] { 60f, 560f, 1240f, 1700f })
        {
            paint.G(c, "stakes-fence", Box(x + (next() * 40), 430, 150, 70), wood, Shade(wood, -0.6f));
        }
        paint.G(c, "flying-flag", Box(430, 370, 110, 110), Rgb(0x3D8FE0), Ink);
        // Mirrors the other flag about the middle of the canvas: 1920 - 430 - 110 = 1380.
        paint.G(c, "flying-flag", Box(1380, 370, 110, 110), Rgb(0xE0413B), Ink, flip: true);
        foreach (var x in new[] { 470f, 1390f })
        {
            paint.G(c, "barricade", Box(x + (next() * 30), middle + half + 40, 90, 70), wood, Shade(wood, -0.6f));
        }
        paint.E(c, "rock", Box(900 + (next() * 100), middle + half + 60, 70, 60));
    }

    private static void Hills(SKCanvas c, float top, float height, SKColor colour, float phase)
    {
        using var path = new SKPath();
        path.MoveTo(0, BackgroundHeight);
        for (var x = 0; x <= BackgroundWidth; x += 16)
        {
            // Two sines of different length keep the crest from looking regular. Their weights add
            // up to 0.85, below 1, so the crest stays between top and top + height: for 340 and
            // 120 it runs within 349 to 451. The shape is filled to the bottom of the canvas, so
            // whatever belongs in front must be drawn later.
            var y = top + (height * 0.5f * (1 + (MathF.Sin((x / 260f) + phase) * 0.6f) + (MathF.Sin((x / 97f) + (phase * 2)) * 0.25f)));
            path.LineTo(x, y);
        }
        path.LineTo(BackgroundWidth, BackgroundHeight);
        path.Close();
        using var p = new SKPaint { IsAntialias = true, Color = colour };
        c.DrawPath(path, p);
    }
}
