using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The battle set-up object of a battle scene, as the scene change and the sounds read it; the battle layer
/// implements it. A scene change opens the curtain only once it has loaded.
/// </summary>
public interface IBattleSetup
{
    /// <summary>The battle scene's set-up has finished loading.</summary>
    bool isLoad { get; }

    /// <summary>The set-up gave up (no opponent to fight): the battle will never be ready and leads home.</summary>
    bool isStopped => false;

    /// <summary>The arena whose stage the battle uses.</summary>
    int arenaId { get; }

    /// <summary>The unit controllers alive in the current battle.</summary>
    IReadOnlyCollection<Component> units { get; }
}
