/*
 * Draws the card portraits and the battle frames of the units. Cards composes each portrait in one
 * go. Units has UnitBody draw a unit once, takes a snapshot, and lets UnitFrame move, tilt, squash
 * or tint that image for each state and frame, so a change to the body reaches all its frames.
 * Both look a figure up by the unit's first language name, which also goes into the saved file's
 * name.
 */
using BattleKit.Content;
using BattleKit.Content.Design;
using SkiaSharp;
using static BattleKit.ArtGen.Colours;

namespace BattleKit.ArtGen;

internal sealed partial class Pictures
{
    public const int PortraitSize = 128;
    public const int UnitSize = 96;
    public const int LargeUnitSize = 128;

    /// <summary>A card portrait: the people's colours, the role's mark behind, the figure, the people's emblem and the role badge.</summary>
    private void Cards()
    {
        foreach (var card in design.Cards)
        {
            // unitId is a position in design.Units, the same link Units follows in the other
            // direction.
            var unit = design.Units[card.unitId];
            var name = unit.languageItem[0].Name;
            var (figure, badge, _, _) = Look(name);
            var people = People(card.cardRaceType);
            var rarity = Rarity[(int)card.rareType];
            using var s = new Surface(PortraitSize, PortraitSize);
            var c = s.Canvas;
            var whole = Box(0, 0, PortraitSize, PortraitSize);
            // Layers go from back to front: panel, pale disc, faint role mark, figure, emblem,
            // role badge. The rarity outline comes last so nothing covers the frame.
            Round(c, whole, 16, Shade(people, 0.45f), Shade(people, -0.35f));
            Disc(c, 64, 70, 46, Shade(people, 0.6f).WithAlpha(150));
            paint.G(c, badge, Box(56, 6, 66, 66), SKColors.White.WithAlpha(60));
            Figure(c, figure, Box(14, 20, 98, 98), people);
            Disc(c, 20, 20, 16, Shade(people, -0.55f), Shade(people, 0.3f), 2);
            paint.G(c, CardIcons.RaceEmblem[card.cardRaceType.ToString()], Box(9, 9, 22, 22), Shade(people, 0.7f));
            Disc(c, 105, 105, 20, rarity, Shade(rarity, -0.55f), 3);
            paint.G(c, badge, Box(92, 92, 26, 26), SKColors.White, Shade(rarity, -0.6f));
            Outline(c, whole, 16, rarity, 5);
            Save(s, ContentFiles.CardIcon(name));
        }
    }

    /// <summary>
    /// Unit pictures at battle size: the figure, what it holds, wings for flyers; every state frame is a transform
    /// of that one picture (bob, lean, squash, flash, fade).
    /// </summary>
    private void Units()
    {
        for (var u = 0; u < design.Units.Count; u++)
        {
            var unit = design.Units[u];
            var name = unit.languageItem[0].Name;
            // Every unit needs a card pointing at it, as First throws when there is none; when
            // several do, the first decides people and rarity.
            var card = design.Cards.First(c => c.unitId == u);
            var building = unit.unitMovementType is UnitMovementType.Bulding or UnitMovementType.MainBuilding;
            // Buildings and the named specials get 128 pixels, other units 96; Militia stays at 96
            // even if it is listed among the specials.
            var large = building || CardIcons.Specials.ContainsKey(name) && !building && name != "Militia";
            var size = large ? LargeUnitSize : UnitSize;
            using var body = UnitBody(name, card, unit.unitMovementType, size);
            // Taken once the body is finished, since a snapshot doesn't pick up later drawing.
            using var image = body.Snapshot();
            foreach (var (state, frames) in ContentFiles.UnitStates)
            {
                for (var f = 0; f < frames; f++)
                {
                    using var frame = new Surface(size, size);
                    UnitFrame(frame.Canvas, image, size, building, state, f, Effect(card.cardRaceType));
                    Save(frame, ContentFiles.UnitFrame(name, state, f));
                }
            }
        }
    }

    private static SKColor Effect(CardRaceType race) =>
        (Roster.Races.FirstOrDefault(r => r.CardRace == race)?.Touch ?? EffectType.Buff) switch
        {
            EffectType.Burn => Rgb(0xFF8A2A),
            EffectType.Freeze => Rgb(0x8AD8FF),
            EffectType.Heal => Rgb(0x7CF08A),
            EffectType.Poison => Rgb(0x9BE04A),
            EffectType.Shock => Rgb(0x7AB8FF),
            EffectType.Blind => Rgb(0xB0A0FF),
            _ => Rgb(0xFFE27A),
        };

