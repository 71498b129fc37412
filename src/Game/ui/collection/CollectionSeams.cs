namespace BattleKit;

// What the card popup needs of screens built elsewhere: the shop tile it sells from, the piece-combining block
// under it, and the battle HUD's speed it restores.

/// <summary>A shop tile offering a card (its price, amount and the purchase the popup confirms).</summary>
public interface ICardShopOffer
{
    float price { get; }

    PriceType priceType { get; }

    int cardNumber { get; }

    int itemNumber { get; }

    /// <summary>Takes the price, grants the offer and saves.</summary>
    void OnConfirmPurchase();
}

/// <summary>The piece-combining block of the card popup.</summary>
public interface ICardCombineBlock
{
    void Load(int itemId);
}

/// <summary>The battle HUD's game speed (1, or 2 when sped up); registered in the runtime's services by the HUD.</summary>
public interface IBattleSpeed
{
    float timeScale { get; }
}

/// <summary>The item popup's refresh after a card changed (the use-item popup).</summary>
public interface ICardItemReload
{
    void ReLoad();
}
