/*
 * Draws the interface art from flat shapes and named icons: rarity-coloured card parts, buttons,
 * tabs, popups, emoticons, and icons for arenas, camps, titles, achievements, rewards, races,
 * leagues and clans. Shell works from fixed tables, while Emoticons and Misc also walk lists in
 * design and take file names from them. The pattern repeats: open a Surface of fixed size, paint
 * from back to front, then hand it to Save with a path that has no extension. Later strokes cover
 * earlier ones, so the order of the drawing calls is part of the picture.
 */
using System.Globalization;
using BattleKit.Content.Check;
using BattleKit.Content.Design;
using SkiaSharp;
using static BattleKit.ArtGen.Colours;

namespace BattleKit.ArtGen;

internal sealed partial class Pictures
{
    /// <summary>
    /// Runs parallel to the Rarity palette: Shell uses one index for both, so the order here must
    /// match the order of the colours. The names also become the endings of the file names, so
    /// renaming one changes which files are written.
    /// </summary>
    private static readonly string[] RarityNames = ["Common", "Rare", "Epic", "Legend", "Immortal"];

    /// <summary>The shell's frames, buttons, tabs and badges; the card frame set by rarity.</summary>
    private void Shell()
    {
        for (var r = 0; r < RarityNames.Length; r++)
        {
            var colour = Rarity[r];
            using (var frame = new Surface(100, 128))
            {
                Outline(frame.Canvas, Box(0, 0, 100, 128), 10, Shade(colour, -0.4f), 7);
                Outline(frame.Canvas, Box(2, 2, 96, 124), 9, colour, 4);
                Outline(frame.Canvas, Box(7, 7, 86, 114), 6, Shade(colour, 0.55f), 1.5f);
                for (var g = 0; g < r; g++)
                {
                    // Draws r gems, so Common has none and Immortal four. The start moves 7 px
                    // left per gem while the step is 14, which keeps the row centred: with r = 3
                    // the gems begin at x 29, 43 and 57 and end at 69.
                    paint.G(frame.Canvas, "cut-diamond", Box(50 - (r * 7) + (g * 14), 116, 12, 12), Shade(colour, 0.5f), Ink);
                }
                Save(frame, "Frames/CardFrame_" + RarityNames[r]);
            }
            using (var bg = new Surface(100, 128))
            {
                Round(bg.Canvas, Box(0, 0, 100, 128), 10, Shade(colour, 0.35f), Shade(colour, -0.5f));
                Save(bg, "Frames/CardBackground_" + RarityNames[r]);
            }
            using (var fill = new Surface(80, 12))
            {
                Round(fill.Canvas, Box(0, 0, 80, 12), 6, Shade(colour, 0.45f), colour);
                Save(fill, "Frames/ProgressFill_" + RarityNames[r]);
            }
            using (var bar = new Surface(84, 16))
            {
                // The track has the same translucent dark fill for all rarities; only the outline
                // drawn next carries the rarity colour.
                Round(bar.Canvas, Box(0, 0, 84, 16), 8, new SKColor(30, 30, 40, 220), new SKColor(20, 20, 28, 220));
                Outline(bar.Canvas, Box(0, 0, 84, 16), 8, Shade(colour, -0.3f), 2);
                Save(bar, "Frames/ProgressFrame_" + RarityNames[r]);
            }
            using (var level = new Surface(32, 32))
            {
                Disc(level.Canvas, 16, 16, 15, colour, Shade(colour, -0.5f), 3);
                Save(level, "Frames/LevelBackground_" + RarityNames[r]);
            }
        }
        (string Name, uint Colour)[] buttons = [("Green", 0x4CAF50), ("Blue", 0x3D8FE0), ("Red", 0xE0413B), ("Yellow", 0xF0B429), ("Purple", 0x9C4FD9), ("Grey", 0x8A8F98)];
        foreach (var (name, rgb) in buttons)
        {
            var colour = Rgb(rgb);
            using var s = new Surface(160, 56);
            // The dark slab reaches down to y 56 and the face drawn over it stops at 50, which
            // leaves a 6 px lip under the button. The last layer is a white sheen that fades from
            // alpha 70 to 10 between y 4 and 22.
            Round(s.Canvas, Box(0, 4, 160, 52), 14, Shade(colour, -0.55f), Shade(colour, -0.6f));
            Round(s.Canvas, Box(0, 0, 160, 50), 14, Shade(colour, 0.25f), Shade(colour, -0.1f));
            Round(s.Canvas, Box(6, 4, 148, 18), 9, SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(10));
            Save(s, "Frames/Button_" + name);
        }
        using (var on = new Surface(140, 48))
        {
            // The box is 52 high on a 48 px surface, so the lower border and round corners fall
            // outside and the tab is open at the bottom. Tab_Off also ends at y 52 but starts at
            // 6, so it stands lower than the selected tab.
            Round(on.Canvas, Box(0, 0, 140, 52), 12, Rgb(0xFFD766), Rgb(0xE09A22));
            Outline(on.Canvas, Box(0, 0, 140, 52), 12, Rgb(0x7A4A10), 3);
            Save(on, "Frames/Tab_On");
        }
        using (var off = new Surface(140, 48))
        {
            Round(off.Canvas, Box(0, 6, 140, 46), 12, Rgb(0x4A5A7A), Rgb(0x2A3450));
            Outline(off.Canvas, Box(0, 6, 140, 46), 12, Rgb(0x1A2030), 3);
            Save(off, "Frames/Tab_Off");
        }
        using (var badge = new Surface(32, 32))
        {
            Disc(badge.Canvas, 16, 16, 15, Rgb(0xE53935), SKColors.White, 3);
            Save(badge, "Frames/Badge_Red");
        }
        using (var badge = new Surface(32, 32))
        {
            Disc(badge.Canvas, 16, 16, 15, Rgb(0x43A047), SKColors.White, 3);
            Save(badge, "Frames/Badge_Green");
        }
        using (var panel = new Surface(256, 256))
        {
            Round(panel.Canvas, Box(0, 0, 256, 256), 20, Rgb(0x33405E), Rgb(0x1E2638));
            Outline(panel.Canvas, Box(0, 0, 256, 256), 20, Rgb(0xC9A45A), 6);
            Outline(panel.Canvas, Box(8, 8, 240, 240), 14, Rgb(0x6A7898).WithAlpha(160), 2);
            Save(panel, "Frames/Panel");
        }
        using (var header = new Surface(320, 64))
        {
            Round(header.Canvas, Box(0, 0, 320, 64), 16, Rgb(0xF0B429), Rgb(0xB8741A));
            Outline(header.Canvas, Box(0, 0, 320, 64), 16, Rgb(0x6A3E0E), 4);
            paint.G(header.Canvas, "laurels", Box(8, 8, 48, 48), Rgb(0xFFF0C0), Rgb(0x6A3E0E));
            // Placed as the counterpart of the left laurel: 264 + 48 leaves the same 8 px margin
            // to the 320 px edge.
            paint.G(header.Canvas, "laurels", Box(264, 8, 48, 48), Rgb(0xFFF0C0), Rgb(0x6A3E0E), flip: true);
            Save(header, "Frames/PopupHeader");
        }
        using (var close = new Surface(48, 48))
        {
            Disc(close.Canvas, 24, 24, 23, Rgb(0xE0413B), SKColors.White, 3);
            paint.E(close.Canvas, "cross-mark", Box(12, 12, 24, 24));
            Save(close, "Frames/Close");
        }
        using (var locked = new Surface(48, 48))
        {
            paint.E(locked.Canvas, "locked", Box(4, 4, 40, 40));
            Save(locked, "Frames/Lock");
        }
        using (var trend = new Surface(48, 48))
        {
            // An arrow pointing up; a trend turns it down or sideways.
            Disc(trend.Canvas, 24, 24, 22, Rgb(0x3A6FB0), SKColors.White, 3);
            using var arrow = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var path = new SKPath();
            // The outline is symmetric about x 24, the centre of the disc: the head spans 10 to 38
            // and the shaft 19 to 29, so the arrow stays centred if it is rotated about the middle
            // of the picture.
            path.MoveTo(24, 8); path.LineTo(38, 24); path.LineTo(29, 24); path.LineTo(29, 38); path.LineTo(19, 38); path.LineTo(19, 24); path.LineTo(10, 24); path.Close();
            trend.Canvas.DrawPath(path, arrow);
            Save(trend, "Frames/Trend");
        }
    }

