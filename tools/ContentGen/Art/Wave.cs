/*
 * Builds audio in float buffers and writes them as WAV. A caller makes an empty buffer with
 * Silence, mixes notes into it with Note, which reads its waveform from Oscillator, sets the peak
 * with Normalise and passes it to Save. Silence, Note and Save must be given the same rate,
 * because the buffer does not record one.
 */
namespace BattleKit.Content.Art;

/// <summary>Short synthesised sounds and music loops, written as 16-bit mono PCM WAV files.</summary>
internal static class Wave
{
    public const int SoundRate = 22050;
    public const int MusicRate = 22050;

    public static void Save(string file, float[] samples, int rate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var stream = new FileStream(file, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(stream);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 36 bytes of headers plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // Clamping keeps a sample beyond full scale from overflowing the short.
            w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
        }
    }

    public enum Shape { Sine, Square, Triangle, Saw, Noise }

    /// <summary>
    /// Phase counts whole cycles, not radians; Noise takes a fresh random value for each sample
    /// instead.
    /// </summary>
    private static float Oscillator(Shape shape, double phase, Random noise) => shape switch
    {
        Shape.Sine => (float)Math.Sin(2 * Math.PI * phase),
        Shape.Square => phase % 1 < 0.5 ? 0.6f : -0.6f,
        Shape.Triangle => (float)((4 * Math.Abs((phase % 1) - 0.5)) - 1),
        Shape.Saw => (float)((2 * (phase % 1)) - 1) * 0.7f,
        _ => (float)((noise.NextDouble() * 2) - 1),
    };

    /// <summary>Adds one note into buffer: a frequency glide from f0 to f1 with a quick attack and an exponential fall.</summary>
    public static void Note(float[] buffer, int rate, double start, double length, double f0, double f1, Shape shape, float volume, double decay = 6, int seed = 1)
    {
        var noise = new Random(seed);
        var first = (int)(start * rate);
        var count = (int)(length * rate);
        double phase = 0;
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (double)rate;
            var progress = i / (double)count;
            var frequency = f0 + ((f1 - f0) * progress);
            // Phase is summed sample by sample so that a gliding frequency never makes the wave
            // jump.
            phase += frequency / rate;
            var attack = Math.Min(1, t / 0.005);
            var release = Math.Min(1, (count - i) / (rate * 0.01));
            // Decay runs over the share of the note played, not over seconds: with 6, a note of
            // any length falls towards e^-6, about 0.0025.
            var envelope = attack * release * Math.Exp(-decay * progress);
            buffer[first + i] += (float)(Oscillator(shape, phase, noise) * volume * envelope);
        }
    }

    public static float[] Silence(double seconds, int rate) => new float[(int)(seconds * rate)];

    public static double Pitch(int semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>Keeps the loudest sample at the given level.</summary>
    public static float[] Normalise(float[] samples, float peak = 0.8f)
    {
        var max = samples.Length == 0 ? 0 : samples.Max(Math.Abs);
        // A silent buffer stays as it is, which avoids dividing by zero; a quiet one is raised to
        // the peak.
        if (max > 0)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= peak / max;
            }
        }
        return samples;
    }
}
