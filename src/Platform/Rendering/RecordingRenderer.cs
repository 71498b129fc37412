namespace BattleKit.Platform.Rendering;

/// <summary>The headless renderer: measures with fixed metrics and keeps a copy of the last frame's list.</summary>
public sealed class RecordingRenderer(IFontMetrics? fonts = null) : IRenderer
{
    // Reused from frame to frame, so recording allocates nothing once the list has grown.
    private readonly List<DrawCommand> _last = [];

    public IFontMetrics Fonts { get; } = fonts ?? HeadlessFontMetrics.Instance;

    public int FramesRendered { get; private set; }

    /// <summary>The last frame's commands, in drawing order (overwritten by the next frame).</summary>
    public IReadOnlyList<DrawCommand> LastFrame => _last;

    public void Render(DrawList list)
    {
        _last.Clear();
        foreach (ref readonly var command in list.Commands)
            _last.Add(command);
        FramesRendered++;
    }

    /// <summary>Every text run of the last frame, in drawing order.</summary>
    public IEnumerable<string> Texts =>
        _last.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text ?? "");
}