    /// <summary>
    /// Keyed by the pack part of an emoticon or combo name, with the emoji to draw as the value.
    /// Emoticons reads it by indexer and case matters, so a pack in the design data without an
    /// entry here stops the run with a KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, string> EmoticonPeople = new(StringComparer.Ordinal)
    {
        ["Devil"] = "smiling-face-with-horns",
        ["Dwarf"] = "man-beard",
        ["King"] = "person-with-crown",
        ["Orc"] = "ogre",
        ["Skeleton"] = "skull",
        ["Swordman"] = "man-guard",
        ["TreantSmall"] = "deciduous-tree",
        ["WindWizard"] = "man-mage",
    };

    /// <summary>
    /// Keyed by the mood part of an emoticon name. A combo picture draws all the values in one row
    /// that has room for four: a fifth would start at x 12 + 4 * 36 = 156 on a 160 px surface.
    /// </summary>
    private static readonly Dictionary<string, string> Moods = new(StringComparer.Ordinal)
    {
        ["Happy"] = "grinning-face-with-smiling-eyes",
        ["Angry"] = "pouting-face",
        ["Cry"] = "loudly-crying-face",
        ["Laugh"] = "face-with-tears-of-joy",
    };

    private void Emoticons()
    {
        foreach (var e in design.Emoticons)
        {
            // The first language entry supplies both the file name and the lookup keys. The split
            // is at the last underscore, so "Devil_Happy" gives pack "Devil" and mood "Happy", and
            // a pack name may itself contain underscores. A name with no underscore makes the
            // slice throw.
            var name = e.languageItem[0].Name;
            var pack = name[..name.LastIndexOf('_')];
            var mood = name[(name.LastIndexOf('_') + 1)..];
            using var s = new Surface(96, 96);
            paint.E(s.Canvas, EmoticonPeople[pack], Box(4, 4, 72, 72));
            // The pale disc goes between the two emoji so that the small mood face stands out from
            // the figure it overlaps.
            Disc(s.Canvas, 66, 66, 27, SKColors.White.WithAlpha(230));
            paint.E(s.Canvas, Moods[mood], Box(43, 43, 46, 46));
            Save(s, "Emoticons/" + name);
        }
        foreach (var combo in design.Combos)
        {
            // Cuts five characters by length without comparing them, so the name has to start with
            // the prefix: "Pack_Orc" gives "Orc".
            var pack = combo.languageItem[0].Name["Pack_".Length..];
            using var s = new Surface(160, 112);
            Round(s.Canvas, Box(0, 0, 160, 112), 14, Rgb(0xFAE6AA), Rgb(0xDCA050));
            Outline(s.Canvas, Box(0, 0, 160, 112), 14, Rgb(0x965A28), 4);
            paint.E(s.Canvas, EmoticonPeople[pack], Box(48, 6, 64, 64));
            var i = 0;
            foreach (var mood in Moods.Values)
            {
                // The faces start at x 12, 48, 84 and 120; the last ends at 152, inside the
                // border.
                paint.E(s.Canvas, mood, Box(12 + (i++ * 36), 72, 32, 32));
            }
            Save(s, "EmoticonCombos/" + combo.languageItem[0].Name);
        }
    }

