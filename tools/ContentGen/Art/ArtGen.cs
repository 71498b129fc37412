/*
 * Draws a full set of simple pictures from the design data and writes them as PNG files below the
 * resources folder. All runs the groups one after another; each loops over its rows or names,
 * paints on a fresh Canvas and hands it to Save, which builds the path and counts the file.
 * Colours are packed into a uint with alpha in the top byte and come from the race, the rarity,
 * the shared palette or a hash of the name. No random numbers or clock are involved, so a picture
 * depends on the design data and this code. The groups share the write counter and read none of
 * each other's output.
 */
using BattleKit.Content.Design;
using static BattleKit.Content.Art.Canvas;

namespace BattleKit.Content.Art;

/// <summary>
/// Placeholder art for every picture the design data and the screens name: flat, readable shapes in the colours
/// of the races and rarities, small enough that the whole set stays a few megabytes.
/// </summary>
internal sealed class ArtGen(string resources, DesignBuilder design)
{
    /// <summary>
    /// Indexed by the numeric value of RareType, so the order has to follow that enum, and a rarity
    /// beyond the fifth needs an entry here before a card or item can use it. Frames walks the same
    /// order with its own list of names.
    /// </summary>
    public static readonly uint[] RarityColours = [0xFF9AA3AD, 0xFF3D8FE0, 0xFFA24FD9, 0xFFF0A526, 0xFFE0413B];

    private int written;

    /// <summary>
    /// Counts files written rather than pictures: Backgrounds adds one more for the template it
    /// writes beside each picture.
    /// </summary>
    public int Written => written;

    private void Save(Canvas canvas, string path)
    {
        // The path is relative to the resources folder, uses forward slashes and carries no
        // extension; the extension is added here.
        canvas.Save(Path.Combine(resources, path + ".png"));
        written++;
    }

    public void All()
    {
        // A new group is drawn only once it is called from here. The order can change freely,
        // because no group uses what another has drawn.
        Cards();
        Units();
        Items();
        Chests();
        Skills();
        Effects();
        Frames();
        Flags();
        Backgrounds();
        Emoticons();
        Misc();
    }

