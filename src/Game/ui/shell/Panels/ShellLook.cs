using BattleKit.Platform.Rendering;

namespace BattleKit;

/// <summary>The shell's colours where a panel is drawn in code; the templates use the same values.</summary>
public static class ShellLook
{
    public static readonly Color FrameEdge = Color.FromBytes(107, 127, 184);
    public static readonly Color FrameFill = Color.FromBytes(27, 34, 54);
    public static readonly Color TitleText = Color.FromBytes(255, 216, 107);
    public static readonly Color ConfirmButton = Color.FromBytes(63, 163, 77);
}
