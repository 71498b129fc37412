using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Which cards of a battle deck are in the hand, in which slot, and which comes next. Four cards show at once;
/// the next card is drawn at random among the waiting ones, the card just played included (there is no queue).
/// </summary>
public sealed class HandCycle
{
    public const int HandSize = 4;

    private readonly bool[] _visible;
    private readonly List<int> _row = [];
    private readonly RandomSource _random;

    public HandCycle(int count, RandomSource random)
    {
        _visible = new bool[count];
        _random = random;
        Array.Fill(_visible, true);
        if (count > HandSize)
        {
            while (_visible.Count(v => v) > HandSize)
            {
                var shown = Enumerable.Range(0, count).Where(i => _visible[i]).ToList();
                _visible[shown[_random.Range(0, shown.Count)]] = false;
            }
            nextCardId = GetNextCard();
        }
        _row.AddRange(Enumerable.Range(0, count).Where(i => _visible[i]));
    }

    /// <summary>
    /// The first deal of a battle hand. While the player's intro tutorial is not done the shared draws are seeded
    /// with 0 first, so a new player's first battles deal the same hand.
    /// </summary>
    public static HandCycle Deal(int count, RandomSource random, GameManager? game) => Deal(count, random, IsFirstBattles(game));

    public static HandCycle Deal(int count, RandomSource random, bool firstBattles)
    {
        if (firstBattles)
        {
            random.Seed(0);
        }
        return new HandCycle(count, random);
    }

    public static bool IsFirstBattles(GameManager? game) => game is not null && !game.myPlayer.GetPlayerTutorial(TutorialType.Intro).isDone;

    public int Count => _visible.Length;

    /// <summary>The deck position shown in the preview; -1 with four cards or fewer.</summary>
    public int nextCardId { get; private set; } = -1;

    /// <summary>The deck positions in the hand, slot by slot.</summary>
    public IReadOnlyList<int> Row => _row;

    public bool IsVisible(int index) => _visible[index];

    /// <summary>The played card leaves its slot to the previewed one and a new preview is drawn.</summary>
    public void SpawnCard(int played)
    {
        if (Count <= HandSize || !_visible[played])
        {
            return;
        }
        var slot = _row.IndexOf(played);
        _visible[played] = false;
        _visible[nextCardId] = true;
        _row[slot] = nextCardId;
        nextCardId = GetNextCard();
    }

    private int GetNextCard()
    {
        while (true)
        {
            var i = _random.Range(0, Count);
            if (!_visible[i])
            {
                return i;
            }
        }
    }
}
