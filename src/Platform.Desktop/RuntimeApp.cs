using System.Numerics;
using BattleKit.Platform.UI;

namespace BattleKit.Platform.Desktop;

/// <summary>
/// The runtime in the window: the UI toolkit draws through the window's renderer at the window's size, each
/// frame the polled input becomes runtime input events and the elapsed time steps the runtime's frame.
/// <paramref name="install"/> runs once when the window is ready, to load the first scene.
/// </summary>
public sealed class RuntimeApp(Runtime runtime, Action<Runtime, DesktopContext>? install = null) : IDesktopApp
{
    readonly InputBridge _bridge = new();

    public Runtime Runtime => runtime;

    public DesktopContext? Context { get; private set; }

    public void Start(DesktopContext context)
    {
        Context = context;
        // The game's own quit (the settings' Quit button) closes the window.
        runtime.QuitRequested += _ => context.RequestExit();
        var ui = UiSystem.For(runtime);
        ui.Renderer = context.Renderer;
        ui.ScreenSize = Size(context);
        runtime.Services.Register(context.ReadBack);
        install?.Invoke(runtime, context);
    }

    // The game starts as the application in front; every change of the window's focus reaches the runtime.
    bool _focused = true;

    public void Frame(TimeSpan elapsed, InputSnapshot input)
    {
        // The window may have been resized since the last frame; layout and the camera follow it.
        UiSystem.For(runtime).ScreenSize = Size(Context!);
        if (input.Focused != _focused)
        {
            _focused = input.Focused;
            runtime.SetApplicationFocus(_focused);
        }
        _bridge.Apply(input, runtime.Input);
        runtime.Step((float)elapsed.TotalSeconds);
    }

    static Vector2 Size(DesktopContext context) => new(context.ScreenSize.Width, context.ScreenSize.Height);

    public void Stop()
    {
    }
}
