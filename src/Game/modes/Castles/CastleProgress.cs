namespace BattleKit;

/// <summary>The player's castle records as the castle screens read them: the record of a castle and its stage 0..9.</summary>
public static class CastleProgress
{
    /// <summary>The castle's record; a missing one is made (full health at every difficulty) and saved.</summary>
    public static PlayerArena Arena(GameManager game, int arenaId)
    {
        var arenas = game.myPlayer.playerArenas;
        if (arenas.FirstOrDefault(a => a != null && a.arenaId == arenaId) is { } found)
        {
            return found;
        }
        var made = new PlayerArena(arenaId);
        arenas.Add(made);
        game.SavePlayer();
        return made;
    }

    /// <summary>The stage at a difficulty: 9 once cleared (and for the difficulty past Legend), else by the health taken off.</summary>
    public static int Stage(PlayerArena arena, int difficulty)
    {
        if (difficulty < 0 || difficulty >= 4 || arena.hp is not { Length: 4 } hp)
        {
            return 9;
        }
        return hp[difficulty] == 0 ? 9 : Math.Max(0, (1000 - 10 * hp[difficulty]) / 100);
    }

    /// <summary>The stage at the difficulty now being played (the level).</summary>
    public static int Stage(PlayerArena arena) => Stage(arena, arena.level);

    /// <summary>Not yet reached by the player, or not yet released to anyone.</summary>
    public static bool IsLocked(GameManager game, int arenaId) =>
        game.myPlayer.arenaId < arenaId || game.dataConfiguration.unlockCastleId < arenaId;
}
