/*
 * Draws the pictures of things used in battle or owned: effect frames, projectiles, status icons,
 * items, chests and skills. Effects works from tables in the code and an enum, while the others
 * walk design and reduce each iconUrl to a file name, which both selects the artwork and names the
 * output. Icon names mostly carry a two-character prefix that Figure reads, "e:" for an emoji and
 * "g:" for a tinted game icon; where code calls paint directly, the prefix is cut off or absent.
 * Some lookups fall back to a default picture and others throw, so a new data entry may need a
 * table entry first.
 */
using BattleKit.Content.Check;
using SkiaSharp;
using static BattleKit.ArtGen.Colours;

namespace BattleKit.ArtGen;

internal sealed partial class Pictures
{
    /// <summary>Battle effects (three frames each), projectiles, and the small status icons.</summary>
    private void Effects()
    {
        (string Name, string Icon, SKColor Glow)[] effects =
        [
            ("Fire", "e:fire", Rgb(0xFF8A2A)), ("Ice", "g:ice-bolt", Rgb(0x8AD8FF)), ("Lightning", "e:high-voltage", Rgb(0x7AB8FF)),
            ("Heal", "g:health-increase", Rgb(0x5BE07A)), ("Poison", "g:poison-cloud", Rgb(0x8CD43A)), ("Stun", "e:dizzy", Rgb(0xFFE27A)),
        ];
        foreach (var (name, icon, glow) in effects)
        {
            for (var f = 0; f < 3; f++)
            {
                using var s = new Surface(96, 96);
                var c = s.Canvas;
                // Three frames of a pulse: small, full, slightly shrunk. The disc radius goes 24,
                // 40, 34 and the icon side 42, 70, 59.5, and the glow drops to half its alpha in
                // the last frame.
                var scale = new[] { 0.6f, 1f, 0.85f }[f];
                Disc(c, 48, 48, 40 * scale, glow.WithAlpha((byte)(f == 2 ? 40 : 80)));
                c.Save();
                // Moving the origin to the centre and back makes the icon turn about (48, 48) and
                // not the corner. The angles are -12, 0 and 12 degrees; the disc is drawn before
                // this and stays unrotated.
                c.Translate(48, 48);
                c.RotateDegrees((f - 1) * 12);
                c.Translate(-48, -48);
                var r = 70 * scale;
                Figure(c, icon, Box(48 - (r / 2), 48 - (r / 2), r, r), glow);
                c.Restore();
                Save(s, "Effects/" + name + "_" + f);
            }
        }
        (string Name, string Icon, SKColor Tint)[] projectiles =
        [
            ("Arrow", "g:winged-arrow", Rgb(0xC8A070)), ("Spear", "g:thrown-spear", Rgb(0xC0C8D0)), ("Stone", "e:rock", Rgb(0x909090)),
            ("Fireball", "e:comet", Rgb(0xFF8A2A)), ("IceShard", "g:ice-bolt", Rgb(0x8AD8FF)), ("Bolt", "e:high-voltage", Rgb(0x7AB8FF)),
            ("Orb", "g:unstable-orb", Rgb(0xB070FF)), ("Heal", "g:health-increase", Rgb(0x5BE07A)), ("Poison", "g:poison-bottle", Rgb(0x8CD43A)),
        ];
        foreach (var (name, icon, tint) in projectiles)
        {
            using var s = new Surface(48, 48);
            // The tint shows only on "g:" icons, because Figure draws an emoji in its own colours.
            Figure(s.Canvas, icon, Box(4, 4, 40, 40), tint);
            Save(s, "Projectiles/" + name);
        }
        foreach (var effect in Enum.GetValues<EffectType>())
        {
            // An enum value without an arm of its own still gets a picture, the grey "zzz" icon,
            // saved under its enum name.
            var (icon, colour) = effect switch
            {
                EffectType.Poison => ("g:poison", Rgb(0x64BE3C)),
                EffectType.Freeze => ("e:snowflake", Rgb(0x78C8FF)),
                EffectType.Burn => ("e:fire", Rgb(0xF06E28)),
                EffectType.Buff => ("e:flexed-biceps", Rgb(0xFAC83C)),
                EffectType.Blind => ("g:blindfold", Rgb(0x5A5A6E)),
                EffectType.Cursed => ("g:cursed-star", Rgb(0xA046C8)),
                EffectType.Black => ("g:black-hole-bolas", Rgb(0x3A2A4A)),
                EffectType.Heal => ("e:sparkling-heart", Rgb(0x5ADC78)),
                EffectType.Stun => ("e:dizzy", Rgb(0xF0E678)),
                EffectType.Shock => ("e:high-voltage", Rgb(0x5AA0FF)),
                _ => ("e:zzz", Rgb(0xB4B4B4)),
            };
            using var s = new Surface(48, 48);
            Disc(s.Canvas, 24, 24, 23, Shade(colour, -0.55f), Shade(colour, 0.2f), 2);
            Figure(s.Canvas, icon, Box(8, 8, 32, 32), Shade(colour, 0.5f));
            Save(s, "Icon/Effects/Icon_" + effect);
        }
    }

