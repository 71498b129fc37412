namespace BattleKit;

/// <summary>
/// A sound: its name, its length and the WAV bytes the host plays. The headless game only needs the name and
/// the length; the desktop host decodes <see cref="Wav"/> itself.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, byte[]? wav = null)
    {
        this.name = name;
        this.length = length;
        Wav = wav;
    }

    public string name { get; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    public byte[]? Wav { get; }

    /// <summary>A clip from WAV bytes, its length read from the header; null when they are not a PCM WAV.</summary>
    public static AudioClip? FromWav(string name, byte[] wav)
    {
        var length = WavLength(wav);
        return length is null ? null : new AudioClip(name, length.Value, wav);
    }

    private static float? WavLength(byte[] wav)
    {
        var span = wav.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
        {
            return null;
        }
        var bytesPerSecond = 0;
        for (var at = 12; at + 8 <= span.Length;)
        {
            var id = span.Slice(at, 4);
            var size = BitConverter.ToInt32(span.Slice(at + 4, 4));
            if (size < 0)
            {
                return null;
            }
            if (id.SequenceEqual("fmt "u8) && at + 20 <= span.Length)
            {
                bytesPerSecond = BitConverter.ToInt32(span.Slice(at + 16, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                return bytesPerSecond > 0 ? Math.Min(size, span.Length - at - 8) / (float)bytesPerSecond : null;
            }
            at += 8 + size + (size & 1);
        }
        return null;
    }

    public override string ToString() => $"AudioClip({name} {length:0.###}s)";
}
