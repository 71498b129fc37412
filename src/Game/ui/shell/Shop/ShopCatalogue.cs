using System.Collections.Immutable;

namespace BattleKit;

/// <summary>The shop's fixed catalogue: store positions, contents and prices of the default and China editions.</summary>
public static class ShopCatalogue
{
    /// <summary>(diamonds, dollars, yuan) of the six packs at store positions 0-5.</summary>
    public static readonly ImmutableArray<DiamondPack> DiamondPacks =
    [
        new(100, 0.99f, 6), new(600, 4.99f, 30), new(1400, 9.99f, 68), new(3200, 19.99f, 128), new(9000, 49.99f, 328), new(20000, 99.99f, 648),
    ];

    /// <summary>(coins, diamond price) of the three coin packs.</summary>
    public static readonly ImmutableArray<CoinPack> CoinPacks =
    [new(1200, 60), new(12500, 500), new(135000, 4500)];

    public static readonly ImmutableArray<string> CoinIcons =
    ["Icon/Rewards/Coins_5", "Icon/Rewards/Coins_7", "Icon/Rewards/Coins_9"];

    public const string SeasonPassIcon = "Icon/Leagues/League_10";

    /// <summary>The chests on sale, in tile order.</summary>
    public static readonly ImmutableArray<int> ChestIds =
    [4, 8, 9, 11, 13, 14, 16, 17, 18];

    /// <summary>(chest, coins, dollars) of the four combos at store positions 6-9.</summary>
    public static readonly ImmutableArray<ChestCombo> Combos =
    [new(5, 4500, 0.99f), new(13, 175000, 19.99f), new(7, 16000, 2.99f), new(10, 40000, 7.99f)];

    public const int FirstComboProduct = 6, SeasonPassProduct = 10, ItemComboProduct = 12, EmoticonComboProduct = 13, ItemCombo2Product = 14;

    public const float SeasonPassPrice = 4.99f, ItemComboPrice = 14.99f, EmoticonComboPrice = 2.99f, ItemCombo2Price = 29.99f;

    /// <summary>In the China edition combo 4 and the season pass are paid in diamonds.</summary>
    public const float ChinaCombo4Price = 499, ChinaSeasonPassPrice = 999;

    public const int ItemComboDiamonds = 1000;

    /// <summary>(item, count) of the first item combo, besides its 1000 diamonds.</summary>
    public static readonly ImmutableArray<BundleItem> ItemComboContents =
    [new(49, 5), new(50, 5), new(51, 5), new(52, 5), new(53, 5), new(22, 20), new(23, 20), new(24, 20)];

    /// <summary>(item, count) of the second item combo, sold once a day.</summary>
    public static readonly ImmutableArray<BundleItem> ItemCombo2Contents =
    [new(68, 1), new(69, 1), new(70, 1), new(71, 1), new(63, 500), new(64, 16), new(65, 4), new(66, 1)];

    public static readonly ImmutableArray<string> ItemCombo2Labels =
    ["1", "1", "1", "1", "500", "16", "4", "1"];
}

public readonly record struct DiamondPack(int Diamonds, float Dollars, float Yuan);

public readonly record struct CoinPack(int Coins, float Diamonds);

public readonly record struct ChestCombo(int Chest, int Coins, float Dollars);

public readonly record struct BundleItem(int Item, int Count);
