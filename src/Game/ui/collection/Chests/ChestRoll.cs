using System.Globalization;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// What a chest gives: coins, diamonds and one card per rarity group, drawn from a generator of its own seeded
/// with the opening count plus the user id, so the same saved state always gives the same chest and no other
/// draw in the game can shift it.
/// </summary>
public sealed class ChestRoll
{
    public int coins;
    public int diamonds;

    /// <summary>The revealed groups in order: common, rare, epic, legend, immortal; a group with no card is absent.</summary>
    public List<(RareType Rarity, int CardId, int Copies)> groups = [];

    /// <summary>The seed: the opening count plus the user id read as a decimal number (0 when it does not read), wrapped to 32 bits.</summary>
    public static int Seed(int chestOpen, string? userId)
    {
        var id = long.TryParse(userId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        return unchecked((int)(chestOpen + id));
    }

    public static ChestRoll Roll(GameManager game, PlayerChest chest)
    {
        var player = game.myPlayer;
        var random = new RandomSource(Seed(player.chestOpen, player.userId));
        var row = DataHolder.Chest(chest.chestId);
        var pack = Pack(row, chest.arena);
        var roll = new ChestRoll
        {
            coins = Draw(random, pack.minGold, pack.maxGold),
            diamonds = Draw(random, pack.minDiamond, pack.maxDiamond),
        };
        (RareType Rarity, int Copies)[] counts =
        [
            (RareType.Common, pack.CommonNumber),
            (RareType.Rare, pack.rareNumber),
            (RareType.Epic, pack.epicNumber),
            (RareType.Legend, pack.legendNumber),
            (RareType.Immortal, pack.immortalNumber),
        ];
        foreach (var (rarity, copies) in counts)
        {
            if (copies < 1)
            {
                continue;
            }
            var cardId = Pick(game, random, rarity, chest.arena, row.cardType);
            // An empty pool skips the group: nothing shown, nothing granted.
            if (cardId >= 0)
            {
                roll.groups.Add((rarity, cardId, copies));
            }
        }
        return roll;
    }

    /// <summary>The pack of the chest's arena; arenas past the table use the last pack.</summary>
    public static ArenaPack Pack(Chest row, int arena) =>
        row.arenaPack.Length == 0 ? new ArenaPack() : row.arenaPack[Math.Clamp(arena, 0, row.arenaPack.Length - 1)];

    private static int Draw(RandomSource random, int min, int max) => max > min ? random.Range(min, max) : min;

    private static int Pick(GameManager game, RandomSource random, RareType rarity, int arena, CardType cardType) => rarity switch
    {
        RareType.Legend => game.GetRandomCard(RareType.Legend, UnitRaceType.Alliance, cardType, random),
        RareType.Immortal => game.GetRandomCard(RareType.Immortal, UnitRaceType.None, cardType, random),
        _ when cardType == CardType.Unit => game.GetRandomCard(rarity, arena, CardType.Unit, random),
        _ => game.GetRandomCard(rarity, UnitRaceType.Alliance, cardType, random),
    };
}
