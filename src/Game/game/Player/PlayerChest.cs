using Kestro.Models;

namespace BattleKit;

/// <summary>A held chest with its own unlock timer ("Chest" + <see cref="realId"/>).</summary>
public class PlayerChest : BaseModel
{
    public int realId;
    public int chestId;
    public int arena;
    public PlayerTime time = new();
    public ChestState state;
}
