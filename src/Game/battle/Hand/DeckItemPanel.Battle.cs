using Kestro.Models.Game;

namespace BattleKit;

// The battle bars filled from what another player brought: a side of a stored match, a stored army, an item deck.
public partial class DeckItemPanel
{
    /// <summary>The stones a match side took into the battle; nothing when its details hold no army.</summary>
    public void LoadItem(PlayerMatchUser user)
    {
        if (user.GetUserDetails<PlayerUnitDeck>() is { } army)
        {
            LoadItem(army);
        }
    }

    /// <summary>One tile per stone set in a stored army.</summary>
    public void LoadItem(PlayerUnitDeck army)
    {
        foreach (var item in (army.items ?? []).ToList())
        {
            if (item is { itemId: >= 0 })
            {
                LoadUIItem(item, true);
            }
        }
    }

    /// <summary>One tile per stone of the deck that the player owns; the others are skipped.</summary>
    public void LoadItem(PlayerDeck deck)
    {
        if (Game is not { } game)
        {
            return;
        }
        foreach (var id in (deck.cards ?? []).ToList())
        {
            if (game.GetPlayerItem(id) is { } owned)
            {
                LoadUIItem(owned, true);
            }
        }
    }
}
