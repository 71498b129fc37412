using System.Buffers.Binary;

namespace BattleKit.Platform.Desktop.Text;

/// <summary>
/// Pulls one face out of a TrueType collection (.ttc) as a standalone font file, since the rasteriser only
/// reads single fonts. Table offsets in a collection are absolute, so the face is rebuilt table by table.
/// </summary>
public static class TrueTypeCollection
{
    const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Returns the bytes as they are when they hold a single font, else face <paramref name="index"/>.</summary>
    public static byte[] ExtractFace(byte[] data, int index = 0)
    {
        if (!IsCollection(data))
            return data;
        var span = data.AsSpan();
        var faces = (int)BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (index < 0 || index >= faces)
            throw new InvalidDataException($"font collection has {faces} faces, face {index} was asked for");
        var directory = (int)Read32(span, 12 + 4 * index);
        var tableCount = Read16(span, directory + 4);
        var headerLength = 12 + 16 * tableCount;

        var total = headerLength;
        for (var t = 0; t < tableCount; t++)
            total += Pad4((int)Read32(span, directory + 12 + 16 * t + 12));

        var output = new byte[total];
        span.Slice(directory, 12).CopyTo(output);
        var at = headerLength;
        for (var t = 0; t < tableCount; t++)
        {
            var record = directory + 12 + 16 * t;
            var offset = (int)Read32(span, record + 8);
            var length = (int)Read32(span, record + 12);
            if (offset < 0 || length < 0 || offset + length > data.Length)
                throw new InvalidDataException("font collection table lies outside the file");
            var outRecord = output.AsSpan(12 + 16 * t, 16);
            span.Slice(record, 16).CopyTo(outRecord);
            BinaryPrimitives.WriteUInt32BigEndian(outRecord[8..], (uint)at);
            span.Slice(offset, length).CopyTo(output.AsSpan(at));
            at += Pad4(length);
        }
        return output;
    }

    static int Pad4(int length) => (length + 3) & ~3;

    static uint Read32(ReadOnlySpan<byte> span, int at)
    {
        if (at < 0 || at + 4 > span.Length)
            throw new InvalidDataException("font collection is truncated");
        return BinaryPrimitives.ReadUInt32BigEndian(span[at..]);
    }

    static int Read16(ReadOnlySpan<byte> span, int at)
    {
        if (at < 0 || at + 2 > span.Length)
            throw new InvalidDataException("font collection is truncated");
        return BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
    }
}
