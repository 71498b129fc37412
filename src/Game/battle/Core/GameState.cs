namespace BattleKit;

public enum GameState
{
    /// <summary>The scene is loading; nothing can be deployed.</summary>
    Prepare = 0,

    /// <summary>The enemy side is loaded; the player may deploy; units wait.</summary>
    Ready = 1,

    /// <summary>The fight runs: clocks, mana regeneration and the win check.</summary>
    Run = 2,

    /// <summary>The battle is over, or a stored defence is only shown.</summary>
    End = 3,
}
