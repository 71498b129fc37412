/*
 * Runs the whole drawing job and holds the helpers its steps share. All calls the steps in turn;
 * they paint on a Surface with Disc, Round, Outline, Shadow and Figure, and finish in Save, which
 * encodes the PNG under resources and records a hash. Look and People turn unit names and races
 * into figures and colours.
 */
using BattleKit.Content.Design;
using SkiaSharp;
using static BattleKit.ArtGen.Colours;

namespace BattleKit.ArtGen;

/// <summary>Writes every picture the design data and the screens name, composed from the two icon sets.</summary>
internal sealed partial class Pictures(string resources, DesignBuilder design, Painter paint)
{
    /// <summary>
    /// Sorted by ordinal path, so listing it does not depend on the order of drawing.
    /// </summary>
    private readonly SortedDictionary<string, string> _written = new(StringComparer.Ordinal);

    /// <summary>Relative paths written, each with its pixel hash (two pictures that look the same hash the same).</summary>
    public IReadOnlyDictionary<string, string> Written => _written;

    public void All()
    {
        Cards();
        Units();
        Effects();
        Items();
        Chests();
        Skills();
        Shell();
        Emoticons();
        Misc();
        Backgrounds();
    }

    /// <summary>
    /// The path is relative and has no extension. The hash covers the raw pixels, not the PNG
    /// bytes, so a change in the encoder alone leaves it as it was. Saving a path again replaces
    /// both file and entry.
    /// </summary>
    private void Save(Surface surface, string path)
    {
        var rgba = surface.Rgba();
        var file = Path.Combine(resources, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, IndexedPng.Encode(rgba, surface.Width, surface.Height));
        _written[path] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(rgba));
    }

    private static SKRect Box(float x, float y, float w, float h) => SKRect.Create(x, y, w, h);

    private static void Disc(SKCanvas c, float cx, float cy, float r, SKColor fill, SKColor? ring = null, float ringWidth = 0)
    {
        using var p = new SKPaint { IsAntialias = true, Color = fill };
        c.DrawCircle(cx, cy, r, p);
        if (ring is { } rc)
        {
            using var s = new SKPaint { IsAntialias = true, Color = rc, Style = SKPaintStyle.Stroke, StrokeWidth = ringWidth };
            // Pulls the stroke in by half its width so the ring ends at r: radius 46 with width 6
            // covers 40 to 46.
            c.DrawCircle(cx, cy, r - (ringWidth / 2), s);
        }
    }

    private static void Round(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        using var p = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawRoundRect(r, radius, radius, p);
    }

    private static void Outline(SKCanvas c, SKRect r, float radius, SKColor colour, float width)
    {
        using var p = new SKPaint { IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = width };
        var inset = r;
        // A stroke straddles its path, so the box shrinks by half the width per side to keep the
        // line inside r.
        inset.Inflate(-width / 2, -width / 2);
        c.DrawRoundRect(inset, radius, radius, p);
    }

    private static void Shadow(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70) };
        c.DrawOval(cx, cy, rx, ry, p);
    }

    /// <summary>A figure of the card table: an emoji as it is, or a game icon in the people's colour.</summary>
    private void Figure(SKCanvas c, string icon, SKRect rect, SKColor people)
    {
        var name = icon[2..];
        // Any prefix other than "e:" is treated as a game icon.
        if (icon.StartsWith("e:", StringComparison.Ordinal))
        {
            paint.E(c, name, rect);
        }
        else
        {
            paint.G(c, name, rect, Shade(people, 0.6f), Shade(people, -0.75f));
        }
    }

    private static SKColor People(CardRaceType race) =>
        Roster.Races.FirstOrDefault(r => r.CardRace == race) is { } r ? Rgb(r.Colour) : Rgb(0x808080);

    /// <summary>The figure and badge of a card's unit: the roster table for race and role, else the specials.</summary>
    private (string Figure, string Badge, string? Weapon, string Role) Look(string unitName)
    {
        // Specials go first because their names need not follow the race and role form; they have
        // no weapon and an empty role.
        if (CardIcons.Specials.TryGetValue(unitName, out var special))
        {
            return (special.Figure, special.Badge, null, "");
        }
        // The last word is the role and the rest the race, so a race may have several words. The
        // role's position in Roles picks the figure; an unknown role gives -1 and fails.
        var space = unitName.LastIndexOf(' ');
        var race = unitName[..space];
        var role = unitName[(space + 1)..];
        var figure = CardIcons.Figures[race][Array.IndexOf(CardIcons.Roles, role)];
        return (figure, CardIcons.RoleBadge[role], CardIcons.RoleWeapon[role], role);
    }
}
