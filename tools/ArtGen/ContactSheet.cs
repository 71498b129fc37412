/*
 * Draws already rendered PNGs onto one sheet in three bands: card portraits, then unit strips,
 * then items, chests, effects and projectiles. Write sorts the pictures by path prefix, works out
 * the sheet's size, then fills the bands through Place while a running y marks where the next one
 * starts. The size sums and the drawing steps must agree on row heights, or the last band is cut
 * off.
 */
using SkiaSharp;

namespace BattleKit.ArtGen;

/// <summary>One PNG of every card portrait, each unit's state strip at battle size, and the items and chests.</summary>
internal static class ContactSheet
{
    public static void Write(string resources, IEnumerable<string> pictures, string file)
    {
        var all = pictures.ToList();
        var cards = all.Where(p => p.StartsWith("Icon/Cards/", StringComparison.Ordinal)).ToList();
        var units = all.Where(p => p.StartsWith("Units/", StringComparison.Ordinal)).GroupBy(p => p.Split('/')[1]).ToList();
        var small = all.Where(p => p.StartsWith("Icon/Items/", StringComparison.Ordinal) || p.StartsWith("Icon/Chests/", StringComparison.Ordinal)
            || p.StartsWith("Effects/", StringComparison.Ordinal) || p.StartsWith("Projectiles/", StringComparison.Ordinal)).ToList();
        const int cell = 64;
        const int columns = 24;
        var strip = units.Count == 0 ? 0 : units.Max(g => g.Count());
        // With 5 frames a strip takes 5 * 32 + 8 = 168 pixels, so 1536 / 168 puts 9 units in a
        // row. The floor of 1 keeps the division for unitRows from failing on zero.
        var perRow = Math.Max(1, columns * cell / (strip * cell / 2 + 8));
        var rows = ((cards.Count + columns - 1) / columns) + ((small.Count + columns - 1) / columns);
        var unitRows = (units.Count + perRow - 1) / perRow;
        // A unit row comes to 48 pixels, 32 of picture and 16 of gap; the last 16 are the margin
        // around the unit band.
        using var sheet = new Surface(columns * cell, (rows * cell) + (unitRows * cell / 2 * 3 / 2) + 16);
        sheet.Canvas.Clear(new SKColor(40, 44, 56));
        var y = 0;
        void Grid(List<string> list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                Place(resources, list[i], sheet.Canvas, SKRect.Create((i % columns) * cell, y + ((i / columns) * cell), cell, cell));
            }
            // Rounded up, so 25 pictures move y down two rows and an empty list leaves it alone.
            y += (list.Count + columns - 1) / columns * cell;
        }
        Grid(cards);
        for (var u = 0; u < units.Count; u++)
        {
            var x0 = (u % perRow) * ((strip * cell / 2) + 8);
            var y0 = y + 8 + ((u / perRow) * (cell * 3 / 4));
            var frames = units[u].ToList();
            for (var f = 0; f < frames.Count; f++)
            {
                Place(resources, frames[f], sheet.Canvas, SKRect.Create(x0 + (f * cell / 2), y0, cell / 2, cell / 2));
            }
        }
        y += 16 + (unitRows * cell * 3 / 4);
        Grid(small);
        using var image = SKImage.FromBitmap(sheet.Bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }

    private static void Place(string resources, string picture, SKCanvas canvas, SKRect rect)
    {
        using var bitmap = SKBitmap.Decode(Path.Combine(resources, picture + ".png"));
        // A picture that can't be decoded leaves its cell blank; the others keep their places.
        if (bitmap is null)
        {
            return;
        }
        // The smaller ratio fits both sides: 128 x 64 in a 64 pixel cell scales by 0.5 to 64 x 32,
        // centred.
        var scale = Math.Min(rect.Width / bitmap.Width, rect.Height / bitmap.Height);
        var target = SKRect.Create(rect.MidX - (bitmap.Width * scale / 2), rect.MidY - (bitmap.Height * scale / 2), bitmap.Width * scale, bitmap.Height * scale);
        using var paint = new SKPaint { IsAntialias = true };
        canvas.DrawBitmap(bitmap, target, paint);
    }
}
