/*
 * Plain shop state without logic: a daily deal, and the personal offer whose cards, items and
 * currency PurchaseManager grants.
 */
using Kestro.Models;

namespace BattleKit;

public class PlayerDailyDeal : BaseModel
{
    public int realId;
    public int itemId;
    public int number;
    public int price;
    public PriceType priceType = PriceType.Coin;
    public bool isBuy;
}

public class PlayerPurchaseOffer : BaseModel
{
    public int id;
    public int coin;
    public int diamond;
    public List<CardFrameData> cardFrameDatas = [];
    public string endTime = "";
    /// <summary>
    /// Server-time text, stamped when a purchase is credited, in the same step that clears
    /// isEnable.
    /// </summary>
    public string lastTime = "";
    public bool isEnable;
}