    /// <summary>
    /// Icon file name to prefixed figure. Items looks here before it tries to take the name apart,
    /// so an entry wins over the "piece_" and kind rules, and a file without an entry must fit one
    /// of those.
    /// </summary>
    private static readonly Dictionary<string, string> ItemIcons = new(StringComparer.Ordinal)
    {
        ["archmage_staff"] = "g:wizard-staff",
        ["crown_of_kings"] = "e:crown",
        ["curse_doll"] = "g:voodoo-doll",
        ["dragon_scale"] = "g:dragon-shield",
        ["eagle_eye"] = "e:eagle",
        ["fire_bomb"] = "e:bomb",
        ["frost_rune"] = "g:rune-stone",
        ["giant_belt"] = "g:belt-armor",
        ["healing_potion"] = "g:health-potion",
        ["hunter_bow"] = "e:bow-and-arrow",
        ["iron_sword"] = "g:broadsword",
        ["knight_helm"] = "g:visored-helm",
        ["lucky_charm"] = "e:four-leaf-clover",
        ["mana_crystal"] = "e:gem-stone",
        ["mana_flask"] = "e:test-tube",
        ["oak_shield"] = "g:round-shield",
        ["old_amulet"] = "e:nazar-amulet",
        ["old_crown"] = "g:crown",
        ["old_shield"] = "e:shield",
        ["old_sword"] = "g:rusty-sword",
        ["phoenix_feather"] = "e:feather",
        ["ranger_cloak"] = "g:cloak",
        ["royal_banner"] = "g:knight-banner",
        ["star_map"] = "e:world-map",
        ["storm_gauntlet"] = "g:mailed-fist",
        ["sun_crown"] = "e:sun",
        ["swift_boots"] = "g:winged-leg",
        ["thunder_orb"] = "e:crystal-ball",
        ["time_hourglass"] = "e:hourglass-not-done",
        ["titan_hammer"] = "e:hammer",
        ["void_orb"] = "g:unstable-orb",
        ["war_horn"] = "g:hunting-horn",
        ["wyrm_heart"] = "e:anatomical-heart",
    };

    /// <summary>
    /// Lower-case endings of item file names, in the same order as the Rarity palette, because the
    /// index found here is used directly on that palette.
    /// </summary>
    private static readonly string[] RarityWords = ["common", "rare", "epic", "legend", "immortal"];

