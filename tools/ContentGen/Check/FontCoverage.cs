/*
 * Finds the two font files on disk and collects the code points their character maps give a glyph,
 * so text can be checked before it ships. Find takes folders, normally those from SearchFolders,
 * and builds an instance only when both files turn up. The constructor passes each file's bytes to
 * Read, which walks the table directory to the character map and hands its subtables to Format4 or
 * Format12. Both add to one shared set, which Covers then queries.
 */
using System.Buffers.Binary;

namespace BattleKit.Content.Check;

/// <summary>
/// The characters the game's font stack can draw: DejaVu Sans, then WenQuanYi Micro Hei for Chinese, Japanese and
/// Korean (the first face of its collection), read from their character maps.
/// </summary>
internal sealed class FontCoverage
{
    /// <summary>The font files of the stack, in the order the game falls back through them.</summary>
    public static readonly string[] Stack = ["DejaVuSans.ttf", "wqy-microhei.ttc"];

    /// <summary>
    /// A union over both fonts, so it can't tell which font draws a character.
    /// </summary>
    private readonly HashSet<int> _covered = [];

    private FontCoverage(IEnumerable<byte[]> fonts)
    {
        foreach (var font in fonts)
        {
            Read(font);
        }
    }

    /// <summary>The stack found under the folders (BATTLEKIT_FONT_DIR first, then the system's), or the missing file names.</summary>
    public static (FontCoverage? Coverage, string[] Missing) Find(IEnumerable<string> folders)
    {
        // Absent folders are dropped first because enumerating one would throw.
        var list = folders.Where(Directory.Exists).ToList();
        // Folder order decides: for each name, the first folder with a match at any depth wins.
        var found = Stack.Select(name => list.Select(f => Directory.EnumerateFiles(f, name, SearchOption.AllDirectories).FirstOrDefault()).FirstOrDefault(p => p is not null)).ToList();
        var missing = Stack.Where((_, i) => found[i] is null).ToArray();
        return missing.Length > 0 ? (null, missing) : (new FontCoverage(found.Select(p => File.ReadAllBytes(p!))), []);
    }

    public static IEnumerable<string> SearchFolders()
    {
        // An empty variable counts as unset.
        if (Environment.GetEnvironmentVariable("BATTLEKIT_FONT_DIR") is { Length: > 0 } custom)
        {
            yield return custom;
        }
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
    }

    /// <summary>True for characters drawn without a glyph (spaces, line breaks).</summary>
    public bool Covers(int codePoint) => codePoint is '\n' or '\r' or '\t' || _covered.Contains(codePoint);

    private void Read(byte[] font)
    {
        var span = font.AsSpan();
        var offset = 0;
        if (span[..4].SequenceEqual("ttcf"u8))
        {
            // A collection stores its face offsets from byte 12. Only the face's table directory
            // is relative to this offset; table offsets inside it count from the start of the
            // file.
            offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[12..]);
        }
        var tables = BinaryPrimitives.ReadUInt16BigEndian(span[(offset + 4)..]);
        for (var t = 0; t < tables; t++)
        {
            var record = offset + 12 + (t * 16);
            if (!span.Slice(record, 4).SequenceEqual("cmap"u8))
            {
                continue;
            }
            var cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]);
            var subtables = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
            for (var s = 0; s < subtables; s++)
            {
                // Subtable offsets count from the start of the character map, unlike the table
                // offsets above.
                var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(cmap + 4 + (s * 8) + 4)..]);
                switch (BinaryPrimitives.ReadUInt16BigEndian(span[sub..]))
                {
                    case 4:
                        Format4(span, sub);
                        break;
                    case 12:
                        Format12(span, sub);
                        break;
                }
            }
        }
    }

    private void Format4(ReadOnlySpan<byte> span, int sub)
    {
        var segments = BinaryPrimitives.ReadUInt16BigEndian(span[(sub + 6)..]) / 2;
        var ends = sub + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var ranges = deltas + (segments * 2);
        for (var i = 0; i < segments; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + (i * 2))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + (i * 2))..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + (i * 2))..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[(ranges + (i * 2))..]);
            // The closing segment's 0xFFFF is a terminator, not a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536: 36864 with delta 28928 gives 65792, which
                    // becomes 256.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts in bytes from its own slot: segment 2, offset 8 and the
                    // fourth character give ranges + 4 + 8 + 6.
                    var at = ranges + (i * 2) + rangeOffset + ((c - start) * 2);
                    glyph = at + 1 < span.Length ? BinaryPrimitives.ReadUInt16BigEndian(span[at..]) : 0;
                    // Zero means no glyph and must skip the delta, or a missing character would
                    // look covered.
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                {
                    _covered.Add(c);
                }
            }
        }
    }

    private void Format12(ReadOnlySpan<byte> span, int sub)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(span[(sub + 12)..]);
        for (var g = 0; g < groups; g++)
        {
            var at = sub + 16 + (g * 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(span[at..]);
            var end = BinaryPrimitives.ReadUInt32BigEndian(span[(at + 4)..]);
            // The cap at the last Unicode code point also keeps c from wrapping round when end is
            // the largest uint.
            for (var c = start; c <= end && c <= 0x10FFFF; c++)
            {
                _covered.Add((int)c);
            }
        }
    }
}
