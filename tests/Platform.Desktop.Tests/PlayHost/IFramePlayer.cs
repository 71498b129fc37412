using BattleKit.Platform;
using BattleKit.Platform.Desktop;

namespace BattleKit.PlayHost;

/// <summary>What looks at each frame once it has run; true ends the run.</summary>
public interface IFramePlayer
{
    bool AfterFrame(Runtime runtime, InputSnapshot input, DesktopContext desktop);
}
