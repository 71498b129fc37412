using Kestro.Models;

namespace BattleKit;

/// <summary>A unit of a stored army, where it stood and how it moved.</summary>
public class PlayerUnit : BaseModel
{
    public int realId;
    public int unitId;
    public int level;
    public SavedVector3 pos = new();
    public SavedVector3 velocity = new();

    public PlayerUnit()
    {
    }

    public PlayerUnit(PlayerUnit other)
    {
        realId = other.realId;
        unitId = other.unitId;
        level = other.level;
        pos = (other.pos ?? new SavedVector3()).Copy();
        velocity = (other.velocity ?? new SavedVector3()).Copy();
    }
}
