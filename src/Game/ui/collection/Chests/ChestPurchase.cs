using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Buying a chest shown for sale. The shop registers its own purchase step here when it has one; otherwise the
/// chest's design price is taken as it stands.
/// </summary>
public interface IChestPurchase
{
    void OnPurchase(int chestId);
}

/// <summary>Pays a chest's design price in its currency, then adds and opens it; too little money shows 85 or 86.</summary>
public sealed class ChestPurchase : IChestPurchase
{
    public const int NotEnoughDiamondsDialog = 85, NotEnoughCoinsDialog = 86;

    public static IChestPurchase For(Runtime runtime) => runtime.Services.TryGet<IChestPurchase>() ?? new ChestPurchase();

    public void OnPurchase(int chestId)
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        var row = DataHolder.Chest(chestId);
        switch (row.priceType)
        {
            case PriceType.Diamond when game.GetDiamond() < row.buyPrice:
                UIManager.instance?.OnMessagePopup(NotEnoughDiamondsDialog);
                return;
            case PriceType.Diamond:
                game.AddDiamond(-row.buyPrice);
                break;
            case PriceType.Coin when game.GetCoin() < row.buyPrice:
                UIManager.instance?.OnMessagePopup(NotEnoughCoinsDialog);
                return;
            case PriceType.Coin:
                game.AddCoin(-row.buyPrice);
                break;
            default:
                return;
        }
        game.OpenChest(game.AddChest(game.myPlayer.arenaId, chestId));
    }
}