    /// <summary>
    /// Returns a surface the caller must dispose. Coordinates are written for a 96 pixel square and
    /// multiplied by k, so a 128 pixel unit has the same layout a third larger.
    /// </summary>
    private Surface UnitBody(string name, Card card, UnitMovementType movement, int size)
    {
        var (figure, _, weapon, role) = Look(name);
        var people = People(card.cardRaceType);
        var s = new Surface(size, size);
        var c = s.Canvas;
        var k = size / 96f;
        Shadow(c, 48 * k, 88 * k, 30 * k, 6 * k);
        if (movement == UnitMovementType.Fly)
        {
            paint.G(c, "feathered-wing", Box(0, 10 * k, 44 * k, 44 * k), SKColors.White.WithAlpha(230), Shade(people, -0.5f), flip: true);
            paint.G(c, "feathered-wing", Box(52 * k, 10 * k, 44 * k, 44 * k), SKColors.White.WithAlpha(230), Shade(people, -0.5f));
        }
        // A flyer's box ends at 74 and a walker's at 86, while the shadow stays at 88; the gap is
        // what makes it look airborne.
        var figureBox = movement == UnitMovementType.Fly ? Box(16 * k, 10 * k, 64 * k, 64 * k) : Box(10 * k, 8 * k, 76 * k, 78 * k);
        if (role == "Catapult")
        {
            // A siege engine: the engine in wood with its people's crew riding it.
            paint.G(c, "catapult", Box(6 * k, 14 * k, 80 * k, 74 * k), Rgb(0xA0703C), Rgb(0x3A2412));
            // The crew is looked up by the name without its last word, so the name must contain a
            // space. An entry starting with "e:" names an emoji, used without that prefix; with
            // any other entry, or none, a guard rides instead.
            paint.E(c, CardIcons.Figures.TryGetValue(name[..name.LastIndexOf(' ')], out var row) && row[0].StartsWith("e:", StringComparison.Ordinal) ? row[0][2..] : "man-guard", Box(52 * k, 40 * k, 40 * k, 40 * k));
        }
        else
        {
            Figure(c, figure, Standing(figure, figureBox, people, size), people);
        }
        if (weapon is not null)
        {
            paint.G(c, weapon, Box(56 * k, 30 * k, 40 * k, 40 * k), Shade(Rarity[(int)card.rareType], 0.35f), Ink);
        }
        return s;
    }

