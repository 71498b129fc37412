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
    /// Four tiles stay shown, the others are hidden at random; before the first tutorial is done the draws are
    /// seeded with 0 so a new player's first hand is always the same.
    /// </summary>
    private void DealHand(GameManager game)
    {
        var random = Runtime.Random;
        if (!game.myPlayer.GetPlayerTutorial(TutorialType.Intro).isDone)
        {
            random.Seed(0);
        }
        var tiles = items.Where(t => t.IsAlive()).ToList();
        if (tiles.Count > HandSize)
        {
            for (var i = 0; i < tiles.Count - HandSize; i++)
            {
                var visible = tiles.Where(t => t.GameObject.ActiveSelf).ToList();
                visible[random.Range(0, visible.Count)].GameObject.SetActive(false);
            }
            nextCardId = GetNextCard?.Invoke(this) ?? items.FindIndex(t => t.IsAlive() && !t.GameObject.ActiveSelf);
        }
        else if (nextCard is not null && nextCard.Transform.Parent is { } slot)
        {
            slot.GameObject.SetActive(false);
        }
    }
}
