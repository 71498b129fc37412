using Kestro.Models;

namespace BattleKit;

/// <summary>A card or an item and an amount, as offers, trades and the encyclopedia pass them around.</summary>
public class CardFrameData : BaseModel
{
    public int cardId;
    public CardFrameType type = CardFrameType.Card;
    public int number;

    public CardFrameData()
    {
    }

    public CardFrameData(int cardId, CardFrameType type, int number)
    {
        this.cardId = cardId;
        this.type = type;
        this.number = number;
    }

    public void Copy(CardFrameData other)
    {
        cardId = other.cardId;
        type = other.type;
        number = other.number;
    }
}
