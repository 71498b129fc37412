using Kestro.Models;

namespace BattleKit;

/// <summary>An owned card, or a card of a stored army (then <see cref="realId"/> and <see cref="pos"/> place it).</summary>
public class PlayerCard : BaseModel
{
    public int realId;
    public int cardId;
    public int level;
    public int number;
    public SavedVector3 pos = new();
    public ItemState state;

    public PlayerCard()
    {
    }

    public PlayerCard(PlayerCard other)
    {
        realId = other.realId;
        cardId = other.cardId;
        level = other.level;
        number = other.number;
        pos = (other.pos ?? new SavedVector3()).Copy();
        state = other.state;
    }
}
