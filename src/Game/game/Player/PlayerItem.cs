using Kestro.Models;

namespace BattleKit;

/// <summary>An owned item, or an item of a stored army.</summary>
public class PlayerItem : BaseModel
{
    public int itemId;
    public int level;
    public ItemState state;
    public int number = 1;

    public PlayerItem()
    {
    }

    public PlayerItem(PlayerItem other)
    {
        itemId = other.itemId;
        level = other.level;
        state = other.state;
        number = other.number;
    }
}
