namespace BattleKit;

/// <summary>One side of the battle: its mana, its main building, buildings and units.</summary>
public sealed class TeamUnits
{
    public int teamId;
    public float mana = 20f;
    public UnitController? mainBuilding;
    public List<UnitController> buildings = [];
    public List<UnitController> units = [];

    // Where the units of the list stand, for the target search.
    internal readonly TargetGrid grid = new();
}