    /// <summary>
    /// Takes the first letter of each word, so "Fire Mage" gives "FM". An empty name gives a single
    /// space instead of an empty string.
    /// </summary>
    private static string Initials(string name) =>
        string.Concat(name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]))).PadRight(1);

    /// <summary>
    /// The first roster row for the race decides. A race without a row falls back to mid grey, so
    /// enum values the roster doesn't list can still be drawn.
    /// </summary>
    private static uint RaceColour(CardRaceType race) =>
        Opaque(Roster.Races.FirstOrDefault(r => r.CardRace == race)?.Colour ?? 0x808080);

    /// <summary>A card portrait: the race's colour, the role's emblem and the unit's initials.</summary>
    private void Cards()
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var card in design.Cards)
        {
            var unit = design.Units[card.unitId];
            var name = unit.languageItem[0].Name;
            // Pictures are keyed by unit name, so when several cards lead to the same name the
            // first one in the design order decides the race colour, emblem and rarity, and the
            // rest are skipped.
            if (!done.Add(name))
            {
                continue;
            }
            var c = new Canvas(96, 96);
            var colour = RaceColour(card.cardRaceType);
            c.Gradient(0, 0, 96, 96, Shade(colour, 0.35f), Shade(colour, -0.45f));
            Emblem(c, unit.unitMovementType, card.cardType, 48, 44, 26, Shade(colour, 0.75f));
            // A translucent strip over the bottom quarter sets the initials off from the gradient;
            // their colour shows the rarity.
            c.Rect(0, 72, 96, 24, Rgb(0, 0, 0, 110));
            c.Text(Initials(name), 48, 76, 2, RarityColours[(int)card.rareType]);
            Save(c, ContentFiles.CardIcon(name));
        }
    }

    /// <summary>
    /// Draws the role's symbol around the centre (cx, cy), with r as its half size, so cards and
    /// arena icons can share it at different scales. Nothing is clipped to r: the tower's roof, for
    /// one, rises to 1.6 r above the centre.
    /// </summary>
    private static void Emblem(Canvas c, UnitMovementType movement, CardType type, float cx, float cy, float r, uint colour)
    {
        var dark = Shade(colour, -0.6f);
        // Arms are tried from top to bottom, and the two building arms match on either the card
        // type or the movement. They come first so that a building card gets its building whatever
        // its movement says; the other arms look at the movement alone.
        switch (type, movement)
        {
            case (CardType.MainBuilding, _) or (_, UnitMovementType.MainBuilding):
                c.Rect((int)(cx - r), (int)(cy - (r * 0.4f)), (int)(r * 2), (int)(r * 1.3f), colour);
                // Four merlons spaced 0.55 r apart. On a card, with cx 48 and r 26, they start at
                // 22, 36, 50 and 64 and are 9 wide, so the last ends at 73, just inside the wall's
                // right edge at 74.
                for (var i = 0; i < 4; i++)
                {
                    c.Rect((int)(cx - r + (i * r * 0.55f)), (int)(cy - (r * 0.75f)), (int)(r * 0.35f), (int)(r * 0.4f), colour);
                }
                c.Rect((int)(cx - (r * 0.25f)), (int)(cy + (r * 0.3f)), (int)(r * 0.5f), (int)(r * 0.6f), dark);
                break;
            case (CardType.SecondaryBuilding, _) or (_, UnitMovementType.Bulding):
                c.Rect((int)(cx - (r * 0.45f)), (int)(cy - r), (int)(r * 0.9f), (int)(r * 1.9f), colour);
                c.Triangle(cx - (r * 0.7f), cy - r, cx + (r * 0.7f), cy - r, cx, cy - (r * 1.6f), dark);
                break;
            case (_, UnitMovementType.Ranger):
                c.Line(cx - r, cy + r, cx + r, cy - r, 4, colour);
                c.Triangle(cx + r, cy - r, cx + (r * 0.45f), cy - (r * 0.85f), cx + (r * 0.85f), cy - (r * 0.45f), colour);
                break;
            case (_, UnitMovementType.Magic):
                c.Line(cx - (r * 0.5f), cy + r, cx + (r * 0.3f), cy - (r * 0.6f), 4, dark);
                c.Circle(cx + (r * 0.35f), cy - (r * 0.7f), r * 0.35f, colour);
                c.Circle(cx + (r * 0.35f), cy - (r * 0.7f), r * 0.15f, Rgb(255, 255, 255, 220));
                break;
            case (_, UnitMovementType.Fly):
                c.Triangle(cx, cy, cx - r, cy - (r * 0.6f), cx - (r * 0.4f), cy + (r * 0.3f), colour);
                c.Triangle(cx, cy, cx + r, cy - (r * 0.6f), cx + (r * 0.4f), cy + (r * 0.3f), colour);
                c.Ellipse(cx, cy, r * 0.25f, r * 0.55f, dark);
                break;
            case (_, UnitMovementType.Spell):
                c.Triangle(cx + (r * 0.2f), cy - r, cx - (r * 0.5f), cy + (r * 0.1f), cx + (r * 0.1f), cy + (r * 0.1f), colour);
                c.Triangle(cx - (r * 0.1f), cy - (r * 0.1f), cx + (r * 0.5f), cy - (r * 0.1f), cx - (r * 0.2f), cy + r, colour);
                break;
            // Any movement not named above gets a sword with a crossguard and a faint shield.
            default:
                c.Line(cx - (r * 0.7f), cy + (r * 0.7f), cx + (r * 0.7f), cy - (r * 0.7f), 5, colour);
                c.Line(cx - (r * 0.5f), cy + (r * 0.2f), cx - (r * 0.2f), cy + (r * 0.5f), 5, dark);
                c.Ellipse(cx - (r * 0.3f), cy - (r * 0.1f), r * 0.55f, r * 0.7f, Rgb(255, 255, 255, 40));
                break;
        }
    }

    /// <summary>Unit bodies: one small figure per unit and frame of each named state.</summary>
    private void Units()
    {
        for (var u = 0; u < design.Units.Count; u++)
        {
            // The position in the list doubles as the unit's id, which the cards refer to, so
            // reordering the units without the cards would mix up colours and sizes.
            var unit = design.Units[u];
            var name = unit.languageItem[0].Name;
            // The first card for the unit supplies its colour and rarity. First throws when a unit
            // has no card, which stops the whole run.
            var card = design.Cards.First(c => c.unitId == u);
            var colour = RaceColour(card.cardRaceType);
            var building = unit.unitMovementType is UnitMovementType.Bulding or UnitMovementType.MainBuilding;
            // Buildings need exactly 96, because Building uses fixed coordinates for that size.
            // Figure scales itself, so Legend and higher rarities can simply be given a larger
            // canvas of 72.
            var size = building ? 96 : card.rareType >= RareType.Legend ? 72 : 48;
            // State names and frame counts come from ContentFiles. Figure and Building compare the
            // names as plain strings, so a renamed state would silently fall back to the resting
            // pose.
            foreach (var (state, frames) in ContentFiles.UnitStates)
            {
                for (var f = 0; f < frames; f++)
                {
                    var c = new Canvas(size, size);
                    if (building)
                    {
                        Building(c, unit.unitMovementType == UnitMovementType.MainBuilding, colour, state, f, frames);
                    }
                    else
                    {
                        Figure(c, unit.unitMovementType, colour, RarityColours[(int)card.rareType], state, f, frames);
                    }
                    Save(c, ContentFiles.UnitFrame(name, state, f));
                }
            }
        }
    }

    private static void Figure(Canvas c, UnitMovementType movement, uint colour, uint trim, string state, int frame, int frames)
    {
        // All positions below are laid out on a 48 by 48 grid and multiplied by s, which is 1 for
        // a common unit and 1.5 on a 72 canvas.
        var s = c.Width / 48f;
        // Progress through the animation, from 0 on the first frame to 1 on the last. A state with
        // a single frame stays at 0, which also avoids dividing by zero.
        var t = frames <= 1 ? 0 : frame / (float)(frames - 1);
        // Vertical shift of the body, where positive is down: walking alternates between -1.5 and
        // 1.5 grid units, while idling drops by one unit per frame. Legs and shadow leave it out,
        // so the feet stay on the ground.
        var bob = state == "Walk" ? (frame % 2 == 0 ? -1.5f : 1.5f) * s : state == "Idle" ? frame * s : 0;
        var fade = state == "Die" ? 1 - (t * 0.8f) : 1;
        // Scales only the alpha byte and keeps the colour bits. Dying figures end at about a fifth
        // of their opacity, so the last frame is still faintly visible; other states have a factor
        // of 1.
        uint Fade(uint col) => (col & 0x00FFFFFF) | ((uint)(((col >> 24) & 0xFF) * fade) << 24);
        var body = Fade(colour);
        var dark = Fade(Shade(colour, -0.5f));
        var skin = Fade(Rgb(240, 210, 170));
        var fly = movement == UnitMovementType.Fly;
        // A flier's base is 6 units higher than a walker's while the shadow stays at 44, and that
        // gap makes it look airborne.
        var baseY = (fly ? 30 : 36) * s;
        if (state == "Die")
        {
            baseY += t * 8 * s;
        }
        c.Ellipse(24 * s, 44 * s, 10 * s, 2.5f * s, Rgb(0, 0, 0, (int)(70 * fade)));
        if (fly)
        {
            // The wing tips sit 14 - flap units above the base: 20 on even frames and 12 on odd
            // ones, which gives the beat.
            var flap = frame % 2 == 0 ? -6 : 2;
            c.Triangle(24 * s, (baseY - (8 * s)) + bob, 6 * s, (baseY - ((14 - flap) * s)) + bob, 14 * s, baseY + bob, Fade(Shade(colour, 0.4f)));
            c.Triangle(24 * s, (baseY - (8 * s)) + bob, 42 * s, (baseY - ((14 - flap) * s)) + bob, 34 * s, baseY + bob, Fade(Shade(colour, 0.4f)));
        }
        else
        {
            // The two legs take the step with opposite signs, so the stride opens and closes: on
            // the 48 grid the feet are at 17 and 31 on even frames, and at 23 and 25 on odd ones.
            var step = state == "Walk" ? (frame % 2 == 0 ? 3 : -3) * s : 0;
            c.Line((21 * s) - step, baseY - (2 * s), (20 * s) - step, baseY + (6 * s), 3.5f * s, dark);
            c.Line((27 * s) + step, baseY - (2 * s), (28 * s) + step, baseY + (6 * s), 3.5f * s, dark);
        }
        c.Ellipse(24 * s, (baseY - (9 * s)) + bob, 8 * s, 10 * s, body);
        c.Rect((int)(17 * s), (int)((baseY - (10 * s)) + bob), (int)(14 * s), (int)(2 * s), Fade(trim));
        c.Circle(24 * s, (baseY - (22 * s)) + bob, 6 * s, skin);
        c.Rect((int)(18 * s), (int)((baseY - (28 * s)) + bob), (int)(12 * s), (int)(4 * s), body);
        c.Circle(26.5f * s, (baseY - (22.5f * s)) + bob, 1 * s, Fade(Rgb(30, 30, 40)));
        // Weapon angle in radians from upright, with negative leaning left and positive right. An
        // attack sweeps from -1.2 to 1.0, a skill rises from -1.6 to -1.0, and a dying figure
        // holds the weapon almost level at 1.4.
        var swing = state switch
        {
            "Attack" => -1.2f + (t * 2.2f),
            "Skill" => -1.6f + (t * 0.6f),
            "Die" => 1.4f,
            _ => -0.4f,
        };
        var hx = 31 * s;
        var hy = (baseY - (12 * s)) + bob;
        var len = (movement == UnitMovementType.Ranger ? 10 : 14) * s;
        var weapon = Fade(movement == UnitMovementType.Magic ? Shade(trim, 0.3f) : Rgb(210, 215, 225));
        // Sine gives the sideways part and cosine is subtracted because y grows downwards, so an
        // angle of 0 points straight up from the hand.
        c.Line(hx, hy, hx + (MathF.Sin(swing) * len), hy - (MathF.Cos(swing) * len), 2.5f * s, weapon);
        // Magic units carry the orb at the weapon's tip in all states; other units show it only
        // while using a skill.
        if (movement == UnitMovementType.Magic || state == "Skill")
        {
            c.Circle(hx + (MathF.Sin(swing) * len), hy - (MathF.Cos(swing) * len), 3 * s, Fade(Shade(trim, 0.5f)));
        }
        if (state == "Skill")
        {
            // Drawn last so the glow lies over the figure. It grows from 12 to 20 units while its
            // alpha falls from 60 to 0, so the last of several frames shows none of it.
            c.Circle(24 * s, (baseY - (12 * s)) + bob, (12 + (t * 8)) * s, Rgb(255, 255, 200, (int)(60 * (1 - t))));
        }
    }

    /// <summary>
    /// Works in fixed coordinates for a 96 by 96 canvas; main selects the castle with a flag
    /// instead of the single tower. The race colour appears only on the flag or the roof.
    /// </summary>
    private static void Building(Canvas c, bool main, uint colour, string state, int frame, int frames)
    {
        var t = frames <= 1 ? 0 : frame / (float)(frames - 1);
        var stone = state == "Die" ? Shade(Rgb(150, 150, 160), -0.4f * t) : Rgb(160, 160, 172);
        var roof = Opaque(colour);
        // Lowers the top by up to 20 pixels as the building collapses. The wall's height shrinks
        // by the same amount, so its foot stays at 88: the castle goes from 36 + 52 to 56 + 32.
        var sink = state == "Die" ? (int)(t * 20) : 0;
        c.Ellipse(48, 88, 40, 6, Rgb(0, 0, 0, 70));
        if (main)
        {
            c.Rect(14, 36 + sink, 68, 52 - sink, stone);
            for (var i = 0; i < 5; i++)
            {
                c.Rect(14 + (i * 14), 28 + sink, 9, 10, stone);
            }
            c.Rect(40, 62, 16, 26, Rgb(70, 50, 40));
            c.Rect(46, 8 + sink, 3, 22, Rgb(90, 70, 60));
            // The flag's tip moves between 64 and 67 on alternate frames. The tower has no such
            // motion, so its frames differ only while it attacks, uses a skill or dies.
            c.Triangle(49, 8 + sink, 49, 20 + sink, 64 + (frame % 2 * 3), 14 + sink, roof);
        }
        else
        {
            c.Rect(32, 30 + sink, 32, 58 - sink, stone);
            c.Triangle(26, 32 + sink, 70, 32 + sink, 48, 8 + sink, roof);
            c.Rect(44, 48, 8, 12, Rgb(40, 40, 50));
        }
        if (state == "Attack" || state == "Skill")
        {
            c.Circle(48, 20, 4 + (t * 6), Rgb(255, 230, 120, 200));
        }
    }

    private void Items()
    {
        foreach (var item in design.Items)
        {
            var c = new Canvas(64, 64);
            var rarity = RarityColours[(int)item.rareType];
            // Two discs in the rarity colour form the rim and the ground. The symbol drawn on them
            // tells the item type.
            c.Circle(32, 32, 30, Shade(rarity, -0.55f));
            c.Circle(32, 32, 27, Shade(rarity, -0.25f));
            var light = Shade(rarity, 0.6f);
            switch (item.itemType)
            {
                case ItemType.Key:
                    c.Rect(12, 22, 40, 20, Rgb(240, 226, 190));
                    c.Frame(12, 22, 40, 20, 2, Shade(rarity, -0.4f));
                    c.Text("N" + ((int)item.rareType + 1), 32, 25, 2, Shade(rarity, -0.3f), outline: false);
                    break;
                case ItemType.Piece:
                    c.Rect(18, 18, 28, 28, light);
                    c.Circle(32, 17, 6, light);
                    c.Circle(47, 32, 6, light);
                    // The lower circle has the colour of the disc behind it, so it reads as a
                    // notch cut from the piece, while the two light circles above read as tabs.
                    // Change this shade together with the inner disc's.
                    c.Circle(32, 47, 6, Shade(rarity, -0.25f));
                    break;
                case ItemType.Token:
                    c.Circle(32, 32, 18, Rgb(236, 196, 80));
                    c.Circle(32, 32, 14, Rgb(250, 220, 110));
                    c.Text("T", 32, 25, 2, Shade(rarity, -0.3f));
                    break;
                case ItemType.FillCard or ItemType.BlankCard or ItemType.FillItem or ItemType.BlankItem:
                    c.Rect(20, 14, 24, 36, Rgb(245, 245, 250));
                    c.Frame(20, 14, 24, 36, 2, rarity);
                    c.Text(item.itemType is ItemType.BlankCard or ItemType.BlankItem ? "+" : "?", 32, 25, 2, rarity);
                    break;
                default:
                    // Other item types get a hexagonal gem: six triangles around the centre, 60
                    // degrees each, in two alternating shades that look like facets. The initials
                    // below tell items of the same rarity apart.
                    var sides = 6;
                    for (var i = 0; i < sides; i++)
                    {
                        var a0 = i * MathF.Tau / sides;
                        var a1 = (i + 1) * MathF.Tau / sides;
                        c.Triangle(32, 32, 32 + (MathF.Cos(a0) * 18), 32 + (MathF.Sin(a0) * 18), 32 + (MathF.Cos(a1) * 18), 32 + (MathF.Sin(a1) * 18), i % 2 == 0 ? light : Shade(light, -0.15f));
                    }
                    c.Text(Initials(item.languageItem[0].Name), 32, 46, 1, Rgb(255, 255, 255));
                    break;
            }
            Save(c, "Icon/Items/" + Check.DataCheck.IconFile(item.iconUrl));
        }
    }

    private void Chests()
    {
        var chests = design.Chests;
        foreach (var chest in chests)
        {
            var file = Check.DataCheck.IconFile(chest.iconUrl);
            // The cap keeps the blend factor at or below 1, so ids above 18 look like 18. Id 9
            // gives 0.5, halfway from brown to purple, with the silver trim that covers 6 to 12.
            var tier = Math.Min(chest.iD, 18);
            var wood = Canvas.Lerp(Rgb(140, 90, 50), Rgb(120, 60, 160), tier / 18f);
            var metal = tier >= 13 ? Rgb(240, 200, 80) : tier >= 6 ? Rgb(200, 200, 215) : Rgb(150, 150, 150);
            // Both passes draw the same body; only the lid and the contents differ. The opened
            // version takes the closed one's name plus "_Open".
            for (var open = 0; open < 2; open++)
            {
                var c = new Canvas(96, 96);
                c.Ellipse(48, 86, 38, 6, Rgb(0, 0, 0, 70));
                c.Rect(14, 44, 68, 40, wood);
                c.Frame(14, 44, 68, 40, 3, metal);
                if (open == 0)
                {
                    c.Rect(12, 26, 72, 20, Shade(wood, 0.15f));
                    c.Frame(12, 26, 72, 20, 3, metal);
                    c.Rect(42, 38, 12, 14, metal);
                }
                else
                {
                    c.Rect(12, 10, 72, 14, Shade(wood, 0.15f));
                    c.Frame(12, 10, 72, 14, 3, metal);
                    c.Ellipse(48, 46, 30, 10, Rgb(255, 230, 120, 230));
                    c.Circle(36, 42, 5, Rgb(255, 250, 200));
                    c.Circle(58, 40, 4, Rgb(150, 220, 255));
                }
                Save(c, "Icon/Chests/" + file + (open == 1 ? "_Open" : ""));
            }
        }
    }

    private void Skills()
    {
        // Several skills may name the same icon, so files are made distinct before drawing.
        foreach (var file in design.Skills.Select(s => Check.DataCheck.IconFile(s.iconUrl)).Distinct())
        {
            // Picks one of 100 steps between blue and red from the file name. string.GetHashCode
            // would not do here, since .NET varies it from one process to the next.
            var hash = Fnv(file);
            var colour = Opaque(Canvas.Lerp(0xFF3A6FD8, 0xFFD8503A, (hash % 100) / 100f));
            var c = new Canvas(48, 48);
            c.Circle(24, 24, 23, Shade(colour, -0.5f));
            c.Circle(24, 24, 20, colour);
            // Uses the first character of each part between underscores, so no part may be empty:
            // a doubled or trailing underscore would throw.
            c.Text(string.Concat(file.Split('_').Select(p => char.ToUpperInvariant(p[0]))), 24, 17, 2, Rgb(255, 255, 255));
            Save(c, "Icon/Skills/" + file);
        }
    }

    private void Effects()
    {
        // Walks the enum rather than the design data, so a newly added effect gets an icon at
        // once, in grey until it has a colour of its own below.
        foreach (var effect in Enum.GetValues<EffectType>())
        {
            var colour = effect switch
            {
                EffectType.Poison => Rgb(100, 190, 60),
                EffectType.Freeze => Rgb(120, 200, 255),
                EffectType.Burn => Rgb(240, 110, 40),
                EffectType.Buff => Rgb(250, 200, 60),
                EffectType.Blind => Rgb(90, 90, 110),
                EffectType.Cursed => Rgb(160, 70, 200),
                EffectType.Black => Rgb(40, 30, 50),
                EffectType.Heal => Rgb(90, 220, 120),
                EffectType.Stun => Rgb(240, 230, 120),
                EffectType.Shock => Rgb(90, 160, 255),
                _ => Rgb(180, 180, 180),
            };
            var c = new Canvas(32, 32);
            c.Circle(16, 16, 15, Shade(colour, -0.5f));
            c.Circle(16, 16, 13, colour);
            // Buff, Burn, Blind and Black all show a "B", so the colour is what tells them apart.
            c.Text(effect.ToString()[..1], 16, 9, 2, Rgb(255, 255, 255));
            Save(c, "Icon/Effects/Icon_" + effect);
        }
    }

    /// <summary>The card frame set by rarity and the small interface pictures the asset manager serves by position.</summary>
    private void Frames()
    {
        // Must stay in step with RarityColours, since both are read with the same index and the
        // name becomes part of the file name.
        string[] names = ["Common", "Rare", "Epic", "Legend", "Immortal"];
        for (var r = 0; r < names.Length; r++)
        {
            var colour = RarityColours[r];
            var frame = new Canvas(100, 128);
            frame.Frame(0, 0, 100, 128, 6, colour);
            // The inner line starts where the 6 pixel border ends: 100 - 12 = 88 wide and 128 - 12
            // = 116 high.
            frame.Frame(6, 6, 88, 116, 2, Shade(colour, 0.5f));
            Save(frame, "Frames/CardFrame_" + names[r]);
            var bg = new Canvas(100, 128);
            bg.Gradient(0, 0, 100, 128, Shade(colour, 0.3f), Shade(colour, -0.5f));
            Save(bg, "Frames/CardBackground_" + names[r]);
            // Sized to fit inside the progress frame below: 84 by 16 less a 2 pixel border on each
            // side leaves 80 by 12.
            var fill = new Canvas(80, 12);
            fill.Gradient(0, 0, 80, 12, Shade(colour, 0.4f), colour);
            Save(fill, "Frames/ProgressFill_" + names[r]);
            var bar = new Canvas(84, 16);
            bar.Rect(0, 0, 84, 16, Rgb(30, 30, 40, 200));
            bar.Frame(0, 0, 84, 16, 2, Shade(colour, -0.3f));
            Save(bar, "Frames/ProgressFrame_" + names[r]);
            var level = new Canvas(32, 32);
            level.Circle(16, 16, 15, Shade(colour, -0.4f));
            level.Circle(16, 16, 12, colour);
            Save(level, "Frames/LevelBackground_" + names[r]);
        }
    }

    /// <summary>A flag per nation: colour bands from its name and its three-letter code, as a small card.</summary>
    private void Flags()
    {
        foreach (var nation in DataHolder.NationNames)
        {
            var hash = Fnv(nation);
            // Each band reads the hash from 5 bits further on, so the three picks differ in most
            // of their input, though two bands can still land on the same colour.
            uint Band(int k) => Opaque(Palette[(int)((hash >> (k * 5)) % (uint)Palette.Length)]);
            var c = new Canvas(48, 32);
            var vertical = (hash & 1) == 0;
            for (var k = 0; k < 3; k++)
            {
                if (vertical)
                {
                    c.Rect(k * 16, 0, 16, 32, Band(k));
                }
                else
                {
                    // 32 rows don't divide by three, so the bands start at 0, 10 and 21 and are 11
                    // high. The first two overlap by one row, and the last ends exactly at 32.
                    c.Rect(0, (k * 32) / 3, 48, 11, Band(k));
                }
            }
            c.Frame(0, 0, 48, 32, 1, Rgb(30, 30, 40));
            c.Text(NationCode(nation), 24, 12, 1, Rgb(255, 255, 255));
            Save(c, "Icon/NationalFlags/" + nation + "-flag");
        }
    }

    /// <summary>
    /// Entries have no alpha byte, so users pass them through Opaque. The clan frames in Misc read
    /// the first ten directly, without a modulo, so the list can't get shorter; changing its length
    /// also reshuffles the colours chosen by remainder elsewhere.
    /// </summary>
    private static readonly uint[] Palette = [0xC8102E, 0x003DA5, 0x009A44, 0xFFD100, 0xFFFFFF, 0x111111, 0xEF7D00, 0x6CACE4, 0x7A1F3D, 0x00843D];

    /// <summary>Three capitals from a nation's name: the initials of its words, else its first letters.</summary>
    public static string NationCode(string nation)
    {
        // Binds as (not empty and capitalised) or longer than three letters, which drops small
        // joining words such as "of" and "and".
        var words = nation.Split('-', StringSplitOptions.RemoveEmptyEntries).Where(w => w.Length > 0 && char.IsUpper(w[0]) || w.Length > 3).ToArray();
        // With two or more words left, up to three initials are used: "United-States-of-America"
        // gives "USA" and "Isle-of-Man" gives "IM". Otherwise the name is cut to three letters, so
        // "France" gives "FRA". The result can therefore be shorter than three.
        var code = words.Length >= 2 ? string.Concat(words.Take(3).Select(w => w[0])) : nation.Replace("-", "", StringComparison.Ordinal);
        code = code.ToUpperInvariant();
        return code.Length > 3 ? code[..3] : code;
    }

    /// <summary>
    /// FNV-1a with the 32-bit constants, fed whole characters instead of bytes. The multiplication
    /// is meant to wrap. Changing it would recolour the skills and flags and move the hills.
    /// </summary>
    private static uint Fnv(string text)
    {
        var hash = 2166136261;
        foreach (var ch in text)
        {
            hash = (hash ^ ch) * 16777619;
        }
        return hash;
    }

    /// <summary>Battle backgrounds by name: a sky, far hills and the field, tinted per place.</summary>
    private void Backgrounds()
    {
        // Joins arenas, game events and fixed places. DistinctBy keeps the first of equal names,
        // so an event that uses an arena's background keeps the arena's tint, and an event named
        // like a fixed place overrides that place's tint.
        var names = Enumerable.Range(0, DesignBuilder.ArenaCount).Select(i => ("arena" + i, Opaque(Roster.Races[i % Roster.Races.Length].Colour)))
            .Concat(design.GameEvents.Select((e, i) => (e.backGround, Opaque(Roster.Races[(i + 4) % Roster.Races.Length].Colour))))
            .Concat([("home", 0xFF4F9A4A), ("camp", 0xFF8A6A3A), ("boss", 0xFF6A2A3A), ("endless", 0xFF3A4A7A), ("trophy", 0xFF7A6A2A),
                ("saga", 0xFF2A6A7A), ("dragon", 0xFF7A3A1A), ("clanwar", 0xFF5A2A6A), ("league", 0xFF2A5A3A)])
            .DistinctBy(n => n.Item1);
        foreach (var (name, tint) in names)
        {
            var c = new Canvas(480, 270);
            c.Gradient(0, 0, 480, 150, Shade(tint, 0.7f), Shade(tint, 0.35f));
            var hash = Fnv(name);
            for (var h = 0; h < 5; h++)
            {
                // Shifting by 4 bits per hill gives each its own position from one hash. The sum
                // can reach 599, and the remainder by 520 below brings it back, so 599 becomes 79.
                var cx = ((hash >> (h * 4)) % 480) + (h * 30);
                c.Ellipse(cx % 520, 150, 80 + (h * 10), 40 + ((hash >> h) % 30), Shade(tint, -0.1f - (h * 0.04f)));
            }
            // Starts 10 rows above the end of the sky and is drawn after the hills, so it covers
            // their lower halves and leaves only the crests showing.
            c.Gradient(0, 140, 480, 130, Shade(tint, -0.2f), Shade(tint, -0.55f));
            c.Rect(0, 200, 480, 2, Rgb(255, 255, 255, 30));
            Save(c, "BG/" + name);
            // The battle asks for its background as an object template; the template shows the picture behind everything.
            File.WriteAllText(Path.Combine(resources, "BG", name + ".yaml"),
                $"name: {name}\ncomponents:\n  - type: SpriteRenderer\n    fields:\n      Sprite: {{ resource: BG/{name} }}\n      SortingOrder: -100\n");
            // Counts the template too; the picture was already counted by Save.
            written++;
        }
    }

    private void Emoticons()
    {
        var rows = design.Emoticons;
        foreach (var e in rows)
        {
            var name = e.languageItem[0].Name;
            // The mood is whatever follows the last underscore. Without one, LastIndexOf returns
            // -1 and the whole name is used, which usually ends in the default sad face.
            var mood = name[(name.LastIndexOf('_') + 1)..];
            var c = new Canvas(64, 64);
            var skin = Opaque(Palette[(int)e.emoticonNameType % Palette.Length]);
            c.Circle(32, 32, 28, Shade(skin, -0.4f));
            c.Circle(32, 32, 25, Shade(skin, 0.35f));
            var ink = Rgb(40, 30, 30);
            switch (mood)
            {
                case "Happy":
                    c.Circle(23, 26, 3, ink); c.Circle(41, 26, 3, ink);
                    // The smile is an ink ellipse partly covered by one in the face colour set 3
                    // pixels higher, which leaves a crescent from about 43 to 47. The cover has to
                    // match the shade of the inner face circle.
                    c.Ellipse(32, 42, 10, 5, ink); c.Ellipse(32, 39, 10, 4, Shade(skin, 0.35f));
                    break;
                case "Angry":
                    c.Line(17, 20, 27, 25, 2.5f, ink); c.Line(47, 20, 37, 25, 2.5f, ink);
                    c.Circle(23, 28, 3, ink); c.Circle(41, 28, 3, ink); c.Line(24, 45, 40, 45, 3, ink);
                    break;
                case "Laugh":
                    c.Line(18, 26, 26, 24, 2.5f, ink); c.Line(46, 26, 38, 24, 2.5f, ink);
                    c.Ellipse(32, 42, 12, 8, ink); c.Ellipse(32, 46, 7, 3, Rgb(230, 90, 90));
                    break;
                default:
                    c.Circle(23, 27, 3, ink); c.Circle(41, 27, 3, ink);
                    c.Ellipse(23, 37, 2, 5, Rgb(90, 160, 255)); c.Ellipse(32, 46, 8, 3, ink);
                    break;
            }
            Save(c, "Emoticons/" + name);
        }
        foreach (var combo in design.Combos)
        {
            var c = new Canvas(128, 96);
            c.Gradient(0, 0, 128, 96, Rgb(250, 230, 170), Rgb(220, 160, 80));
            c.Frame(0, 0, 128, 96, 3, Rgb(150, 90, 40));
            for (var i = 0; i < 4; i++)
            {
                // Four neighbouring palette entries starting at the combo's id, wrapping at the
                // end, so consecutive ids shift the row by one colour.
                c.Circle(20 + (i * 29), 40, 12, Opaque(Palette[(combo.iD + i) % Palette.Length]));
            }
            c.Text("PACK", 64, 70, 2, Rgb(255, 255, 255));
            Save(c, "EmoticonCombos/" + combo.languageItem[0].Name);
        }
    }

    /// <summary>Arena, camp, title and achievement icons, currencies, reward piles, races, leagues and clan frames.</summary>
    private void Misc()
    {
        foreach (var arena in design.Arenas)
        {
            var c = new Canvas(64, 64);
            // Same rule as the arena backgrounds, so an arena's icon and the background with its
            // number share a tint.
            var tint = Opaque(Roster.Races[arena.iD % Roster.Races.Length].Colour);
            Emblem(c, UnitMovementType.MainBuilding, CardType.MainBuilding, 32, 34, 20, tint);
            // Ids count from 0, while the number on the icon counts from 1.
            c.Text((arena.iD + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 32, 50, 1, Rgb(255, 255, 255));
            Save(c, "Icon/Arenas/" + Check.DataCheck.IconFile(arena.iconUrl));
        }
        foreach (var camp in design.Camps)
        {
            var c = new Canvas(64, 64);
            c.Triangle(8, 54, 56, 54, 32, 14, Rgb(150, 110, 60));
            c.Triangle(26, 54, 38, 54, 32, 36, Rgb(60, 40, 30));
            c.Circle(50, 50, 5, Rgb(250, 140, 40));
            Save(c, "Icon/Camps/" + Check.DataCheck.IconFile(camp.iconUrl));
        }
        // Titles are drawn by count alone, with the index in both the label and the file name.
        for (var t = 0; t < DesignBuilder.TitleCount; t++)
        {
            var c = new Canvas(64, 32);
            var colour = Opaque(Palette[t % Palette.Length]);
            c.Rect(4, 6, 56, 20, colour);
            c.Triangle(0, 6, 4, 16, 4, 6, Shade(colour, -0.3f));
            c.Triangle(64, 6, 60, 16, 60, 6, Shade(colour, -0.3f));
            c.Text("T" + t, 32, 12, 1, Rgb(255, 255, 255));
            Save(c, "Icon/Titles/title_" + t);
        }
        foreach (var achievement in design.Achivements)
        {
            var c = new Canvas(64, 64);
            c.Circle(32, 28, 20, Rgb(240, 200, 80));
            c.Circle(32, 28, 15, Rgb(250, 225, 120));
            c.Triangle(22, 44, 30, 44, 20, 60, Rgb(200, 60, 60));
            c.Triangle(34, 44, 42, 44, 44, 60, Rgb(200, 60, 60));
            c.Text(Initials(achievement.languageItem[0].Name), 32, 24, 1, Rgb(120, 80, 20), outline: false);
            Save(c, "Icon/Achivements/" + Check.DataCheck.IconFile(achievement.iconUrl));
        }
        Currency("Icon/Prices/Coin", Rgb(240, 190, 60), "C");
        Currency("Icon/Prices/Diamond", Rgb(120, 200, 255), "D");
        Currency("Icon/Prices/Money", Rgb(90, 190, 90), "$");
        Currency("Icon/Rewards/Diamonds", Rgb(120, 200, 255), "D");
        for (var pile = 5; pile <= 9; pile++)
        {
            var c = new Canvas(64, 64);
            // Piles 5 to 9 hold 2 to 6 coins. Each coin lies 5 pixels higher and 11 further right,
            // wrapping after 34, so the largest pile has them at x 16, 27, 38, 49, 26 and 37.
            for (var k = 0; k < pile - 3; k++)
            {
                c.Circle(16 + ((k * 11) % 34), 46 - (k * 5), 10, Rgb(240, 190, 60));
                c.Circle(16 + ((k * 11) % 34), 46 - (k * 5), 7, Rgb(250, 215, 100));
            }
            Save(c, "Icon/Rewards/Coins_" + pile);
        }
        foreach (var race in Enum.GetValues<CardRaceType>())
        {
            var c = new Canvas(32, 32);
            c.Circle(16, 16, 15, RaceColour(race));
            c.Text(race.ToString()[..1], 16, 9, 2, Rgb(255, 255, 255));
            Save(c, "Icon/Races/" + race);
        }
        for (var league = 1; league <= 10; league++)
        {
            var c = new Canvas(64, 64);
            // Dividing by 9 puts league 1 exactly on the brown end and league 10 on the pale end.
            var colour = Canvas.Lerp(0xFFB08050, 0xFFE0E0FF, (league - 1) / 9f);
            c.Triangle(10, 10, 54, 10, 32, 60, Opaque(colour));
            c.Text(league.ToString(System.Globalization.CultureInfo.InvariantCulture), 32, 18, 2, Rgb(40, 30, 30), outline: false);
            Save(c, "Icon/Leagues/League_" + league);
        }
        for (var f = 0; f < 10; f++)
        {
            var c = new Canvas(80, 80);
            // Uses f as a direct palette index, so this loop's bound must not exceed the palette's
            // length.
            c.Frame(0, 0, 80, 80, 6, Opaque(Palette[f]));
            c.Frame(8, 8, 64, 64, 2, Shade(Opaque(Palette[f]), 0.4f));
            Save(c, "Icon/ClanFrames/Frame_" + f);
        }
    }

    /// <summary>
    /// One coin shape for all currencies, told apart by colour and letter. The caller gives the
    /// full path, because the diamond is drawn both as a price and as a reward.
    /// </summary>
    private void Currency(string path, uint colour, string letter)
    {
        var c = new Canvas(48, 48);
        c.Circle(24, 24, 22, Shade(colour, -0.4f));
        c.Circle(24, 24, 18, colour);
        c.Text(letter, 24, 17, 2, Rgb(255, 255, 255));
        Save(c, path);
    }
}
