namespace BattleKit;

/// <summary>The edition a build is made for.</summary>
public enum Publisher
{
    Kestro = 0,
    China = 1,
    MidleEast = 2,
}
