namespace BattleKit;

/// <summary>The battle set-up of the running battle scene, as the mana rules read it; registered by the battle.</summary>
public interface ILevelEditor
{
    ArenaType arenaType { get; }

    /// <summary>The event row of an event battle; null otherwise.</summary>
    GameEvent? gameEvent { get; }
}
