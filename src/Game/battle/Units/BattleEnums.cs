namespace BattleKit;

public enum UnitActionType
{
    /// <summary>Engaged: closes in on its target and fights.</summary>
    None = 0,
    Standby = 1,
    Patrol = 2,
    March = 3,
    Chase = 4,

    /// <summary>A skill animation is running.</summary>
    Attack = 5,
    Stun = 6,
    Buff = 7,
    Dead = 8,
    Win = 9,

    /// <summary>Loaded; the battle has not started for it.</summary>
    Prepare = 10,
}

public enum Direction
{
    R = 0,
    D = 1,
    L = 2,
    U = 3,
    RU = 4,
    RD = 5,
    LU = 6,
    LD = 7,
}
