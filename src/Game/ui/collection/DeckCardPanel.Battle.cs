using BattleKit.Platform;

namespace BattleKit;

// The battle hand's first deal. Drawing, dragging and replacing hand cards belong to the battle screens; they
// set GetNextCard to their next-card draw and read the visible tiles and nextCardId.
public partial class DeckCardPanel
{
    /// <summary>Cards shown in the battle hand at once.</summary>
    public const int HandSize = 4;

    /// <summary>
    /// The hand's next-card draw: given the panel, the index into <see cref="items"/> of the next card. Unset,
    /// the first hidden tile is next.
    /// </summary>
    [NotSceneField]
    public Func<DeckCardPanel, int>? GetNextCard;

    /// <summary>The tiles of the hand that are shown.</summary>
    public IEnumerable<CardUI> VisibleCards => items.Where(t => t.IsAlive() && t.GameObject.ActiveSelf);

    /// <summary>
    /// The battle hand's first deal (<see cref="HandCycle.Deal"/>): four tiles stay shown, the others are hidden
    /// at random, seeded with 0 before the first tutorial is done.
    /// </summary>
    private void DealHand(GameManager game)
    {
        var tiles = items.Where(t => t.IsAlive()).ToList();
        var cycle = HandCycle.Deal(tiles.Count, Runtime.Random, game);
        if (tiles.Count > HandSize)
        {
            for (var i = 0; i < tiles.Count; i++)
            {
                tiles[i].GameObject.SetActive(cycle.IsVisible(i));
            }
            nextCardId = GetNextCard?.Invoke(this) ?? items.IndexOf(tiles[cycle.nextCardId]);
        }
        else if (nextCard is not null && nextCard.Transform.Parent is { } slot)
        {
            slot.GameObject.SetActive(false);
        }
    }
}
