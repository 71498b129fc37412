namespace BattleKit;

// Mana refill rates and capacities for a battle, from the constants, the level and the passive items.
public partial class GameManager
{
    public const float ManaPerLevel = 0.08f;
    public const int MaxClanWarMana = 80;

    public float GetPlayerManaRate() => GetPlayerManaRate(myPlayer);

    /// <summary>
    /// Base rate + passive items' MPS + 0.08 a level; in a fixed-mana event only the items count, and only when
    /// the event allows them.
    /// </summary>
    public float GetPlayerManaRate(PlayerData? data)
    {
        if (data is null)
        {
            return 0f;
        }
        if (GameSeams.LevelEditor is { arenaType: ArenaType.Event, gameEvent: { isFixMana: true } fixedEvent })
        {
            return fixedEvent.canUseManaRateItem ? ItemSum(data, StatGameType.MPS) : 0f;
        }
        return dataConfiguration.playerMana + ItemSum(data, StatGameType.MPS) + data.level * ManaPerLevel;
    }

    /// <summary>The rate of the player's deck at another level (the level-up panel shows the next one).</summary>
    public float GetPlayerManaRate(int level) => dataConfiguration.playerMana + ItemSum(myPlayer, StatGameType.MPS) + level * ManaPerLevel;

    public float GetItemManaRate() => ItemSum(myPlayer, StatGameType.MPS);

    public float GetPlayerMaxMana() => GetPlayerMaxMana(myPlayer);

    public float GetPlayerMaxMana(PlayerData data) => GetPlayerMaxMana(dataConfiguration.playerMaxMana, data);

    public float GetPlayerMaxMana(float baseMana, PlayerData data) => baseMana + ItemSum(data, StatGameType.Mana);

    public int GetMaxTrophyMana() => myPlayer.level * 2 + 30;

    public int GetMaxClanWarMana() => MaxClanWarMana;

    /// <summary>The passive items of the record's current item deck, each at its owned level; hand-used items add nothing.</summary>
    private float ItemSum(PlayerData data, StatGameType type)
    {
        var itemRows = DataHolder.Items()?.GetDataCount() ?? 0;
        var sum = 0f;
        foreach (var id in GetPlayerItemDeck(data).cards)
        {
            if (id < 0 || id >= itemRows)
            {
                continue;
            }
            var row = DataHolder.Item(id);
            // A design row without that stat contributes nothing rather than failing the battle's start.
            if (row.coolDown != 0 || row.gameStatList?.GetStat(type) is null)
            {
                continue;
            }
            sum += row.gameStatList.GetValue(type, row.levelGameStataList, GetItemLevel(id, data));
        }
        return sum;
    }
}
