using BattleKit.Platform.Logging;
using Microsoft.Xna.Framework.Audio;

namespace BattleKit.Platform.Desktop.Audio;

/// <summary>
/// Sound through MonoGame's OpenAL. When the machine has no audio device the first clip finds that out, the
/// engine turns silent for the rest of the run and every call still succeeds, so the game plays on mute.
/// </summary>
public sealed class DesktopAudio(Log log)
{
    bool _silent;
    bool _warned;

    public bool IsSilent => _silent;

    /// <summary>A clip from WAV file bytes (PCM, float or ADPCM), or null with a log line when they can't be read.</summary>
    public DesktopSound? LoadWav(byte[] wav, string name = "sound")
    {
        if (_silent)
            return SilentClip(wav);
        try
        {
            using var stream = new MemoryStream(wav, writable: false);
            var effect = SoundEffect.FromStream(stream);
            return new DesktopSound(effect, effect.Duration);
        }
        catch (NoAudioHardwareException e)
        {
            GoSilent(e);
            return SilentClip(wav);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException or EndOfStreamException)
        {
            log.Warning("audio", $"{name} is not a WAV file this game can play ({e.Message})");
            return null;
        }
    }

    /// <summary>A clip from signed 16-bit little-endian samples, interleaved when there are two channels.</summary>
    public DesktopSound? LoadPcm16(byte[] pcm, int sampleRate, int channels, string name = "sound")
    {
        if (channels is not (1 or 2) || sampleRate is < 8000 or > 48000 || pcm.Length % (2 * channels) != 0)
        {
            log.Warning("audio", $"{name} has an unplayable format ({channels} channels at {sampleRate} Hz, {pcm.Length} bytes)");
            return null;
        }
        var duration = TimeSpan.FromSeconds(pcm.Length / (2.0 * channels * sampleRate));
        if (_silent)
            return new DesktopSound(null, duration);
        try
        {
            var effect = new SoundEffect(pcm, sampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
            return new DesktopSound(effect, duration);
        }
        catch (NoAudioHardwareException e)
        {
            GoSilent(e);
            return new DesktopSound(null, duration);
        }
    }

    /// <summary>
    /// Fires a clip and forgets it (clicks, hits): MonoGame recycles the voice when it ends. False when nothing
    /// could be heard (silent engine, no clip, or too many sounds at once).
    /// </summary>
    public bool PlayOneShot(DesktopSound? sound, float volume = 1f)
    {
        if (_silent || sound?.Effect is null)
            return false;
        try
        {
            return sound.Effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (NoAudioHardwareException e)
        {
            GoSilent(e);
            return false;
        }
    }

    /// <summary>
    /// Starts a clip the caller keeps control of (music, loops): dispose the voice when done with it. A silent
    /// engine or a clip without sound gives a voice that plays nothing.
    /// </summary>
    public DesktopVoice Play(DesktopSound? sound, float volume = 1f, bool loop = false)
    {
        if (_silent || sound?.Effect is null)
            return new DesktopVoice(null);
        try
        {
            var instance = sound.Effect.CreateInstance();
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.IsLooped = loop;
            instance.Play();
            return new DesktopVoice(instance);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException)
        {
            if (e is NoAudioHardwareException)
                GoSilent(e);
            return new DesktopVoice(null);
        }
    }

    void GoSilent(Exception e)
    {
        _silent = true;
        if (_warned)
            return;
        _warned = true;
        log.Warning("audio", $"no sound device ({e.Message.TrimEnd('.')}); the game runs silent");
    }

    DesktopSound SilentClip(byte[] wav) => new(null, WaveDuration(wav));

    /// <summary>Length of a PCM WAV from its header, so a silent game still waits as long as the sound would.</summary>
    static TimeSpan WaveDuration(byte[] wav)
    {
        var span = wav.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            return TimeSpan.Zero;
        var bytesPerSecond = 0;
        for (var at = 12; at + 8 <= span.Length;)
        {
            var id = span.Slice(at, 4);
            var size = BitConverter.ToInt32(span.Slice(at + 4, 4));
            if (size < 0)
                break;
            if (id.SequenceEqual("fmt "u8) && at + 20 <= span.Length)
                bytesPerSecond = BitConverter.ToInt32(span.Slice(at + 16, 4));
            else if (id.SequenceEqual("data"u8) && bytesPerSecond > 0)
                return TimeSpan.FromSeconds(Math.Min(size, span.Length - at - 8) / (double)bytesPerSecond);
            at += 8 + size + (size & 1);
        }
        return TimeSpan.Zero;
    }
}