    /// <summary>
    /// The box that makes a figure stand about as tall as its box: an icon drawn small inside its own square (a naga,
    /// a troll) is drawn larger, on the same feet, up to the frame's width; a figure that fills its box keeps it.
    /// </summary>
    private SKRect Standing(string figure, SKRect box, SKColor people, int size)
    {
        // A trial drawing, measured and thrown away: the loop finds the bounds of the pixels with
        // alpha above 32, so faint edges don't count.
        using var probe = new Surface(size, size);
        Figure(probe.Canvas, figure, box, people);
        var rgba = probe.Rgba();
        int top = size, bottom = -1, left = size, right = -1;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                if (rgba[(((y * size) + x) * 4) + 3] > 32)
                {
                    (top, bottom, left, right) = (Math.Min(top, y), Math.Max(bottom, y), Math.Min(left, x), Math.Max(right, x));
                }
            }
        }
        // A trial that left nothing visible counts as full, which returns the box unchanged and
        // avoids dividing by zero.
        var fill = bottom < 0 ? 1 : (bottom - top + 1) / box.Height;
        if (fill >= 0.85f)
        {
            return box;
        }
        // Aims for 90% of the box height unless the figure would get wider than the frame. The
        // result is above 1 here, so a figure is not shrunk. A figure filling half of a 78 high
        // box, at most 53 wide in a 96 frame, grows by 1.8 to about 70 high.
        var grow = Math.Min(0.9f / fill, size / (float)(right - left + 1));
        var width = box.Width * grow;
        var height = box.Height * grow;
        // Puts the feet back on the row they had: with bottom 78, box top 8 and growth 1.8, the
        // new top is 79 - 71 * 1.8 = -48.8. The box may leave the canvas, as the excess is the
        // icon's empty margin.
        return Box((size - width) / 2, bottom + 1 - ((bottom + 1 - box.Top) * grow), width, height);
    }

    private static void UnitFrame(SKCanvas c, SKImage body, int size, bool building, string state, int frame, SKColor glow)
    {
        var k = size / 96f;
        float dx = 0, dy = 0, angle = 0, sx = 1, sy = 1, alpha = 1;
        SKColor? flash = null;
        // The arrays set how many frames a state may have: four for Walk, three for Attack and
        // Die; a higher frame number throws. A state not listed here draws the body unchanged.
        // Buildings don't tilt.
        switch (state)
        {
            case "Idle":
                sy = frame == 0 ? 1 : 0.96f;
                sx = frame == 0 ? 1 : 1.03f;
                break;
            case "Walk":
                dy = new[] { 0f, -3f, -1f, -2f }[frame] * k;
                angle = building ? 0 : new[] { 7f, 3f, 6f, 2f }[frame];
                sy = frame % 2 == 1 ? 1.02f : 0.98f;
                break;
            case "Attack":
                angle = building ? 0 : new[] { -8f, 14f, 5f }[frame];
                dx = new[] { -3f, 5f, 2f }[frame] * k;
                sx = frame == 1 ? 1.06f : 1;
                flash = building && frame == 1 ? SKColors.White.WithAlpha(90) : null;
                break;
            case "Skill":
                dy = -frame * 2.5f * k;
                flash = frame == 2 ? glow.WithAlpha(110) : null;
                break;
            case "Hit":
                dx = -4 * k;
                angle = building ? 0 : -6;
                flash = new SKColor(255, 60, 50, 130);
                break;
            case "Win":
                dy = frame == 0 ? -10 * k : 0;
                sy = frame == 0 ? 1.06f : 0.94f;
                sx = frame == 0 ? 0.96f : 1.05f;
                break;
            case "Die":
                angle = building ? 0 : new[] { 25f, 60f, 88f }[frame];
                // A dying building sinks and flattens instead of falling over: by frame 2 it is 24
                // * k lower and 64% of its height.
                dy = building ? (frame + 1) * 8 * k : 0;
                sy = building ? 1 - ((frame + 1) * 0.12f) : 1;
                alpha = new[] { 0.85f, 0.55f, 0.25f }[frame];
                flash = SKColors.Gray.WithAlpha(120);
                break;
        }
        if (state == "Skill")
        {
            using var ring = new SKPaint { IsAntialias = true, Color = glow.WithAlpha((byte)(70 + (frame * 40))) };
            // Drawn before the transform is set, so it stays centred behind the body while the
            // body rises. Frames 0 to 2 have radii of 24, 32 and 40 times k.
            c.DrawCircle(48 * k, 50 * k, (24 + (frame * 8)) * k, ring);
        }
        c.Save();
        // Tilt and squash pivot on the point (48, 86) times k at the feet, so the unit leans and
        // flattens from the ground and not around its middle.
        c.Translate((48 * k) + dx, (86 * k) + dy);
        c.RotateDegrees(angle);
        c.Scale(sx, sy);
        c.Translate(-48 * k, -86 * k);
        using (var p = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) })
        {
            if (flash is { } f)
            {
                // SrcATop tints only where the body has pixels, so the background stays
                // transparent. The filter has to live until the draw call is done.
                using var filter = SKColorFilter.CreateBlendMode(f, SKBlendMode.SrcATop);
                p.ColorFilter = filter;
                c.DrawImage(body, 0, 0, p);
            }
            else
            {
                c.DrawImage(body, 0, 0, p);
            }
        }
        c.Restore();
        if (state == "Attack" && frame == 1 && !building)
        {
            using var swoosh = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(170), Style = SKPaintStyle.Stroke, StrokeWidth = 4 * k, StrokeCap = SKStrokeCap.Round };
            // Comes after Restore, so the arc doesn't tilt with the body. It sweeps clockwise from
            // -70 to 50 degrees, down the right-hand side.
            c.DrawArc(Box(44 * k, 14 * k, 48 * k, 56 * k), -70, 120, false, swoosh);
        }
    }
}
