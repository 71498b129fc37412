namespace BattleKit.Platform.Rendering;

/// <summary>
/// Draws a finished frame. The desktop host implements it with MonoGame; tests use <see cref="RecordingRenderer"/>.
/// </summary>
public interface IRenderer
{
    /// <summary>Text measurement matching what <see cref="Render"/> will draw.</summary>
    IFontMetrics Fonts { get; }

    /// <summary>Draws the list in order. Called once per frame, after the late updates.</summary>
    void Render(DrawList list);
}
