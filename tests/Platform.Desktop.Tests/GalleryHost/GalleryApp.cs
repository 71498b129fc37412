using System.Diagnostics;
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.Desktop.Audio;
using BattleKit.Platform.Logging;
using BattleKit.Platform.UI;
using BattleKit.TestKit.Gallery;

namespace BattleKit.GalleryHost;

/// <summary>The widget gallery in the runtime, in the window, plus the optional tone for the audio tests.</summary>
public sealed class GalleryApp : IDesktopApp
{
    // Long enough for the wave writer to catch it, short enough to keep the test quick.
    const double ToneSeconds = 0.4;
    static readonly TimeSpan ToneGiveUp = TimeSpan.FromSeconds(10);

    /// <summary>A tone run draws at least this many frames, so a silent machine shows the game going on.</summary>
    public const int MinimumFrames = 10;

    readonly bool _playTone;
    readonly RuntimeApp _runtime;
    readonly Stopwatch _toneClock = new();
    DesktopContext? _context;
    ReportingRenderer? _renderer;
    DesktopVoice? _voice;
    int _framesSinceTone;
    bool _brokenClipRefused;

    readonly ClickProbe? _clicks;
    GalleryScene? _gallery;

    public GalleryApp(bool playTone, int units, Log log, ClickProbe? clicks = null)
    {
        this._playTone = playTone;
        this._clicks = clicks;
        _runtime = new RuntimeApp(new Runtime(new RuntimeOptions { Log = log, RandomSeed = 1 }), (rt, desktop) =>
        {
            _renderer = new ReportingRenderer(desktop.Renderer);
            UiSystem.For(rt).Renderer = _renderer;
            _gallery = GalleryScene.Build(rt);
            if (units > 0)
                _gallery.AddWorldSprites(units);
        });
    }

    public void Start(DesktopContext desktop)
    {
        _context = desktop;
        _runtime.Start(desktop);
        if (_playTone)
        {
            _voice = desktop.Audio.Play(desktop.Audio.LoadWav(Wave(Tone(440, ToneSeconds), 44100), "tone"));
            _toneClock.Start();
            // A damaged clip must be refused with a log line, not take the game down.
            _brokenClipRefused = desktop.Audio.LoadWav("RIFF\u0004\0\0\0WAVEjunk"u8.ToArray(), "broken") is null or { IsSilent: true };
        }
    }

    public void Frame(TimeSpan elapsed, InputSnapshot input)
    {
        _runtime.Frame(elapsed, input);
        if (_clicks is not null && _clicks.AfterFrame(input, _gallery!))
            _context!.RequestExit();

        // The voice reports stopped once the device has played it all; a silent machine stops at once.
        if (_playTone && ++_framesSinceTone > MinimumFrames && (_voice is not { IsPlaying: true } || _toneClock.Elapsed > ToneGiveUp))
            _context!.RequestExit();
    }

    /// <summary>Made as the window closes, while the fonts are still loaded.</summary>
    public HostReport? Report { get; private set; }

    public void Stop()
    {
        _runtime.Stop();
        var (width, height) = _context!.ScreenSize;
        Report = new HostReport
        {
            Width = width,
            Height = height,
            ClicksSent = _clicks?.Sent ?? 0,
            ClicksLanded = _clicks?.Landed ?? 0,
            ClicksInOneFrame = _clicks?.PressAndReleaseInOneFrame ?? 0,
            ClickError = _clicks?.Error ?? "",
            Audio = !_playTone ? "" : _context.Audio.IsSilent ? "silent" : "playing",
            BrokenClipRefused = _brokenClipRefused,
            ChangingProbe = [(int)ReportingRenderer.ChangingProbe.Center.X, (int)ReportingRenderer.ChangingProbe.Center.Y,
                _renderer!.LastProbeColour.R, _renderer.LastProbeColour.G, _renderer.LastProbeColour.B],
            MissingProbe = [(int)ReportingRenderer.MissingProbe.Center.X, (int)ReportingRenderer.MissingProbe.Center.Y],
            Texts = _renderer.LastTexts.Select(t => new ReportedText
            {
                Text = t.Text,
                X = t.X,
                Y = t.Y,
                Width = t.Width,
                Height = t.Height,
                Missing = [.. _context.Fonts.MissingCodepoints(t.Text)],
            }).ToList(),
        };
        _runtime.Runtime.Dispose();
    }

    /// <summary>Samples wrapped as a 16-bit mono PCM WAV file, as the game's sound files are.</summary>
    static byte[] Wave(byte[] pcm, int rate)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A sine tone as signed 16-bit mono samples at 44.1 kHz.</summary>
    static byte[] Tone(double hertz, double seconds)
    {
        const int rate = 44100;
        var samples = (int)(rate * seconds);
        var pcm = new byte[samples * 2];
        for (var i = 0; i < samples; i++)
        {
            var s = (short)(Math.Sin(2 * Math.PI * hertz * i / rate) * 16000);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
        return pcm;
    }
}
