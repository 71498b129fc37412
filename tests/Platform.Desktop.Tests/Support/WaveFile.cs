/*
 * Finds the peak of a WAV file as a fraction of full scale, so a test can tell sound from silence.
 * PeakAmplitude checks the RIFF and WAVE marks, then walks the chunks: fmt sets the format and bit
 * depth, and the first data chunk ends the walk by handing its bytes to Peak. The fmt chunk has to
 * come before data, or Peak receives zeros and throws.
 */
using System.Buffers.Binary;

namespace BattleKit.Platform.Desktop.Tests.Support;

/// <summary>Reads the loudest sample of a WAV file written by OpenAL's wave driver (16-bit PCM or 32-bit float).</summary>
public static class WaveFile
{
    public static double PeakAmplitude(string path)
    {
        var data = File.ReadAllBytes(path).AsSpan();
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file");
        int format = 0, bits = 0;
        for (var at = 12; at + 8 <= data.Length;)
        {
            // A declared size that runs past the end of the file is cut to the bytes left, so
            // Slice stays in range and a truncated recording is still measured.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]), (uint)(data.Length - at - 8));
            var body = data.Slice(at + 8, size);
            if (data.Slice(at, 4).SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible format keeps the real one in the first two bytes of its sub-format.
                if (format == 0xFFFE && body.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (data.Slice(at, 4).SequenceEqual("data"u8))
            {
                return Peak(body, format, bits);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no sound data");
    }

    static double Peak(ReadOnlySpan<byte> samples, int format, int bits)
    {
        var peak = 0.0;
        switch (format, bits)
        {
            case (1, 16):
                // Dividing first makes the value a double, so -32768 gives 1.0; Math.Abs on that
                // short itself would throw.
                for (var i = 0; i + 1 < samples.Length; i += 2)
                    peak = Math.Max(peak, Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(samples[i..]) / 32768.0));
                return peak;
            case (3, 32):
                for (var i = 0; i + 3 < samples.Length; i += 4)
                    peak = Math.Max(peak, Math.Abs(BinaryPrimitives.ReadSingleLittleEndian(samples[i..])));
                return peak;
            default:
                throw new InvalidDataException($"WAV format {format} with {bits} bits is not read here");
        }
    }
}
