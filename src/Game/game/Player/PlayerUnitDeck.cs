using Kestro.Models;

namespace BattleKit;

/// <summary>A stored army: the ladder and clan-war defences, the last ladder attack and the saga.</summary>
public class PlayerUnitDeck : BaseModel
{
    public int playerLevel;
    public List<PlayerItem> items = [];
    public List<PlayerCard> cards = [];
    public List<PlayerUnit> units = [];

    public PlayerUnitDeck()
    {
    }

    /// <summary>A deep copy: every item, card and unit is copied, in order.</summary>
    public PlayerUnitDeck(PlayerUnitDeck other)
    {
        playerLevel = other.playerLevel;
        items = [.. (other.items ?? []).Select(i => new PlayerItem(i))];
        cards = [.. (other.cards ?? []).Select(c => new PlayerCard(c))];
        units = [.. (other.units ?? []).Select(u => new PlayerUnit(u))];
    }

    public PlayerItem? GetItem(int itemId) => items?.FirstOrDefault(i => i != null && i.itemId == itemId);

    public PlayerUnit? GetUnit(int unitId) => units?.FirstOrDefault(u => u != null && u.unitId == unitId);

    public void Reset()
    {
        items = [];
        cards = [];
        units = [];
    }
}
