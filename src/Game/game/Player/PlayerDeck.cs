using Kestro.Models;

namespace BattleKit;

/// <summary>A deck: card, item or emoticon ids in the order shown.</summary>
public class PlayerDeck : BaseModel
{
    public int deckId;
    public List<int> cards = [];

    public PlayerDeck()
    {
    }

    public PlayerDeck(int deckId)
    {
        this.deckId = deckId;
    }
}
