using BattleKit.Platform.Desktop.Audio;
using BattleKit.Platform.Desktop.Graphics;
using BattleKit.Platform.Desktop.Text;
using BattleKit.Platform.Logging;
using Microsoft.Xna.Framework;

namespace BattleKit.Platform.Desktop;

/// <summary>
/// The MonoGame shell: owns the window and device, gathers the input of each frame, hands the elapsed time to the app
/// and draws what the app's frame planned. Game logic lives behind <see cref="IDesktopApp"/>.
/// </summary>
public sealed class DesktopGame : Game
{
    readonly DesktopHostOptions options;
    readonly IDesktopApp app;
    readonly Log log;
    readonly GraphicsDeviceManager graphics;
    readonly DesktopInput input = new();
    FontStack? fonts;
    MonoGameRenderer? renderer;
    bool started;
    bool exitRequested;
    bool lastFrame;
    readonly Queue<string> screenshots = new();
    int frames;

    public DesktopGame(DesktopHostOptions options, IDesktopApp app, Log log)
    {
        this.options = options;
        this.app = app;
        this.log = log;
        var scripted = options.Frames is not null;
        graphics = new GraphicsDeviceManager(this)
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
        Window.TextInput += input.OnTextInput;
    }

    /// <summary>The renderer, once the device exists.</summary>
    public MonoGameRenderer? Renderer => renderer;

    /// <summary>Frames run so far (each an update; a frame whose picture had not changed skips its draw).</summary>
    public int Frames => frames;

    /// <summary>Frames whose draw and present were skipped because the picture had not changed.</summary>
    public int DrawsSkipped { get; private set; }

    /// <summary>Where the screenshot went, once written.</summary>
    public string? ScreenshotWritten { get; private set; }

    protected override void LoadContent()
    {
        fonts = FontStack.FromMachine(message => log.Warning("fonts", message));
        renderer = new MonoGameRenderer(GraphicsDevice, fonts, log);
        var audio = new DesktopAudio(log);
        app.Start(new DesktopContext(renderer, fonts, audio, ScreenSize, () => exitRequested = true, log, screenshots.Enqueue));
        started = true;
    }

    (int Width, int Height) lastSize;

    // The last size seen stays readable after the window has closed.
    (int Width, int Height) ScreenSize()
    {
        if (GraphicsDevice?.PresentationParameters is { } p)
            lastSize = (p.BackBufferWidth, p.BackBufferHeight);
        return lastSize;
    }

    protected override void Update(GameTime gameTime)
    {
        var elapsed = options.Frames is not null ? options.ScriptedFrameTime
            : gameTime.ElapsedGameTime > options.LongestFrame ? options.LongestFrame : gameTime.ElapsedGameTime;
        app.Frame(elapsed, input.Poll(IsActive));
        // The frame ends in a draw or a skipped one; the last of a scripted run is always drawn.
        lastFrame = options.Frames is { } last && frames + 1 >= last;
        if (input.TakeUncovered())
            renderer!.Invalidate();
        // A still screen costs an update a frame, not a draw and a present: the updates keep their rate (the
        // services drain their callbacks each frame) while the picture on screen stays what it was.
        // A scripted run draws every frame: its frames stand for time, and scripts wait on them.
        if (options.Frames is null && !exitRequested && screenshots.Count == 0 && !renderer!.HasChanges)
        {
            DrawsSkipped++;
            frames++;
            SuppressDraw();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        renderer!.Submit();
        frames++;
        while (screenshots.TryDequeue(out var asked))
            Screenshot.Save(GraphicsDevice, asked);
        if (exitRequested)
            Exit();
        else if (lastFrame)
        {
            if (options.Screenshot is { } path)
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
        if (bounds.Width == graphics.PreferredBackBufferWidth && bounds.Height == graphics.PreferredBackBufferHeight)
            return;
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
        graphics.ApplyChanges();
        renderer?.Invalidate();
    }

    protected override void UnloadContent()
    {
        if (started)
            app.Stop();
        started = false;
        renderer?.Dispose();
        fonts?.Dispose();
        input.Dispose();
        base.UnloadContent();
    }
}
