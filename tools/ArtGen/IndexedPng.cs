/*
 * Encodes raw RGBA bytes as a complete palette PNG held in memory. Encode runs two passes: the
 * first snaps each pixel to an integer key and counts the keys, the second turns the keys into
 * palette slots, so the palette is settled before a scanline is written. Snap and Unsnap are the
 * two halves of one key layout and must change together. Chunk frames each block of the output
 * with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace BattleKit.ArtGen;

/// <summary>
/// Writes RGBA pixels as an 8-bit palette PNG: flat icon art keeps its look in at most 256 colours and the files
/// stay a fraction of their RGBA size. Colours are snapped to 5 bits a channel and 5 alpha levels; when more than
/// 256 remain, the most frequent are kept and the rest take their nearest. Same pixels, same bytes.
/// </summary>
internal static class IndexedPng
{
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        // The input needs four bytes a pixel, in R, G, B, A order and row by row; a shorter array
        // fails with an index error, and bytes beyond that are ignored.
        var count = width * height;
        var keys = new int[count];
        var frequency = new Dictionary<int, int>();
        for (var i = 0; i < count; i++)
        {
            var key = Snap(rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]);
            keys[i] = key;
            frequency[key] = frequency.GetValueOrDefault(key) + 1;
        }
        // Translucent entries first: the transparency chunk then only lists those.
        var chosen = frequency.OrderByDescending(p => p.Value).ThenBy(p => p.Key).Take(256).Select(p => p.Key)
            .OrderBy(k => Alpha(k) == 255 ? 1 : 0).ThenBy(k => k).ToArray();
        // Starts with the kept colours and grows as dropped ones are met, so each dropped colour
        // is searched for once. Its values stay slots of chosen, which holds at most 256 entries,
        // so the byte cast loses nothing.
        var index = new Dictionary<int, byte>();
        for (var i = 0; i < chosen.Length; i++)
        {
            index[chosen[i]] = (byte)i;
        }
        var raw = new byte[(width + 1) * height];
        for (var y = 0; y < height; y++)
        {
            // PNG puts a filter type before each scanline, hence the width + 1 stride; 0 means the
            // row is stored unfiltered.
            raw[y * (width + 1)] = 0;
            for (var x = 0; x < width; x++)
            {
                var key = keys[(y * width) + x];
                if (!index.TryGetValue(key, out var slot))
                {
                    slot = Nearest(key, chosen);
                    index[key] = slot;
                }
                raw[(y * (width + 1)) + 1 + x] = slot;
            }
        }
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 3 (palette). The last three bytes stay 0: deflate, the
        // standard filter method, no interlacing.
        header[8] = 8;
        header[9] = 3;
        Chunk(output, "IHDR", header);
        var palette = new byte[chosen.Length * 3];
        var alpha = new List<byte>();
        for (var i = 0; i < chosen.Length; i++)
        {
            var (r, g, b, a) = Unsnap(chosen[i]);
            palette[i * 3] = r;
            palette[(i * 3) + 1] = g;
            palette[(i * 3) + 2] = b;
            if (a != 255)
            {
                alpha.Add(a);
            }
        }
        Chunk(output, "PLTE", palette);
        if (alpha.Count > 0)
        {
            Chunk(output, "tRNS", [.. alpha]);
        }
        using (var packed = new MemoryStream())
        {
            // Must be closed before packed is read, because disposing it writes the last deflate
            // block and the zlib checksum; leaveOpen keeps packed readable afterwards.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                z.Write(raw);
            }
            Chunk(output, "IDAT", packed.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static readonly byte[] AlphaLevels = [0, 64, 128, 192, 255];

    /// <summary>
    /// Packs the alpha level above bit 15 and 5 bits each of red, green and blue below it. Alpha 0
    /// to 31 gives level 0, and such pixels share key 0 whatever their colour, so invisible pixels
    /// take one palette entry. (255, 128, 0, 255) becomes 4, 31, 16, 0, which Unsnap returns as
    /// (255, 132, 0, 255).
    /// </summary>
    private static int Snap(byte r, byte g, byte b, byte a)
    {
        var level = (a + 32) / 64;
        if (level == 0)
        {
            return 0;
        }
        return (level << 15) | ((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3);
    }

    private static int Alpha(int key) => AlphaLevels[key >> 15];

    private static (byte R, byte G, byte B, byte A) Unsnap(int key)
    {
        if (key == 0)
        {
            return (0, 0, 0, 0);
        }
        static byte Widen(int five) => (byte)((five << 3) | (five >> 2));
        return (Widen((key >> 10) & 31), Widen((key >> 5) & 31), Widen(key & 31), AlphaLevels[key >> 15]);
    }

    private static byte Nearest(int key, int[] palette)
    {
        var (r, g, b, a) = Unsnap(key);
        var best = 0;
        var bestDistance = int.MaxValue;
        for (var i = 0; i < palette.Length; i++)
        {
            var (pr, pg, pb, pa) = Unsnap(palette[i]);
            // Squared distance, with green weighing most, then alpha, red and blue. The largest
            // possible sum is 10 * 255 * 255 = 650250, well inside an int; on a tie the lower slot
            // wins.
            var d = (2 * (r - pr) * (r - pr)) + (4 * (g - pg) * (g - pg)) + ((b - pb) * (b - pb)) + (3 * (a - pa) * (a - pa));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return (byte)best;
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        output.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One bit of the reflected CRC-32 that PNG prescribes.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }
}