    /// <summary>Arena, camp, title and achievement icons, currencies, reward piles, races, leagues and clan frames.</summary>
    private void Misc()
    {
        foreach (var arena in design.Arenas)
        {
            // The remainder lets any number of arenas share the table: ids that differ by its
            // length get the same look. Ids must not be negative, since the remainder would then
            // be a negative index.
            var look = ArenaLooks[arena.iD % ArenaLooks.Length];
            using var s = new Surface(96, 96);
            Disc(s.Canvas, 48, 48, 46, Rgb(look.Sky), Rgb(look.Ground), 6);
            paint.E(s.Canvas, look.Landmark, Box(16, 12, 64, 64));
            paint.E(s.Canvas, look.Props[0], Box(56, 50, 34, 34));
            Save(s, "Icon/Arenas/" + DataCheck.IconFile(arena.iconUrl));
        }
        string[] campLooks = ["tent", "camping", "hut", "classical-building", "stadium", "national-park", "desert", "snow-capped-mountain"];
        foreach (var camp in design.Camps)
        {
            // Race and landmark cycle separately, each by its own table length. Camp id 9, for
            // instance, takes landmark 9 % 8 = 1, "camping", whatever race it falls on.
            var race = Roster.Races[camp.iD % Roster.Races.Length];
            using var s = new Surface(96, 96);
            Disc(s.Canvas, 48, 48, 46, Shade(Rgb(race.Colour), 0.4f), Shade(Rgb(race.Colour), -0.5f), 5);
            paint.E(s.Canvas, campLooks[camp.iD % campLooks.Length], Box(14, 14, 68, 68));
            // The emblem table is keyed by the race's En text here and by the CardRaceType name in
            // the race icons below, so its keys must satisfy both lookups.
            paint.G(s.Canvas, CardIcons.RaceEmblem[race.En], Box(60, 60, 30, 30), Shade(Rgb(race.Colour), 0.6f), Ink);
            Save(s, "Icon/Camps/" + DataCheck.IconFile(camp.iconUrl));
        }
        string[] titleMarks =
        [
            "military-medal", "crossed-swords", "shield", "crown", "trophy", "glowing-star", "fire", "dragon", "castle", "gem-stone", "high-voltage", "skull",
            "evergreen-tree", "bow-and-arrow", "magic-wand", "sports-medal", "1st-place-medal", "shooting-star", "comet", "sparkles", "mountain", "water-wave", "snowflake", "crystal-ball",
        ];
        for (var t = 0; t < DesignBuilder.TitleCount; t++)
        {
            // Blends from blue to gold over the titles, with the fraction running from 0 to 1. Max
            // keeps the divisor at 1 when there is a single title; 0 / 0f would give NaN.
            var colour = Lerp(Rgb(0x6A8AB0), Rgb(0xE0A030), t / (float)Math.Max(1, DesignBuilder.TitleCount - 1));
            using var s = new Surface(128, 48);
            Round(s.Canvas, Box(10, 8, 108, 32), 8, Shade(colour, 0.3f), Shade(colour, -0.3f));
            using (var tail = new SKPaint { IsAntialias = true, Color = Shade(colour, -0.45f) })
            {
                // Two triangles that meet at (14, 24) form a notched ribbon end, and the right
                // tail mirrors it with x replaced by 128 - x. The tails overlap the plate by 4 px,
                // and the plate's outline is drawn last so that its border runs over them.
                using var left = new SKPath();
                left.MoveTo(0, 12); left.LineTo(14, 24); left.LineTo(0, 36); left.LineTo(14, 36); left.LineTo(14, 12); left.Close();
                s.Canvas.DrawPath(left, tail);
                using var right = new SKPath();
                right.MoveTo(128, 12); right.LineTo(114, 24); right.LineTo(128, 36); right.LineTo(114, 36); right.LineTo(114, 12); right.Close();
                s.Canvas.DrawPath(right, tail);
            }
            // There are 24 marks, so title 24 starts again with the first one.
            paint.E(s.Canvas, titleMarks[t % titleMarks.Length], Box(48, 0, 32, 32));
            Outline(s.Canvas, Box(10, 8, 108, 32), 8, Shade(colour, -0.6f), 2);
            Save(s, "Icon/Titles/title_" + t.ToString(CultureInfo.InvariantCulture));
        }
        // Keyed by the icon file name from the design data. The values are emoji names except
        // "bronze", "silver" and "gold", which the switch in the loop below turns into medal names
        // before drawing.
        var achievementMarks = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["collector"] = "card-file-box",
            ["conqueror"] = "crossed-swords",
            ["conqueror_hard"] = "crossed-flags",
            ["conqueror_heroic"] = "dragon",
            ["daily_duty"] = "calendar",
            ["lightning_war"] = "high-voltage",
            ["loyal_15"] = "bronze",
            ["loyal_30"] = "silver",
            ["loyal_45"] = "gold",
            ["quartermaster"] = "package",
            ["rising_star"] = "glowing-star",
            ["saga_climber"] = "mountain",
            ["swift_hunter"] = "bow-and-arrow",
            ["trophy_hunter"] = "trophy",
            ["warlord"] = "crown",
            ["wave_breaker"] = "water-wave",
        };
        foreach (var achievement in design.Achivements)
        {
            var file = DataCheck.IconFile(achievement.iconUrl);
            // A new achievement icon needs an entry above; otherwise the run stops here and names
            // the file.
            var mark = achievementMarks.TryGetValue(file, out var m) ? m : throw new InvalidOperationException("no icon for achievement " + file);
            using var s = new Surface(96, 96);
            paint.G(s.Canvas, "laurels", Box(2, 8, 92, 86), Rgb(0xE8C050), Rgb(0x6A4A10));
            Disc(s.Canvas, 48, 46, 28, Rgb(0xFFF3C4), Rgb(0xC89030), 3);
            var emoji = mark switch { "bronze" => "3rd-place-medal", "silver" => "2nd-place-medal", "gold" => "1st-place-medal", _ => mark };
            paint.E(s.Canvas, emoji, Box(28, 26, 40, 40));
            Save(s, "Icon/Achivements/" + file);
        }
        Currency("Icon/Prices/Coin", "coin");
        Currency("Icon/Prices/Diamond", "gem-stone");
        Currency("Icon/Prices/Money", "money-bag");
        using (var s = new Surface(96, 96))
        {
            for (var k = 0; k < 4; k++)
            {
                // Two columns and two rows, filled from the bottom because y grows downwards: the
                // gems land at (8, 40), (44, 48), (8, 12) and (44, 20). The upper row is painted
                // later and overlaps the lower one.
                paint.E(s.Canvas, "gem-stone", Box(8 + ((k % 2) * 36), 40 - ((k / 2) * 28) + ((k % 2) * 8), 44, 44));
            }
            Save(s, "Icon/Rewards/Diamonds");
        }
        for (var pile = 5; pile <= 9; pile++)
        {
            using var s = new Surface(96, 96);
            // Pile 5 gets two coins and pile 9 gets six. Each coin lies 7 px higher than the last,
            // while x wraps at 50 to scatter them: 8, 25, 42, 9, 26, 43.
            for (var k = 0; k < pile - 3; k++)
            {
                paint.E(s.Canvas, "coin", Box(8 + ((k * 17) % 50), 48 - (k * 7), 40, 40));
            }
            Save(s, "Icon/Rewards/Coins_" + pile.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var race in Enum.GetValues<CardRaceType>())
        {
            var colour = People(race);
            using var s = new Surface(48, 48);
            Disc(s.Canvas, 24, 24, 23, Shade(colour, -0.4f), Shade(colour, 0.4f), 2);
            paint.G(s.Canvas, CardIcons.RaceEmblem[race.ToString()], Box(8, 8, 32, 32), Shade(colour, 0.75f));
            Save(s, "Icon/Races/" + race);
        }
        string[] leagueMarks = ["3rd-place-medal", "2nd-place-medal", "1st-place-medal", "trophy", "gem-stone", "crown", "glowing-star", "fire", "dragon", "shooting-star"];
        for (var league = 1; league <= 10; league++)
        {
            // Bronze at league 1 to pale blue at league 10; dividing by 9 makes the last fraction
            // exactly 1.
            var colour = Lerp(Rgb(0xB07A48), Rgb(0xB8E0FF), (league - 1) / 9f);
            using var s = new Surface(96, 96);
            // Wings are painted before the shield so that it covers their middle. The limits of
            // this loop and the ten marks belong together, because league - 1 indexes the marks.
            if (league >= 6)
            {
                paint.G(s.Canvas, "angel-wings", Box(0, 6, 96, 70), Shade(colour, 0.5f), Ink);
            }
            paint.G(s.Canvas, "bordered-shield", Box(14, 6, 68, 84), colour, Shade(colour, -0.7f));
            paint.E(s.Canvas, leagueMarks[league - 1], Box(30, 24, 36, 36));
            Save(s, "Icon/Leagues/League_" + league.ToString(CultureInfo.InvariantCulture));
        }
        // The position in this list is the number in the file name, so inserting or reordering
        // colours changes what an existing Frame_ number looks like; appending does not.
        uint[] clanColours = [0xC8102E, 0x003DA5, 0x009A44, 0xFFD100, 0xE0E0E0, 0x3A3A3A, 0xEF7D00, 0x6CACE4, 0x7A1F3D, 0x00843D];
        for (var f = 0; f < clanColours.Length; f++)
        {
            var colour = Rgb(clanColours[f]);
            using var s = new Surface(96, 96);
            Outline(s.Canvas, Box(0, 0, 96, 96), 18, Shade(colour, -0.5f), 8);
            Outline(s.Canvas, Box(3, 3, 90, 90), 16, colour, 4);
            paint.G(s.Canvas, f % 2 == 0 ? "laurels" : "crenel-crown", Box(30, 72, 36, 24), Shade(colour, 0.4f), Ink);
            Save(s, "Icon/ClanFrames/Frame_" + f.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// One emoji with a 4 px margin on a 64 px surface.
    /// </summary>
    private void Currency(string path, string emoji)
    {
        using var s = new Surface(64, 64);
        paint.E(s.Canvas, emoji, Box(4, 4, 56, 56));
        Save(s, path);
    }
}
