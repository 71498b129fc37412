using BattleKit.Platform;

namespace KestroSDK.Client;

/// <summary>
/// A scene that runs its own subclass of the client engine (a developer tool's) registers this when it loads, before
/// the engine is made; without it the game's engine is made.
/// </summary>
public interface IEngineChoice
{
    KestroEngine AddEngine(GameObject host);
}