    private void Items()
    {
        foreach (var item in design.Items)
        {
            var file = DataCheck.IconFile(item.iconUrl);
            // The enum's number is the palette index, so its members must follow the order of the
            // colours. This colour paints the two background discs; the tint further down comes
            // from the file name instead.
            var rarity = Rarity[(int)item.rareType];
            using var s = new Surface(96, 96);
            var c = s.Canvas;
            Disc(c, 48, 48, 46, Shade(rarity, -0.55f), Shade(rarity, 0.25f), 4);
            Disc(c, 48, 48, 36, Shade(rarity, -0.25f).WithAlpha(160));
            var inner = Box(16, 16, 64, 64);
            if (ItemIcons.TryGetValue(file, out var icon))
            {
                Figure(c, icon, inner, Shade(rarity, 0.55f));
            }
            else if (file.StartsWith("piece_", StringComparison.Ordinal))
            {
                paint.G(c, "puzzle", inner, Shade(rarity, 0.35f), Ink);
                // Rebuilds the unit name from the file name: "piece_foo_bar" loses its
                // six-character prefix and becomes "Foo Bar", the form Look expects. A doubled
                // underscore would leave an empty word, and w[0] would throw on it. The mystery
                // piece has no unit and yields null, which selects the question mark.
                var unit = file == "piece_mystery" ? null : string.Join(' ', file[6..].Split('_').Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
                if (unit is null)
                {
                    paint.E(c, "red-question-mark", Box(30, 30, 36, 36));
                }
                else
                {
                    // The first word must parse as a CardRaceType, with matching case, even for a
                    // unit that Look finds among the specials, since Parse throws otherwise.
                    Figure(c, Look(unit).Figure, Box(28, 28, 40, 40), People(Enum.Parse<CardRaceType>(unit.Split(' ')[0])));
                }
            }
            else
            {
                // Splitting at the last underscore keeps kinds of two words whole:
                // "wild_card_epic" gives "wild_card" and "epic". A name without an underscore
                // makes the slice throw.
                var kind = file[..file.LastIndexOf('_')];
                var word = file[(file.LastIndexOf('_') + 1)..];
                // The pattern tests the index and keeps it in one step: "epic" is found at 2 and
                // takes Rarity[2]. Words outside the rarity list go on to the difficulty colours,
                // and whatever is left becomes purple.
                var tint = Array.IndexOf(RarityWords, word) is var r and >= 0 ? Rarity[r] : word switch
                {
                    "easy" => Rgb(0x6CC04A),
                    "hard" => Rgb(0xF0A526),
                    "heroic" => Rgb(0xE0413B),
                    _ => Rgb(0xA24FD9),
                };
                // An unknown kind throws, unlike an unknown word above. The second value is an
                // optional corner emoji; it goes straight to paint.E with its first two characters
                // cut, so it has to be an "e:" name.
                var (mark, extra) = kind switch
                {
                    "shard" => ("g:cut-diamond", (string?)null),
                    "token" => ("g:crown-coin", null),
                    "ticket" => ("e:admission-tickets", null),
                    "wild_card" => ("g:card-random", null),
                    "wild_item" => ("g:swap-bag", null),
                    "blank_card" => ("g:card-pickup", "e:sparkles"),
                    "blank_item" => ("g:cardboard-box", "e:sparkles"),
                    _ => throw new InvalidOperationException("no icon for item " + file),
                };
                Disc(c, 48, 48, 34, tint.WithAlpha(110));
                Figure(c, mark, inner, Shade(tint, 0.45f));
                if (extra is not null)
                {
                    paint.E(c, extra[2..], Box(54, 12, 30, 30));
                }
            }
            Save(s, "Icon/Items/" + file);
        }
    }

    private void Chests()
    {
        foreach (var chest in design.Chests)
        {
            var file = DataCheck.IconFile(chest.iconUrl);
            // Runs from 0 to 1 and stays at 1 from id 18 on: chest 9 gives 0.5, halfway between
            // brown and purple wood.
            var tier = Math.Min(chest.iD, 18) / 18f;
            var wood = Lerp(Rgb(0xA0703C), Rgb(0x7A3CA0), tier);
            // Gold from id 13, silver from 6 to 12, dull grey below. It colours only the badge, so
            // a chest without a mark does not show it.
            var metal = chest.iD >= 13 ? Rgb(0xF0C850) : chest.iD >= 6 ? Rgb(0xC8CCD8) : Rgb(0x9A9A9A);
            // Drops the first six characters of the file name and matches the rest. "wooden" has
            // no badge, and an unlisted name gets the wrapped gift. The marks are all emoji, which
            // lets the badge code cut the prefix and call paint.E directly.
            var mark = file[6..] switch
            {
                "wooden" => null,
                "silver" => "e:sparkles",
                "golden" => "e:coin",
                "magic" => "e:crystal-ball",
                "giant" => "e:flexed-biceps",
                "epic" => "e:gem-stone",
                "legendary" => "e:glowing-star",
                "crown" => "e:crown",
                "king" => "e:person-with-crown",
                "hero" => "e:man-superhero",
                "champion" => "e:trophy",
                "clan" => "e:crossed-flags",
                "royal" => "e:prince",
                "mega" => "e:collision",
                "season" => "e:shooting-star",
                "tower" => "e:castle",
                "battle" => "e:crossed-swords",
                "iron" => "e:shield",
                "immortal" => "e:dragon",
                _ => "e:wrapped-gift",
            };
            // Both states share wood, metal and badge; the second pass adds a glow behind the
            // chest, sparkles over it and "_Open" to the file name.
            for (var open = 0; open < 2; open++)
            {
                using var s = new Surface(128, 128);
                var c = s.Canvas;
                Shadow(c, 64, 114, 48, 8);
                if (open == 1)
                {
                    Disc(c, 64, 60, 50, Rgb(0xFFE680).WithAlpha(120));
                    paint.G(c, "open-treasure-chest", Box(6, 8, 116, 112), wood, Shade(wood, -0.7f));
                    paint.E(c, "sparkles", Box(40, 10, 48, 48));
                }
                else
                {
                    paint.G(c, "locked-chest", Box(8, 10, 112, 108), wood, Shade(wood, -0.7f));
                }
                if (mark is not null)
                {
                    Disc(c, 100, 30, 20, metal, Shade(metal, -0.5f), 3);
                    paint.E(c, mark[2..], Box(86, 16, 28, 28));
                }
                Save(s, "Icon/Chests/" + file + (open == 1 ? "_Open" : ""));
            }
        }
    }

    /// <summary>
    /// Icon file name to game icon and packed RGB colour. These names have no prefix because Skills
    /// passes them straight to paint.G, so an emoji cannot be used here.
    /// </summary>
    private static readonly Dictionary<string, (string Icon, uint Colour)> SkillIcons = new(StringComparer.Ordinal)
    {
        ["archer_attack"] = ("arrow-cluster", 0x6CC04A),
        ["boss_rage"] = ("enrage", 0xE0413B),
        ["boss_smash"] = ("hammer-drop", 0xB0262B),
        ["catapult_attack"] = ("catapult", 0xA0703C),
        ["flyer_attack"] = ("winged-arrow", 0x7AB8FF),
        ["guardian_attack"] = ("shield-bash", 0x8A9AB0),
        ["healer_attack"] = ("healing", 0x5BE07A),
        ["hero_attack"] = ("sword-brandish", 0xF0A526),
        ["hex_blind"] = ("blindfold", 0x5A5A6E),
        ["hex_burn"] = ("fire-ray", 0xF06E28),
        ["hex_cursed"] = ("cursed-star", 0xA046C8),
        ["hex_freeze"] = ("frozen-orb", 0x78C8FF),
        ["hex_poison"] = ("poison-bottle", 0x64BE3C),
        ["hex_shock"] = ("lightning-arc", 0x5AA0FF),
        ["mage_attack"] = ("fire-spell-cast", 0xD060E0),
        ["mending"] = ("health-increase", 0x3FA34D),
        ["raider_attack"] = ("spear-hook", 0xC08040),
        ["shaman_attack"] = ("totem-head", 0x2E8C82),
        ["soldier_attack"] = ("sword-clash", 0x3B6FD8),
        ["storm_attack"] = ("lightning-storm", 0x7A6AE0),
        ["titan_attack"] = ("giant", 0xB5793A),
        ["tower_arrows"] = ("arrow-flights", 0x8A6A3A),
        ["war_cry"] = ("lightning-shout", 0xD9C24A),
    };

    private void Skills()
    {
        // Several skills may point at the same icon, so the file names are made distinct and each
        // is drawn once.
        foreach (var file in design.Skills.Select(s => DataCheck.IconFile(s.iconUrl)).Distinct())
        {
            // A skill icon missing from the table stops the run and names the file.
            var (icon, rgb) = SkillIcons.TryGetValue(file, out var found) ? found : throw new InvalidOperationException("no icon for skill " + file);
            var colour = Rgb(rgb);
            using var s = new Surface(64, 64);
            Disc(s.Canvas, 32, 32, 31, Shade(colour, -0.55f), Shade(colour, 0.35f), 3);
            paint.G(s.Canvas, icon, Box(12, 12, 40, 40), Shade(colour, 0.6f), Ink);
            Save(s, "Icon/Skills/" + file);
        }
    }
}
