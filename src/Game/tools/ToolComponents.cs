using BattleKit.Platform;

namespace BattleKit;

/// <summary>The developer and operator tools' components, known to a runtime only where the executable (or a test of it) asks.</summary>
public static class ToolComponents
{
    public static void Register(Runtime runtime) => runtime.Components.RegisterAssembly(typeof(ToolComponents).Assembly);
}
