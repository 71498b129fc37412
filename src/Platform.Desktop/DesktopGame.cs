using BattleKit.Platform.Desktop.Audio;
using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Rendering;
using Microsoft.Xna.Framework;

namespace BattleKit.Platform.Desktop;

/// <summary>
/// The MonoGame shell: owns the window and device, gathers the input of each frame, hands the elapsed time to the app
/// and draws what the app's frame planned. Game logic lives behind <see cref="IDesktopApp"/>.
/// </summary>
public sealed class DesktopGame : Game
{
    readonly DesktopHostOptions _options;
    readonly IDesktopApp _app;
    readonly Log _log;
    readonly GraphicsDeviceManager _graphics;
    readonly DesktopInput _input = new();
    FontStack? _fonts;
    MonoGameRenderer? _renderer;
    bool _started;
    bool _exitRequested;
    bool _lastFrame;
    readonly Queue<string> _screenshots = new();
    readonly FrameReadBack _readBack = new();
    int _frames;

    const int ProgressFrames = 100;
    const int FirstDrawnFrames = 60;

    public DesktopGame(DesktopHostOptions options, IDesktopApp app, Log log)
    {
        this._options = options;
        this._app = app;
        this._log = log;
        var scripted = options.Frames is not null;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            // A scripted run goes as fast as it can; a played one follows the screen.
            SynchronizeWithVerticalRetrace = !scripted,
        };
        // The runtime runs its own fixed steps; MonoGame's fixed step only paces a played run.
        IsFixedTimeStep = !scripted && options.FrameRateCap is > 0;
        if (IsFixedTimeStep)
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / options.FrameRateCap!.Value);
        IsMouseVisible = true;
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnResize;
        Window.TextInput += _input.OnTextInput;
    }

    /// <summary>The renderer, once the device exists.</summary>
    public MonoGameRenderer? Renderer => _renderer;

    /// <summary>Frames run so far (each an update; a frame whose picture had not changed skips its draw).</summary>
    public int Frames => _frames;

    /// <summary>Frames whose draw and present were skipped because the picture had not changed.</summary>
    public int DrawsSkipped { get; private set; }

    /// <summary>Where the screenshot went, once written.</summary>
    public string? ScreenshotWritten { get; private set; }

    protected override void LoadContent()
    {
        if (ScreenSaver.TurnOff())
            _log.Info("window", "the screen saver is off while the game runs");
        else
            _log.Warning("window", "the screen saver could not be turned off");
        _fonts = FontStack.FromMachine(message => _log.Warning("fonts", message));
        _renderer = new MonoGameRenderer(GraphicsDevice, _fonts, _log);
        // The window opens at the system's default size and is given the asked one before its first frame, but its
        // drawing surface takes a new size only at a present: without this empty one the first frame (the loader,
        // shown for as long as the start's work takes) lands in the top-left corner of the window.
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        GraphicsDevice.Present();
        var audio = new DesktopAudio(_log);
        _app.Start(new DesktopContext(_renderer, _fonts, audio, ScreenSize, () => _exitRequested = true, _log, _screenshots.Enqueue, _readBack));
        _started = true;
    }

    (int Width, int Height) _lastSize;

    // The last size seen stays readable after the window has closed.
    (int Width, int Height) ScreenSize()
    {
        if (GraphicsDevice?.PresentationParameters is { } p)
            _lastSize = (p.BackBufferWidth, p.BackBufferHeight);
        return _lastSize;
    }

    protected override void Update(GameTime gameTime)
    {
        var elapsed = _options.Frames is not null ? _options.ScriptedFrameTime
            : gameTime.ElapsedGameTime > _options.LongestFrame ? _options.LongestFrame : gameTime.ElapsedGameTime;
        _app.Frame(elapsed, _input.Poll(IsActive));
        // The frame ends in a draw or a skipped one; the last of a scripted run is always drawn.
        _lastFrame = _options.Frames is { } last && _frames + 1 >= last;
        if (_input.TakeUncovered())
            _renderer!.Invalidate();
        // A still screen costs an update a frame, not a draw and a present: the updates keep their rate (the
        // services drain their callbacks each frame) while the picture on screen stays what it was.
        // A scripted run draws every frame: its frames stand for time, and scripts wait on them.
        // The first second is always drawn: the window may still be settling on its size.
        if (_options.Frames is null && _frames >= FirstDrawnFrames && !_exitRequested && _screenshots.Count == 0 && !_readBack.Pending && !_renderer!.HasChanges)
        {
            DrawsSkipped++;
            _frames++;
            SuppressDraw();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _renderer!.Submit();
        _frames++;
        // A scripted run says now and then how far it has come: whoever waits on it tells a slow machine from a stuck run.
        if (_options.Frames is not null && _frames % ProgressFrames == 0)
            _log.Info("window", $"{_frames} frames run");
        while (_screenshots.TryDequeue(out var asked))
            Screenshot.Save(GraphicsDevice, asked);
        _readBack.Deliver(() =>
        {
            var rgba = Screenshot.CaptureRgba(GraphicsDevice, out var width, out var height);
            return new PixelBuffer(width, height, rgba);
        });
        if (_exitRequested)
            Exit();
        else if (_lastFrame)
        {
            if (_options.Screenshot is { } path)
            {
                Screenshot.Save(GraphicsDevice, path);
                ScreenshotWritten = path;
            }
            Exit();
        }
        base.Draw(gameTime);
    }

    void OnResize(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            return;
        // The window reaching the size the game asked for (just after it opened at the system's default size) keeps
        // the back buffer but must be drawn again: the picture drawn while it was smaller sits in its corner.
        _renderer?.Invalidate();
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight)
            return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
        _renderer?.Invalidate();
    }

    protected override void UnloadContent()
    {
        if (_started)
            _app.Stop();
        _started = false;
        _renderer?.Dispose();
        _fonts?.Dispose();
        _input.Dispose();
        base.UnloadContent();
    }
}
