using BattleKit.Platform;

namespace BattleKit;

// The reward fly-in: a few icons for small amounts, the square root beyond ten, so big rewards stay cheap.
public partial class UIManager
{
    /// <summary>Icons flown for an amount: the amount up to 10, else 10 + the whole part of its square root; none below 1.</summary>
    public static int FlyInCount(int amount) => amount < 1 ? 0 : amount <= 10 ? amount : 10 + (int)Math.Sqrt(amount);

    public void SpawnCoin(int coin, System.Numerics.Vector3 pos) =>
        Spawn(coin, pos, "CoinCollectorUI", coinCollectorUIPrefab);

    public void SpawnDiamond(int coin, System.Numerics.Vector3 pos) =>
        Spawn(coin, pos, "DiamondCollectorUI", diamondCollectorUIPrefab);

    private void Spawn(int amount, System.Numerics.Vector3 pos, string resource, GameObject? field)
    {
        var count = FlyInCount(amount);
        for (var i = 0; i < count; i++)
        {
            var template = Template(resource, field);
            if (template is null)
            {
                return;
            }
            var icon = Runtime.Instantiate(template, mainAnchor, worldPositionStays: true);
            icon.Transform.Position = pos;
        }
    }
}
