using static BattleKit.Content.Art.Canvas;

namespace BattleKit.Content.Art;

/// <summary>
/// The national flags: colour bands from the nation's name and its three-letter code. Neither icon set draws
/// flags, so they stay drawn here, with no renderer beyond this tool's own canvas.
/// </summary>
internal sealed class FlagArt(string resources)
{
    private int _written;

    public int Written => _written;

    private void Save(Canvas canvas, string path)
    {
        canvas.Save(Path.Combine(resources, path + ".png"));
        _written++;
    }

    public void All() => Flags();

    /// <summary>A flag per nation: colour bands from its name and its three-letter code, as a small card.</summary>
    private void Flags()
    {
        foreach (var nation in DataHolder.NationNames)
        {
            var hash = Fnv(nation);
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
                    c.Rect(0, (k * 32) / 3, 48, 11, Band(k));
                }
            }
            c.Frame(0, 0, 48, 32, 1, Rgb(30, 30, 40));
            c.Text(NationCode(nation), 24, 12, 1, Rgb(255, 255, 255));
            Save(c, "Icon/NationalFlags/" + nation + "-flag");
        }
    }

    private static readonly uint[] Palette = [0xC8102E, 0x003DA5, 0x009A44, 0xFFD100, 0xFFFFFF, 0x111111, 0xEF7D00, 0x6CACE4, 0x7A1F3D, 0x00843D];

    /// <summary>Three capitals from a nation's name: the initials of its words, else its first letters.</summary>
    public static string NationCode(string nation)
    {
        var words = nation.Split('-', StringSplitOptions.RemoveEmptyEntries).Where(w => w.Length > 0 && char.IsUpper(w[0]) || w.Length > 3).ToArray();
        var code = words.Length >= 2 ? string.Concat(words.Take(3).Select(w => w[0])) : nation.Replace("-", "", StringComparison.Ordinal);
        code = code.ToUpperInvariant();
        return code.Length > 3 ? code[..3] : code;
    }

    private static uint Fnv(string text)
    {
        var hash = 2166136261;
        foreach (var ch in text)
        {
            hash = (hash ^ ch) * 16777619;
        }
        return hash;
    }

}
