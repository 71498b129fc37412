using BattleKit.Platform;

namespace BattleKit;

/// <summary>What the shared services call of the app shell; the shell registers its panel manager here.</summary>
public interface IAppShellServices
{
    /// <summary>Shows dialog id in the single hint panel beside go (isUI: a UI object, else a world object).</summary>
    GameObject? OnHintPanel(int id, object go, bool isUI);
}
