namespace BattleKit.Platform.Desktop;

/// <summary>
/// The runtime in the window: each frame the polled input becomes runtime input events and the elapsed time
/// steps the runtime's frame. <paramref name="install"/> runs once when the window is ready; it hooks the
/// drawing layer to <see cref="DesktopContext.Renderer"/> and loads the first scene.
/// </summary>
public sealed class RuntimeApp(Runtime runtime, Action<Runtime, DesktopContext>? install = null) : IDesktopApp
{
    readonly InputBridge bridge = new();

    public Runtime Runtime => runtime;

    public DesktopContext? Context { get; private set; }

    public void Start(DesktopContext context)
    {
        Context = context;
        install?.Invoke(runtime, context);
    }

    public void Frame(TimeSpan elapsed, InputSnapshot input)
    {
        bridge.Apply(input, runtime.Input);
        runtime.Step((float)elapsed.TotalSeconds);
    }

    public void Stop()
    {
    }
}
